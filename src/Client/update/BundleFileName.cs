using Engine;

/// <summary>
/// Bundle names and hashes come from configuration files that a server sends; they become file names and URL paths
/// only when the name has no separator and is not "." or "..", and the hash is 32 lower-case hexadecimal digits.
/// Every use goes through <see cref="Check"/>, which logs a refused entry once however often it is asked about.
/// </summary>
static class BundleFileName
{
    static readonly RuntimeScoped<HashSet<string>> refused = new();

    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0 &&
        !name.Contains("..", StringComparison.Ordinal);

    public static bool IsValidHash(string? hash) =>
        hash is { Length: 32 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Whether the name and hash may become a file name; a refusal is logged the first time only.</summary>
    public static bool Check(string? name, string? hash)
    {
        if (IsValidName(name) && IsValidHash(hash)) return true;
        var entry = name + "_" + hash;
        var seen = refused.GetOrCreate(() => new HashSet<string>());
        bool first;
        lock (seen) first = seen.Add(entry);
        if (first) Debug.LogError("bundle entry refused, bad name or hash: " + entry);
        return false;
    }

    /// <summary>folder + "/" + name + "_" + hash, or null when the name or hash fails the check.</summary>
    public static string? Join(string folder, string? name, string? hash) =>
        Check(name, hash) ? folder + "/" + name + "_" + hash : null;
}

using Engine;

/// <summary>
/// Bundle names and hashes come from configuration files that a server sends; they become file names only when the
/// name has no separator and is not "." or "..", and the hash is 32 lower-case hexadecimal digits.
/// </summary>
internal static class BundleFileName
{
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0 &&
        !name.Contains("..", StringComparison.Ordinal);

    public static bool IsValidHash(string? hash) =>
        hash is { Length: 32 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>folder + "/" + name + "_" + hash, or null (logged) when the name or hash fails the check.</summary>
    public static string? Join(string folder, string? name, string? hash)
    {
        if (!IsValidName(name) || !IsValidHash(hash))
        {
            Debug.LogError("bundle entry refused, bad name or hash: " + name + "_" + hash);
            return null;
        }
        return folder + "/" + name + "_" + hash;
    }
}

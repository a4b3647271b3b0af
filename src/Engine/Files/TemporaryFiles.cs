namespace Engine.Files;

/// <summary>
/// The temporary files and folders that writes, downloads and unpacking make beside their targets all end in
/// ".tmp"; whatever a killed run left of them is removed when the next engine starts on the same folders.
/// </summary>
public static class TemporaryFiles
{
    public const string Suffix = ".tmp";

    /// <summary>A temporary name beside <paramref name="target"/> that no other writer uses at the same time.</summary>
    public static string Beside(string target) =>
        Path.TrimEndingDirectorySeparator(target) + "." + Guid.NewGuid().ToString("N") + Suffix;

    /// <summary>Removes every temporary file and folder below <paramref name="root"/>; nothing when it is missing.</summary>
    public static int CleanUnder(string root)
    {
        if (!Directory.Exists(root)) return 0;
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        // collected first: deleting while enumerating would skip entries
        foreach (var path in Directory.EnumerateFileSystemEntries(root, "*" + Suffix, options).ToList())
            if (TryDelete(path)) removed++;
        return removed;
    }

    /// <summary>Deletes a file or a folder tree; a failure is logged, never raised.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            var link = new FileInfo(path);
            // a link is removed itself, never what it points to
            if (link.LinkTarget == null && Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (link.Exists || link.LinkTarget != null) File.Delete(path);
            else return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (EngineRuntime.IsRunning) Debug.LogWarning($"The temporary {path} could not be removed: {e.Message}");
            return false;
        }
    }
}

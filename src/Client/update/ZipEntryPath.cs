/// <summary>
/// Where an archive entry may be written: an entry name comes from whoever made the archive, so one that is
/// absolute or climbs out of the target folder is refused before anything of the archive is written.
/// </summary>
static class ZipEntryPath
{
    /// <summary>The full path of <paramref name="entryName"/> under <paramref name="root"/>.</summary>
    /// <exception cref="InvalidDataException">the name is absolute or leads outside the root</exception>
    public static string Resolve(string root, string entryName)
    {
        // archives made elsewhere may separate with backslashes; they count as separators here too
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name))
            throw new InvalidDataException("archive entry has an absolute path: " + entryName);
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != fullRoot)
            throw new InvalidDataException("archive entry leads outside its folder: " + entryName);
        return full;
    }

    /// <summary>Checks every name of the archive before any of it is extracted.</summary>
    public static void CheckAll(string root, IEnumerable<string> entryNames)
    {
        foreach (var name in entryNames) Resolve(root, name);
    }
}

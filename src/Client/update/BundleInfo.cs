/// <summary>One bundle of a version configuration: its name, the MD5 and size of its file, and how it is served.</summary>
public class BundleInfo
{
    public string? name;
    public string? hash;
    public uint size;
    public uint origin_size;
    public uint compress;

    public string GetHashName() => GetHashName(name, hash);

    public static string GetHashName(string? name, string? hash) => name + "_" + hash;

    /// <summary>The file in the download cache; null (logged) when the name or hash could not be a safe file name.</summary>
    public string? GetDownloadPath() => BundleFileName.Join(BundleVersionManager.bundlePath, name, hash);

    /// <summary>Splits "name_hash" at its last "_"; null when there is none or the name would be empty.</summary>
    public static string? ConvertToBundleNameAndHash(string fileName, out string hash)
    {
        hash = "";
        var index = fileName.LastIndexOf('_');
        if (index <= 0) return null;
        hash = fileName[(index + 1)..];
        return fileName[..index];
    }
}

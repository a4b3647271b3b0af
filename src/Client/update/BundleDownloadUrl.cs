using System.Globalization;

/// <summary>
/// The address a bundle file is fetched from: the first server address (which ends in "/"), the platform and build
/// flavour folders, the file name, and the hash and size as query values for the server's check.
/// </summary>
static class BundleDownloadUrl
{
    /// <summary>The bundle's URL, or null (logged) when its name or hash could not be a safe file name.</summary>
    public static string? For(BundleInfo info, string firstAddress)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(firstAddress);
        // the name and hash become part of the server's path, so they pass the same check as a cached file's
        if (!BundleFileName.Check(info.name, info.hash)) return null;
        return firstAddress + PlatformEx.getPlatform() + "/" + VersionEx.compile_type + "/" + info.GetHashName() +
               "?hash=" + info.hash + "&size=" + info.size.ToString(CultureInfo.InvariantCulture);
    }
}

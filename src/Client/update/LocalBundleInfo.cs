using Engine;

/// <summary>A bundle that the application package ships, as listed in "local_bundle_config.txt".</summary>
public class LocalBundleInfo
{
    public string? name;
    public string? hash;
    public LocalType local_type;

    public string GetHashName() => BundleInfo.GetHashName(name, hash);

    /// <summary>
    /// Where the bundle loader finds the shipped file: inside the package on Android ("!assets/"), in the
    /// streaming-assets folder elsewhere; null (logged) when the name or hash could not be a safe file name.
    /// </summary>
    public string? GetLocalBundlePath()
    {
        if (!BundleFileName.Check(name, hash)) return null;
        return Application.platform == RuntimePlatform.Android
            ? Application.dataPath + AssetBundle.PackageMarker + GetHashName()
            : Application.streamingAssetsPath + "/" + GetHashName();
    }
}

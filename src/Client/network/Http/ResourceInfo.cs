/// <summary>Where bundles are downloaded from, and the bundle version configuration that is current.</summary>
public class ResourceInfo
{
    /// <summary>Download hosts in order of preference.</summary>
    public string[]? urls;

    public string? config_md5;
    public BundleVersionConfig? config;
}

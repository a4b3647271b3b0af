namespace BundleTool;

/// <summary>What a build produced: the version configuration and each logical bundle's name as written.</summary>
public sealed record BuildResult(BundleVersionConfig Config, IReadOnlyDictionary<string, string> BundleNames,
    IReadOnlyDictionary<string, LocalBundleInfo> Shipped);

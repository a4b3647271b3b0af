namespace BundleTool;

/// <summary>What one build packs and where it writes.</summary>
public sealed class BuildOptions
{
    /// <summary>The bundle source: "bundle_config.txt" and the folders its rules name.</summary>
    public required string SourcePath { get; init; }

    /// <summary>The package's shipped files: the shipped bundles, "version_config.txt" and "local_bundle_config.txt".</summary>
    public required string OutputPath { get; init; }

    /// <summary>When set, every bundle and "version_config.txt" also go here, as a download server serves them.</summary>
    public string? ServerPath { get; init; }

    /// <summary>The folder (relative to the source) under which a file's path without extension is its requested path.</summary>
    public string ResourceRoot { get; init; } = "Assets/Res";

    public int Version { get; init; } = 1;
    public int MinAppVersion { get; init; }
    public bool EncodeNames { get; init; }
    public string Platform { get; init; } = "android";
    public string CompileType { get; init; } = "dev";
}

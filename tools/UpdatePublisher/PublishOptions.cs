namespace UpdatePublisher;

/// <summary>One published version of the sample game, as the web server's data folder holds it.</summary>
public sealed class PublishOptions
{
    /// <summary>The game folder: "BundleSource" and "Resources/Lua".</summary>
    public required string GamePath { get; init; }

    /// <summary>The web server's data folder; the publish goes into its "update" folder.</summary>
    public required string DataPath { get; init; }

    /// <summary>The content version; larger is newer. It also marks the bundle "common", so each version changes it.</summary>
    public int Version { get; init; } = 2;

    /// <summary>Scripts laid over "Resources/Lua" in the external package (changed or added files).</summary>
    public string? LuaOverlay { get; init; }

    /// <summary>Publishes a native patch for this machine's ABI too.</summary>
    public bool NativePatch { get; init; }

    public bool ExternalPackage { get; init; } = true;

    public int MinAppVersion { get; init; }

    /// <summary>Bytes of noise added to the bundle "common", for downloads big enough to watch.</summary>
    public int PaddingBytes { get; init; }
}

using Engine;

/// <summary>The build flavour and version, read from the built-in resource "version" on first access.</summary>
public static class VersionEx
{
    static readonly RuntimeScoped<VersionInfo> loaded = new();

    /// <summary>The loaded record; all defaults (a dev build of "1.0.0") without the resource.</summary>
    public static VersionInfo versionInfo => loaded.GetOrCreate(() => BuiltInJson.Load<VersionInfo>("version") ?? new VersionInfo());

    public static CompileType compile_type => versionInfo.compile_type;
    public static string version => versionInfo.version;
    public static int version_number => versionInfo.version_number;
    public static int build_number => versionInfo.build_number;
    public static ulong build_time => versionInfo.build_time;
}

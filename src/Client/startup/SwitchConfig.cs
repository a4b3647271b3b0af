using Engine;

/// <summary>
/// The feature switches, read from the built-in resource "switch_config" on first access. The two GUI-log switches
/// may be flipped in memory; nothing is ever written back.
/// </summary>
public static class SwitchConfig
{
    static readonly RuntimeScoped<SwitchConfigInfo> loaded = new();

    static SwitchConfigInfo _info =>
        loaded.GetOrCreate(() => BuiltInJson.Load<SwitchConfigInfo>("switch_config") ?? new SwitchConfigInfo());

    /// <summary>Loads the switches now.</summary>
    public static void init() => _ = _info;

    public static bool isEnableDownloadDataConfig => _info.isEnableDownloadDataConfig;
    public static bool isEnableLoadDataConfig => _info.isEnableLoadDataConfig;
    public static bool isEnableAssetBundle => _info.isEnableAssetBundle;
    public static bool isEnableSpriteSheet => _info.isEnableSpriteSheet;

    public static bool isEnableLoadingGuiLog
    {
        get => _info.isEnableLoadingGuiLog;
        set => _info.isEnableLoadingGuiLog = value;
    }

    public static bool isEnableGuiLog
    {
        get => _info.isEnableGuiLog;
        set => _info.isEnableGuiLog = value;
    }

    public static bool isEnableDecompressLocalBundle => _info.isEnableDecompressLocalBundle;
    public static bool encodeBundleName => _info.encodeBundleName;
}

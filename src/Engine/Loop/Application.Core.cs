/*
 * Answers game code's questions about platform and folders from the options of the running engine.
 * Apart from isEditor, the getters throw InvalidOperationException when no engine runs.
 */
namespace Engine;

public static partial class Application
{
    public static RuntimePlatform platform => EngineRuntime.Current.Options.Platform;

    /// <summary>The running program is never the editor.</summary>
    public static bool isEditor => false;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string persistentDataPath => EngineRuntime.Current.Options.DataPath;

    /// <summary>
    /// Without a given cache path, a data path of "/a/data" yields "/a/cache".
    /// </summary>
    public static string temporaryCachePath => EngineRuntime.Current.Options.CachePath;

    public static string streamingAssetsPath
    {
        get
        {
            // A given folder wins; otherwise a content path of "game" yields
            // "game/StreamingAssets".
            var o = EngineRuntime.Current.Options;
            return o.StreamingAssetsPath ?? Path.Combine(o.ContentPath, "StreamingAssets");
        }
    }

    /// <summary>The game's content folder, holding the built-in resources under "Resources".</summary>
    public static string dataPath => EngineRuntime.Current.Options.ContentPath;
}

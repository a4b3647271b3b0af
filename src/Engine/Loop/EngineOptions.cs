namespace Engine;

/// <summary>Where the running engine finds its content and keeps its data; one set per run or per test.</summary>
public sealed class EngineOptions
{
    // the program's defaults too, so its options and its usage text say the same as an engine made without them
    public const string DefaultContentPath = "game";
    public const RuntimePlatform DefaultPlatform = RuntimePlatform.Android;
    public const int DefaultScreenWidth = 720;
    public const int DefaultScreenHeight = 1280;

    /// <summary>"tarnveil/data" under the user's local data folder (~/.local/share), else under the temporary folder.</summary>
    public static string DefaultDataPath
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            return Path.Combine(home, "tarnveil", "data");
        }
    }

    /// <summary>The game's content folder: built-in resources, scenes, templates, shipped files.</summary>
    public string ContentPath { get; init; } = DefaultContentPath;

    /// <summary>The persistent data path; the temporary cache path lies beside it unless given.</summary>
    public string DataPath { get; init; } = DefaultDataPath;

    public string? TemporaryCachePath { get; init; }

    /// <summary>The temporary cache path as the engine uses it: the given one, else "cache" beside the data path.</summary>
    internal string CachePath => TemporaryCachePath ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(DataPath))!, "cache");

    /// <summary>The package's shipped-files folder; defaults to "StreamingAssets" under the content folder.</summary>
    public string? StreamingAssetsPath { get; init; }

    public RuntimePlatform Platform { get; init; } = DefaultPlatform;

    /// <summary>When set, every frame advances time by exactly this many seconds (deterministic tests).</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Whether sound goes to the machine's sound device (when one opens); otherwise audio is silent.</summary>
    public bool OpenAudioDevice { get; init; }

    public int ScreenWidth { get; init; } = DefaultScreenWidth;
    public int ScreenHeight { get; init; } = DefaultScreenHeight;
}

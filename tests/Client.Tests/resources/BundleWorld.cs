using BundleTool;
using Engine;
using Engine.Testing;

namespace Client.Tests.resources;

/// <summary>
/// A headless engine whose shipped files are bundles that the bundle tool built from a small source written by the
/// test: "common" (texts), "ui" (templates that refer to common) and "scenes", all shipped.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public const string DefaultLayout = """
        { "bundles": {
            "common": { "type": "normal", "local_type": "essential", "dirs": ["Assets/Res/common"] },
            "ui": { "type": "prefab", "local_type": "essential", "dirs": ["Assets/Res/prefab/ui"] },
            "scenes": { "type": "scene", "local_type": "unessential", "dirs": ["Assets/Scenes"] } },
          "groups": { "local": { "bundles": ["common", "ui", "scenes"] } } }
        """;

    public const string Panel = """
        { "objects": [ { "id": 1, "name": "Panel", "components": [ { "type": "Client.Tests.resources.BundledHolder",
          "fields": { "text": { "asset": "Assets/Res/common/greeting" } } } ] } ] }
        """;

    public BundleWorld(RuntimePlatform platform = RuntimePlatform.Android, bool withDefaultSource = true)
        : this(new HeadlessRun(platform: platform), withDefaultSource)
    {
    }

    /// <summary>Bundles in an engine that someone else started (the script host's), disposed with this world.</summary>
    public BundleWorld(HeadlessRun run, bool withDefaultSource = true)
    {
        Run = run;
        SourcePath = Path.Combine(Run.RootPath, "source");
        Hub = new GameObject("hub").AddComponent<MyEventObject>();
        if (!withDefaultSource) return;
        Source("bundle_config.txt", DefaultLayout);
        Source("Assets/Res/common/greeting.txt", "hello from common");
        Source("Assets/Res/common/farewell.txt", "bye from common");
        Source("Assets/Res/prefab/ui/Panel.prefab", Panel);
        Source("Assets/Scenes/Arena.scene", """{ "objects": [ { "id": 1, "name": "ArenaRoot" } ] }""");
    }

    public HeadlessRun Run { get; }
    public string SourcePath { get; }
    public MyEventObject Hub { get; }
    public string ShippedPath => Path.Combine(Run.ContentPath, "StreamingAssets");

    public void Source(string relative, string text) => Source(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Source(string relative, byte[] bytes)
    {
        var path = Path.Combine(SourcePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds into the shipped files, or into a folder a server would serve.</summary>
    public BuildResult Build(int version = 1, bool encode = false, string? serverPath = null, string? outputPath = null) =>
        BundleBuilder.Build(new BuildOptions
        {
            SourcePath = SourcePath,
            OutputPath = outputPath ?? ShippedPath,
            ServerPath = serverPath,
            Version = version,
            EncodeNames = encode,
        });

    /// <summary>Runs frames until the condition holds; worker threads answer on the wall clock, so the limit is time.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 10_000) =>
        Run.StepUntil(condition, TimeSpan.FromMilliseconds(timeoutMs), "the condition");

    /// <summary>The version manager's start-up, then the bundle manager's reading of the map and manifest.</summary>
    public void Install()
    {
        InitVersions();
        var read = false;
        NewBundleManager.instance.SetVersionBundleConfig(BundleVersionManager.instance.GetBundleVersionConfig(), Hub, () => read = true);
        PumpUntil(() => read);
    }

    public void InitVersions()
    {
        var ready = false;
        BundleVersionManager.instance.Init(ok => ready = ok);
        PumpUntil(() => ready);
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>A component whose field a bundled template fills with an asset of another bundle.</summary>
public class BundledHolder : MonoBehaviour
{
    public TextAsset? text;
}

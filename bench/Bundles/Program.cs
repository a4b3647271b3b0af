/*
 * Times the loading of one generated bundle by several routes and prints a line for each. Main
 * builds the bundle into the run's content folder, has BundleVersionManager read its config,
 * measures the engine on the raw file, and only then hands the config to NewBundleManager, which
 * the later measurements load through. Each measurement is a method returning milliseconds and
 * frames, repeated by Best and printed by Report. Work that spans frames finishes only while Pump
 * steps the HeadlessRun, so whatever waits on a callback or an isDone flag has to go through it.
 */
using System.Diagnostics;
using BundleTool;
using Engine;
using Engine.Testing;

namespace Bundles;

/// <summary>
/// Opening a bundle of 1,000 small texts and loading every one of them, at once and over frames, straight from the
/// engine; then the same loads through the loader front end beside the bundle manager called directly.
/// </summary>
public static class Program
{
    const int AssetCount = 1000;
    const int Rounds = 5;

    public static int Main()
    {
        using var run = new HeadlessRun(fixedDeltaTime: null);
        var hub = new GameObject("hub").AddComponent<MyEventObject>();
        Build(run);
        var config = Init(run);
        // The file on disk is named by GetHashName from the loaded config, so the path can be
        // formed only after Build and Init.
        var file = Path.Combine(run.ContentPath, "StreamingAssets", config.bundles["items"].GetHashName());
        Console.WriteLine($"bundle of {AssetCount} texts, {new FileInfo(file).Length / 1024} KiB, best of {Rounds} rounds");

        Report("engine, open + load at once", Best(() => OpenAndLoad(file)));
        Report("engine, open + load over frames", Best(() => OpenAndLoadAsync(run, file)));

        var read = false;
        // The manager answers through a callback, so the flag is pumped until it turns true; the
        // four measurements below start only after that.
        NewBundleManager.instance.SetVersionBundleConfig(config, hub, () => read = true);
        Pump(run, () => read);
        Report("bundle manager, at once (opened, cached)", Best(() => ManagerAtOnce()), perRequest: true);
        Report("front end, at once (opened, cached)", Best(() => FrontEndAtOnce()), perRequest: true);
        Report("bundle manager, polled operations", Best(() => ManagerPolled(run)), perRequest: true);
        Report("front end, queued (20 at a time)", Best(() => FrontEndQueued(run)), perRequest: true);
        return 0;
    }

    static void Build(HeadlessRun run)
    {
        var source = Path.Combine(run.RootPath, "source");
        Directory.CreateDirectory(Path.Combine(source, "Assets/Res/items"));
        File.WriteAllText(Path.Combine(source, "bundle_config.txt"),
            """{ "bundles": { "items": { "type": "normal", "local_type": "essential", "dirs": ["Assets/Res/items"] } } }""");
        for (int i = 0; i < AssetCount; i++)
            File.WriteAllText(Path.Combine(source, $"Assets/Res/items/item{i:D4}.txt"), $"item {i} " + new string('x', 100));
        // The output goes to StreamingAssets under the run's content path, the same folder Main
        // opens the file from.
        BundleBuilder.Build(new BuildOptions { SourcePath = source, OutputPath = Path.Combine(run.ContentPath, "StreamingAssets") });
    }

    /// <summary>
    /// Needs the output of Build in place. The config is fetched only after the callback has set
    /// the flag, which is what the null-forgiving return relies on.
    /// </summary>
    static BundleVersionConfig Init(HeadlessRun run)
    {
        var ready = false;
        BundleVersionManager.instance.Init(_ => ready = true);
        Pump(run, () => ready);
        return BundleVersionManager.instance.GetBundleVersionConfig()!;
    }

    static (double ms, int frames) OpenAndLoad(string file)
    {
        var watch = Stopwatch.StartNew();
        var bundle = AssetBundle.LoadFromFile(file)!;
        for (int i = 0; i < AssetCount; i++) Check(bundle.LoadAsset<TextAsset>($"Assets/Res/items/item{i:D4}.txt"));
        // The clock is read before Unload, so closing the bundle is not counted; unloading with
        // true also drops the loaded texts, so the next round loads them anew.
        var ms = watch.Elapsed.TotalMilliseconds;
        bundle.Unload(true);
        return (ms, 0);
    }

    static (double ms, int frames) OpenAndLoadAsync(HeadlessRun run, string file)
    {
        var watch = Stopwatch.StartNew();
        var open = AssetBundle.LoadFromFileAsync(file);
        // The bundle may be taken from the request only once isDone is true; these frames and
        // those of the asset requests are added into one count.
        var frames = Pump(run, () => open.isDone);
        var bundle = open.assetBundle!;
        // ToArray issues the requests once, before any frame is stepped. Left lazy, the query
        // would start new loads each time it was enumerated.
        var requests = Enumerable.Range(0, AssetCount).Select(i => bundle.LoadAssetAsync<TextAsset>($"Assets/Res/items/item{i:D4}.txt")).ToArray();
        frames += Pump(run, () => requests.All(r => r.isDone));
        foreach (var r in requests) Check(r.asset);
        var ms = watch.Elapsed.TotalMilliseconds;
        bundle.Unload(true);
        return (ms, frames);
    }

    static (double ms, int frames) ManagerAtOnce()
    {
        var watch = Stopwatch.StartNew();
        // Names here leave out the Assets/Res/ prefix and the extension: items/item0007 stands for
        // Assets/Res/items/item0007.txt.
        for (int i = 0; i < AssetCount; i++) Check(NewBundleManager.instance.LoadAsset($"items/item{i:D4}"));
        return (watch.Elapsed.TotalMilliseconds, 0);
    }

    static (double ms, int frames) FrontEndAtOnce()
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < AssetCount; i++) Check(ResourceManager.LoadAsset($"items/item{i:D4}"));
        return (watch.Elapsed.TotalMilliseconds, 0);
    }

    static (double ms, int frames) ManagerPolled(HeadlessRun run)
    {
        var watch = Stopwatch.StartNew();
        var ops = Enumerable.Range(0, AssetCount).Select(i => NewBundleManager.instance.LoadAssetAsync($"items/item{i:D4}", null, 0)!).ToArray();
        // Remembers which operations have finished, so a finished one is not asked again. The loop
        // does not stop at the first unfinished one: every pending operation is asked once per
        // check.
        var done = new bool[AssetCount];
        var frames = Pump(run, () =>
        {
            var all = true;
            for (int i = 0; i < ops.Length; i++)
                if (!done[i]) all &= done[i] = ops[i].isDone;
            return all;
        });
        foreach (var op in ops) Check(op.asset);
        return (watch.Elapsed.TotalMilliseconds, frames);
    }

    static (double ms, int frames) FrontEndQueued(HeadlessRun run)
    {
        // Clears the front end's state before the clock starts, so the reset is not part of the
        // figure.
        ResourceManager.Reset();
        var answered = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < AssetCount; i++)
            ResourceManager.LoadAssetAsync($"items/item{i:D4}", (asset, _) =>
            {
                Check(asset as Engine.Object);
                answered++;
            });
        // Ends only when the count equals AssetCount exactly, which relies on one answer per
        // request.
        var frames = Pump(run, () => answered == AssetCount);
        return (watch.Elapsed.TotalMilliseconds, frames);
    }

    /// <summary>
    /// The first call is a discarded warm-up, so five rounds mean six calls. The fastest round is
    /// returned whole, its frame count belonging to its time rather than being a minimum of its
    /// own.
    /// </summary>
    static (double ms, int frames) Best(Func<(double ms, int frames)> measure)
    {
        measure();
        var best = (ms: double.MaxValue, frames: 0);
        for (int i = 0; i < Rounds; i++)
        {
            var r = measure();
            if (r.ms < best.ms) best = r;
        }
        return best;
    }

    /// <summary>
    /// Tests the condition before stepping, so work that is already done costs 0 frames. The
    /// deadline is looked at between steps only and cannot interrupt a step that blocks.
    /// </summary>
    static int Pump(HeadlessRun run, Func<bool> done)
    {
        var frames = 0;
        var deadline = Environment.TickCount64 + 60_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the loads did not finish within a minute");
            run.Step();
            frames++;
        }
        return frames;
    }

    static void Check(Engine.Object? asset)
    {
        // The pattern rejects null as well as an asset of another type.
        if (asset is not TextAsset) throw new InvalidOperationException("an asset did not load");
    }

    static void Report(string what, (double ms, int frames) r, bool perRequest = false)
    {
        var line = $"{what,-44} {r.ms,9:F2} ms";
        // The time covers AssetCount requests: 25 ms * 1000 / 1000 gives 25 µs each, so at this
        // count both numbers read alike.
        if (perRequest) line += $"  {r.ms * 1000 / AssetCount,8:F2} µs/request";
        if (r.frames > 0) line += $"  {r.frames} frames";
        Console.WriteLine(line);
    }
}

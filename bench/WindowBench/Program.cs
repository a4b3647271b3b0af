/*
 * Writes a window prefab and two language tables into a headless run, then times two workloads on
 * it. OpenAndClose shows all windows, steps until they are ready and hides them; Best repeats it
 * and Report prints the fastest round. BuildLabels then fills a panel with keyed labels, and Main
 * times each language switch in two parts, the update call and the following frame. The content
 * must be written before the first window opens, and the windows are measured before the labels
 * exist, so the labels add nothing to their frames.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Testing;
using Widgets;

namespace WindowBench;

/// <summary>
/// Opening and closing 100 windows from a template already cached, with and without the opening animation; then a
/// language switch over 2,000 labels, a quarter of them inactive, and the frame that draws the new texts.
/// </summary>
public static class Program
{
    const int Windows = 100;
    const int Labels = 2000;
    const int Keys = 20;
    const int Rounds = 5;

    public static int Main()
    {
        using var run = new HeadlessRun(fixedDeltaTime: 1f / 60f);
        new GameObject("hub").AddComponent<MyEventObject>();
        new GameObject("UIRoot").AddComponent<UIRootEx>().isMainRoot = true;
        WriteContent(run);

        // the first round loads the template; the rounds after it find it cached
        OpenAndClose(run, null);
        Console.WriteLine($"{Windows} windows of 1 panel, 6 widgets and 4 labels each, best of {Rounds} rounds");
        Report("open + close, no animation", Best(() => OpenAndClose(run, null)));
        Report("open + close, scale-fade animation to its end", Best(() => OpenAndClose(run, RootWindowManager.ScaleFadeIn)));

        Console.WriteLine($"{Labels} labels on {Keys} keys, {Labels / 4} of them inactive");
        BuildLabels(run);
        var switches = new List<(double update, double frame)>();
        for (int i = 0; i < Rounds * 2; i++)
        {
            // The languages alternate, so each pass after the first really changes the texts.
            // SetLang runs before the clock starts, so its own cost is in neither figure.
            LangManager.SetLang(i % 2 == 0 ? SystemLanguage.English : SystemLanguage.ChineseSimplified);
            var watch = Stopwatch.StartNew();
            UILabelEx.UpdateAll();
            var update = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            run.Step();
            switches.Add((update, watch.Elapsed.TotalMilliseconds));
        }
        // Chosen by the sum, so both printed figures belong to the same one of the 10 switches.
        var best = switches.MinBy(s => s.update + s.frame);
        Console.WriteLine($"  language switch: UpdateAll {best.update,8:F2} ms, next frame {best.frame,8:F2} ms");
        return 0;
    }

    /// <summary>
    /// The window is object 1 and the parent of the rest: widgets have ids 2 to 7 and depths 0 to
    /// 5, labels ids 10 to 13 and depths 6 to 9. Both tables hold keys 1 to 20, so each label's key
    /// has a text in either language.
    /// </summary>
    static void WriteContent(HeadlessRun run)
    {
        var objects = new StringBuilder();
        objects.Append("""{ "id": 1, "name": "BenchWindow", "components": [ { "type": "Window" }, { "type": "UIPanel" } ] }""");
        for (int i = 0; i < 6; i++)
            objects.Append($$""", { "id": {{i + 2}}, "name": "w{{i}}", "parent": 1, "components": [ { "type": "UIWidget", "fields": { "mWidth": 80, "mHeight": 40, "mDepth": {{i}} } } ] }""");
        for (int i = 0; i < 4; i++)
            objects.Append($$""", { "id": {{i + 10}}, "name": "l{{i}}", "parent": 1, "components": [ { "type": "UILabelEx", "fields": { "mTextKey": {{i + 1}}, "mWidth": 200, "mHeight": 30, "mDepth": {{i + 6}} } } ] }""");
        run.WriteContent("Resources/prefab/ui/BenchWindow.prefab", "{ \"objects\": [" + objects + "] }");
        foreach (var (table, text) in new[] { ("ChineseSimplified", "文本"), ("English", "text") })
        {
            var entries = string.Join(", ", Enumerable.Range(1, Keys).Select(k => $"\"{k}\": \"{text} {k}\""));
            run.WriteContent($"Resources/lang/{table}.json", $$"""{ "stringKeyToIntKeyMap": {}, "intKeyToLangMap": { {{entries}} } }""");
        }
    }

    static (double ms, int frames) OpenAndClose(HeadlessRun run, IUIAnimElem? anim)
    {
        var root = Singleton<RootWindowManager>.instance;
        var watch = Stopwatch.StartNew();
        var proxies = new List<WindowProxy>();
        // The windows are all requested before the first step, so they load side by side and the
        // frame count is for the whole batch.
        for (int i = 0; i < Windows; i++)
        {
            var proxy = root.ShowWindow("BenchWindow", 0, false);
            proxy.Init(null, anim, true);
            proxies.Add(proxy);
        }
        var frames = run.StepUntil(() => proxies.All(p => p.loadingState == ViewProxy.LoadingState.Finish), 10_000);
        // A window without a TweenScale does not match the pattern, so the wait ends only when
        // each has one and it is disabled. Loading has finished by then, which is why win is taken
        // as set.
        if (anim != null) frames += run.StepUntil(() => proxies.All(p => p.win!.GetComponent<TweenScale>() is { enabled: false }), 10_000);
        root.HideAllWindow(true);
        // One more frame with the clock still running, so work that hiding leaves to the next
        // frame is counted and the next round starts after it.
        run.Step();
        frames++;
        return (watch.Elapsed.TotalMilliseconds, frames);
    }

    static void BuildLabels(HeadlessRun run)
    {
        var panel = new GameObject("labels").AddComponent<UIPanel>();
        for (int i = 0; i < Labels; i++)
        {
            var go = new GameObject("l" + i);
            go.transform.SetParent(panel.transform, false);
            // A grid of 40 columns and 50 rows around the panel's origin: label 41 is in column 1,
            // row 1, at (-570, -336).
            go.transform.localPosition = new Vector3(i % 40 * 30 - 600, i / 40 * 14 - 350, 0);
            var label = go.AddComponent<UILabelEx>();
            label.textKey = i % Keys + 1;
            // Switched off only after the key is set. Since 4 divides 20, the 500 inactive labels
            // are exactly those on keys 4, 8, 12, 16 and 20.
            if (i % 4 == 3) go.SetActive(false);
        }
        // Lets the new labels settle, so their first build is not charged to the first language
        // switch.
        run.Step(2);
    }

    /// <summary>
    /// Keeps the time and frame count of one round together; on a tie the earlier round stays.
    /// </summary>
    static (double ms, int frames) Best(Func<(double ms, int frames)> round)
    {
        var best = round();
        for (int i = 1; i < Rounds; i++)
        {
            var r = round();
            if (r.ms < best.ms) best = r;
        }
        return best;
    }

    /// <summary>
    /// The last figure spreads the batch over its windows: 250 ms for 100 windows is 2500 µs each,
    /// waiting frames included.
    /// </summary>
    static void Report(string what, (double ms, int frames) r) =>
        Console.WriteLine($"  {what,-48} {r.ms,8:F2} ms over {r.frames,3} frames, {r.ms / Windows * 1000,7:F1} µs a window");
}

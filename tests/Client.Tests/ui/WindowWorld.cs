using Engine;
using Engine.Testing;
using Widgets;

namespace Client.Tests.ui;

/// <summary>
/// A headless engine with a main UI root and window templates among the built-in resources: "Plain" (a Window with
/// panels at depths 5, 1 and 3), "TwoBtnDialog" and "Other", each with a panel, plus one without a window component.
/// </summary>
public sealed class WindowWorld : IDisposable
{
    public const float Frame = 0.1f;

    public HeadlessRun Run { get; }
    public UIRootEx Root { get; }

    readonly bool ownsRun;

    /// <summary>In a fresh engine, or in one that someone else started (the script host's) and disposes.</summary>
    public WindowWorld(HeadlessRun? run = null)
    {
        ownsRun = run == null;
        Run = run ?? new HeadlessRun(fixedDeltaTime: Frame);
        if (MyEventObject.instance == null) new GameObject("hub").AddComponent<MyEventObject>();
        var rootGo = new GameObject("UIRoot");
        Root = rootGo.AddComponent<UIRootEx>();
        Root.isMainRoot = true;
        Template("Plain", "Window", panels: [5, 1, 3]);
        Template("TwoBtnDialog", "TwoBtnDialog");
        Template("Other", "Window");
        Run.WriteContent("Resources/prefab/ui/NoWindow.prefab",
            """{ "objects": [ { "id": 1, "name": "NoWindow", "components": [ { "type": "Widgets.UIPanel" } ] } ] }""");
    }

    public RootWindowManager Windows => Singleton<RootWindowManager>.instance;

    /// <summary>A window template: the root carries the window class and a panel, children carry further panels.</summary>
    public void Template(string name, string windowClass, int[]? panels = null)
    {
        panels ??= [0];
        var objects = new List<string>
        {
            $$"""{ "id": 1, "name": "{{name}}", "components": [ { "type": "{{windowClass}}" }, { "type": "Widgets.UIPanel", "fields": { "depth": {{panels[0]}} } } ] }""",
        };
        for (var i = 1; i < panels.Length; i++)
            objects.Add($$"""{ "id": {{i + 1}}, "name": "part{{i}}", "parent": 1, "components": [ { "type": "Widgets.UIPanel", "fields": { "depth": {{panels[i]}} } } ] }""");
        Run.WriteContent($"Resources/prefab/ui/{name}.prefab", "{ \"objects\": [" + string.Join(",", objects) + "] }");
    }

    public void Loaded(params ViewProxy[] proxies) =>
        Run.StepUntil(() => proxies.All(p => p.loadingState is ViewProxy.LoadingState.Finish or ViewProxy.LoadingState.Failed));

    public static int[] PanelDepths(ViewProxy proxy) =>
        proxy.win!.GetComponentsInChildren<UIPanel>(true).Select(p => p.depth).ToArray();

    public void Dispose()
    {
        if (ownsRun) Run.Dispose();
    }
}

using Engine;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

public class WindowStackTests : IDisposable
{
    readonly WindowWorld world = new();

    public void Dispose() => world.Dispose();

    RootWindowManager Windows => world.Windows;

    // must: each layer starts at 100 times its number and stacks by 100; while loading a block panel named after the
    // window covers the layer at the window's depth; once loaded the window's panels count up from its depth in
    // their old order and its child stack starts right above them
    [Fact]
    public void DepthsFollowLayersAndPanelsAreRenumbered()
    {
        Assert.Equal((20, 29), (RootWindowManager.alertDialogLayer0, RootWindowManager.alertDialogLayer9));
        var a = Windows.ShowWindow("Other");
        var b = Windows.ShowWindow("Other", false);
        var plain = Windows.ShowWindow("Plain", false);
        var alert = Windows.ShowWindow("TwoBtnDialog", RootWindowManager.alertDialogLayer9, false);
        Assert.Equal([0, 100, 200, 2900], new[] { a.depth, b.depth, plain.depth, alert.depth });
        var block = GameObject.Find("TwoBtnDialog_blockClick")!;
        Assert.Equal(2900, block.GetComponent<UIPanel>()!.depth);
        Assert.Equal(-100, block.transform.Find("blockClick")!.GetComponent<UIWidget>()!.depth);

        world.Loaded(a, b, plain, alert);
        world.Run.Step();
        Assert.True(GameObject.Find("TwoBtnDialog_blockClick") == null);
        Assert.Equal([202, 200, 201], WindowWorld.PanelDepths(plain));
        Assert.Equal(203, plain.win!.winManager.startDepth);
        Assert.IsType<TwoBtnDialog>(alert.win);
        Assert.Equal("View/TwoBtnDialogCtrl", alert.win!._luaCtrlName);

        // a window keeps its depth; the next one goes above whatever is on top then
        Windows.HideCurWindow(true);
        Assert.Equal(200, Windows.ShowWindow("Other", false).depth);
    }

    // must: a name is found on one layer first or last, and across layers each layer answers with its newest
    [Fact]
    public void LookupsAcrossLayers()
    {
        var first = Windows.ShowWindow("Other", 0, false);
        var onTwo = Windows.ShowWindow("Other", 2, false);
        var second = Windows.ShowWindow("Other", 0, false);
        Assert.Same(second, Windows.GetWindow("Other"));
        Assert.Same(second, Windows.GetWindow("Other", false));
        Assert.Same(first, Windows.winManagerMap[0].GetWindow("Other", false));
        Assert.Same(onTwo, Windows.GetWindow("Other", 2, true));
        Assert.Null(Windows.GetWindow("Other", 5, true));
        Assert.Null(Windows.GetCurWindow(7));
    }

    // must: the previous window is hidden or destroyed only once the new one is in place, never for a failed load,
    // and a failed load leaves no block panel behind
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 2)]
    public void PredecessorsGoOnlyAfterASuccessfulLoad(bool hide, bool destroy, int action)
    {
        var a = Windows.ShowWindow("Other");
        world.Loaded(a);
        var missing = Windows.ShowWindow("Missing", hide, destroy);
        var noWindow = Windows.ShowWindow("NoWindow", hide, destroy);
        Assert.Equal(action, missing.preWindowAction);
        world.Loaded(missing, noWindow);
        world.Run.Step();
        Assert.Equal(ViewProxy.LoadingState.Failed, missing.loadingState);
        Assert.Equal(ViewProxy.LoadingState.Failed, noWindow.loadingState);
        Assert.Null(noWindow.win);
        Assert.True(a.isActive && a.win != null && a.win.gameObject.activeSelf);
        Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message == "need inherit from window class: NoWindow");
        Assert.True(GameObject.Find("Missing_blockClick") == null && GameObject.Find("NoWindow_blockClick") == null);

        Windows.HideCurWindow(true);
        Windows.HideCurWindow(true);
        var b = Windows.ShowWindow("Plain", hide, destroy);
        world.Loaded(b);
        world.Run.Step();
        Assert.False(a.win != null && a.win.gameObject.activeSelf);
        Assert.Equal(destroy, !Windows.winManagerMap[0].windows.Contains(a));
    }

    // must: an Init before the template arrives runs once after instantiation and then calls back; a second Init
    // changes nothing; hiding while loading makes the window arrive inactive; destroying while loading cancels it
    [Fact]
    public void InitReplaysAndMidLoadChanges()
    {
        var order = new List<string>();
        var early = Windows.ShowWindow("Plain");
        early.initedCallback = p => order.Add("early " + p.loadingState);
        early.Init();
        early.Init();
        var hidden = Windows.ShowWindow("Other", false);
        hidden.isActive = false;
        var gone = Windows.ShowWindow("TwoBtnDialog", false);
        gone.Destroy();
        world.Loaded(early, hidden);
        world.Run.Step(5);
        Assert.Equal(["early Finish"], order);
        Assert.False(hidden.win!.gameObject.activeSelf);
        Assert.Null(gone.win);
        Assert.Empty(UnityObjectsNamed("TwoBtnDialog(Clone)"));

        var late = Windows.ShowWindow("Other", false);
        late.initedCallback = _ => order.Add("late");
        world.Loaded(late);
        Assert.Equal(["early Finish"], order);
        late.Init();
        late.Init();
        Assert.Equal(["early Finish", "late"], order);
    }

    static GameObject[] UnityObjectsNamed(string name) =>
        Engine.Object.FindObjectsOfType<Transform>(true).Select(t => t.gameObject).Where(g => g.name == name).ToArray();

    // must: HideAllWindow keeps the given number from the bottom and shows the one left on top; destroying keeps
    // the stacks, so a layer starts again at its start depth
    [Fact]
    public void HideAllKeepsTheBottomWindows()
    {
        var stack = Enumerable.Range(0, 3).Select(_ => Windows.ShowWindow("Other", false)).ToArray();
        world.Loaded(stack);
        Windows.HideAllWindow(false, 0);
        Assert.All(stack, p => Assert.False(p.isActive));
        Assert.Equal(3, Windows.winManagerMap[0].windows.Count);
        Windows.HideAllWindow(0, true, 1);
        Assert.Single(Windows.winManagerMap[0].windows);
        Assert.True(stack[0].isActive);
        Windows.HideAllWindow();
        Assert.Empty(Windows.winManagerMap[0].windows);
        Assert.Equal(0, Windows.ShowWindow("Other").depth);
    }
}

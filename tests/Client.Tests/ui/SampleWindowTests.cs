/*
 * Runs the sample game's windows from end to end: content is copied and bundles built, a Lua host
 * starts, and the demo script opens windows that the test then clicks through. Loading and closing
 * take frames, so each action is followed by a wait on the window manager's state before anything
 * is asserted. The second test needs no script and inspects a window template straight from the
 * installed bundles.
 */
using Client.Tests.lua;
using Engine;
using Widgets;
using Xunit;

namespace Client.Tests.ui;

/// <summary>The sample game's window templates, bundles and controllers, driven by its own demo script.</summary>
public class SampleWindowTests
{
    /// <summary>
    /// SampleGame.Into leaves Main.lua out of its copy. Main() is empty here, so no window opens
    /// until the test calls WindowDemo.Open().
    /// </summary>
    const string Main = """
        require "View/WindowDemo"
        function Main() end
        """;

    /// <summary>
    /// Runs the button's delegates directly, without input or a camera hit. An object without a
    /// UIButton throws here.
    /// </summary>
    static void Click(GameObject go) => EventDelegate.Execute(go.GetComponent<UIButton>()!.onClick);

    /// <summary>
    /// For objects that listen through UIEventListener instead of a button. With no handler
    /// attached this does nothing, and the mistake only shows when the next wait fails.
    /// </summary>
    static void Tap(GameObject go) => UIEventListener.Get(go).onClick?.Invoke(go);

    // must: the demo opens the dialog from the shipped bundles on the top alert layer with its texts in Chinese, its
    // OK closes it and opens the full-screen window, whose buttons stack child windows above its panels, and taps
    // close them again
    [Fact]
    public void TheDemoOpensStacksAndClosesTheSampleWindows()
    {
        using var host = new LuaHostRun(Main);
        // Content has to be in place before the host starts. The bundles are built but not
        // installed: this test leaves that to the script.
        var world = SampleGame.Into(host.Run);
        new GameObject("camera").AddComponent<Camera>();
        var manager = host.Start(mainThreadInit: false);
        manager.ThreadInit();
        manager.MainThreadInit();
        var lua = manager.lua!;
        var windows = Singleton<RootWindowManager>.instance;

        lua.DoString("WindowDemo.Open()");
        // A window that is not registered yet gives null, which compares unequal to Finish, so the
        // wait also covers the time before the proxy exists.
        world.PumpUntil(() => windows.GetWindow("TwoBtnDialog")?.loadingState == ViewProxy.LoadingState.Finish);
        var proxy = windows.GetWindow("TwoBtnDialog")!;
        var dialog = Assert.IsType<TwoBtnDialog>(proxy.win);
        Assert.Equal("是否打开新的窗口？", dialog.content!.text);
        Assert.Equal("提示", dialog.title!.text);
        Assert.Equal("确定", dialog.okBtnText!.text);
        Assert.Equal("取消", dialog.cancelBtnText!.text);
        Assert.Same(dialog.transform.Find("blockClick")!.gameObject, dialog.blockClick);
        Assert.Equal(2900, dialog.GetComponent<UIPanel>()!.depth);
        // the scripts read the fields of every base of the dialog
        lua.DoString("""
            local d = WindowDemo.dialog.win
            seen = { d.title.text, d.blockClick.name, d.okBtn.name, d.okBtnText.text, tostring(d.itemIcon), tostring(d.itemCount),
                     d.cancelBtn.name, d.cancelBtnText.text }
            """);
        var seen = (LuaBinding.LuaTable)host.Global("seen")!;
        // Lua tables count from 1. The two unset item fields went through tostring, so they arrive
        // as the text "nil" and leave no holes in the table.
        Assert.Equal(new object?[] { "提示", "blockClick", "okBtn", "确定", "nil", "nil", "cancelBtn", "取消" },
            Enumerable.Range(1, 8).Select(i => seen[i]).ToArray());

        host.Run.Step(10);
        Click(dialog.okBtn!.gameObject);
        // Waits for both halves of the handover: the new window has loaded and the dialog's own
        // object is gone.
        world.PumpUntil(() => windows.GetWindow("MainWindow")?.loadingState == ViewProxy.LoadingState.Finish && !proxy.win);
        Assert.Null(windows.GetWindow("TwoBtnDialog"));
        var main = Assert.IsType<MainWindow>(windows.GetWindow("MainWindow")!.win);
        Assert.Equal("主界面", main.nickNameLb!.text);
        Assert.Same(main.GetComponent<UIPanelEx>(), main.windowPanel);
        Assert.Equal(100, main.windowPanel!.depth);

        Click(main.transform.Find("taskBtn")!.gameObject);
        // Child windows are registered with the main window's own winManager, so looking them up
        // in the root manager would not find them here.
        world.PumpUntil(() => main.winManager.GetWindow("TaskWindow", true)?.loadingState == ViewProxy.LoadingState.Finish);
        var task = main.winManager.GetWindow("TaskWindow", true)!;
        Assert.Same(main.transform, task.win!.transform.parent);
        Assert.True(task.win.GetComponent<UIPanel>()!.depth > main.GetComponent<UIPanel>()!.depth);

        Click(main.transform.Find("rankBtn")!.gameObject);
        world.PumpUntil(() => main.winManager.GetWindow("RankWindow", true)?.loadingState == ViewProxy.LoadingState.Finish);
        var rank = main.winManager.GetWindow("RankWindow", true)!;
        Assert.True(rank.win!.GetComponent<UIPanel>()!.depth > task.win.GetComponent<UIPanel>()!.depth);
        // The task window under the rank window is switched off, not closed, so its object can
        // still be read.
        world.PumpUntil(() => !task.win.gameObject.activeSelf);

        Tap(rank.win.transform.Find("frame")!.gameObject);
        world.PumpUntil(() => main.winManager.GetWindow("RankWindow", true) == null);
        Tap(main.transform.Find("bg")!.gameObject);
        world.PumpUntil(() => windows.GetWindow("MainWindow") == null);
        // An error that was only logged would get past the waits and asserts above, so the log of
        // the whole run is checked last.
        Assert.Empty(host.Run.LogsOf(LogType.Error));
    }

    // must: the download window's template fills every field the start-up chain reads
    [Fact]
    public void TheDownloadWindowTemplateFillsItsFields()
    {
        using var host = new LuaHostRun(Main);
        var world = SampleGame.Into(host.Run);
        // No script runs in this test, so the bundles are installed through the world before the
        // load.
        world.Install();
        // The asset is inspected without being instantiated, so its references must already be
        // filled in on the template itself.
        var template = Assert.IsType<GameObject>(ResourceManager.LoadAsset("prefab/ui/DownloadWindow"));
        var window = template.GetComponent<DownloadWindow>()!;
        Assert.NotNull(window.progress);
        Assert.NotNull(window.progressLabel);
        Assert.NotNull(window.promptLabel);
        Assert.NotNull(window.bg!.GetSprite()!.sprite);
        Assert.Equal(UIFixedAspectMode.fill, window.bg.mFixedAspectMode);
    }
}

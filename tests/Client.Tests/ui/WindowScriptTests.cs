using Client.Tests.lua;
using Engine;
using Xunit;

namespace Client.Tests.ui;

public class WindowScriptTests
{
    const string Main = """
        function Main()
            local root = RootWindowManager.instance
            dialog = root:ShowWindow("TwoBtnDialog", RootWindowManager.alertDialogLayer9, false)
            dialog:Init({ text = "hello" }, RootWindowManager.ScaleFadeIn, true)
            main = root:ShowWindow("Other")
            blockDepth = Engine.GameObject.Find("TwoBtnDialog_blockClick"):GetComponent(typeof(Widgets.UIPanel)).depth
        end
        """;

    const string Controller = """
        TwoBtnDialogCtrl = {}
        function TwoBtnDialogCtrl:Init(p) initText = p.text; initWindow = self.behaviour end
        function TwoBtnDialogCtrl:OnDestroy() destroyed = true end
        """;

    // must: scripts open a dialog on the last alert layer with an Init before it has loaded, the controller gets the
    // table once the template is there, and the scripts close it with its animation backwards
    [Fact]
    public void ScriptsOpenInitAndCloseWindows()
    {
        using var host = new LuaHostRun(Main);
        host.Script("View/TwoBtnDialogCtrl.lua", Controller);
        using var world = new WindowWorld(host.Run);
        var manager = host.Start(mainThreadInit: false);
        manager.ThreadInit();
        manager.MainThreadInit();
        Assert.Equal(2900.0, host.Global("blockDepth"));
        var dialog = (WindowProxy)host.Global("dialog")!;
        world.Loaded(dialog);
        Assert.Equal("hello", host.Global("initText"));
        Assert.Same(dialog.win, host.Global("initWindow"));

        world.Run.Step(6);
        LuaManager.instance.lua!.DoString("dialog:Close()");
        world.Run.Step(6);
        Assert.Equal(true, host.Global("destroyed"));
        Assert.Null(world.Windows.GetWindow("TwoBtnDialog"));
        Assert.NotNull(world.Windows.GetWindow("Other"));
    }

    // must: a global UI template that fails to load still calls back, with the failure logged; one that loads is
    // instantiated under the main root before the callback, and a second call answers at once
    [Fact]
    public void GlobalResourcesAlwaysCallBack()
    {
        using var world = new WindowWorld();
        var resource = world.Root.gameObject.AddComponent<UIGlobalResource>();
        resource.UIRootPrefabPath = "prefab/ui/Missing";
        var calls = 0;
        world.Windows.CreateGlobalResource(() => calls++);
        world.Run.StepUntil(() => calls == 1);
        Assert.Null(world.Windows.globalResObj);
        Assert.Contains(world.Run.LogsOf(LogType.Error), l => l.Message.Contains("prefab/ui/Missing"));

        resource.UIRootPrefabPath = "prefab/ui/Other";
        world.Windows.CreateGlobalResource(() => calls++);
        world.Run.StepUntil(() => calls == 2);
        Assert.Same(world.Root.transform, world.Windows.globalResObj!.transform.parent);
        world.Windows.CreateGlobalResource(() => calls++);
        Assert.Equal(3, calls);
        world.Windows.DestroyGlobalResource();
        Assert.Null(world.Windows.globalResObj);
    }
}

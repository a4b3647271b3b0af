using Engine;
using LuaBinding;
using Xunit;

namespace Client.Tests.lua;

public class LuaMonoBehaviourTests
{
    const string Controller = """
        TestCtrl = {}
        calls = {}
        local function note(name) calls[#calls + 1] = name end
        function TestCtrl:Init(p) note("Init"); initParam = p; seenData = self.data; seenBehaviour = self.behaviour end
        function TestCtrl:Start() note("Start") end
        function TestCtrl:OnEnable() note("OnEnable") end
        function TestCtrl:OnDisable() note("OnDisable") end
        function TestCtrl:OnDestroy() note("OnDestroy") end
        function TestCtrl:Hello(a, b) note("Hello " .. tostring(a) .. " " .. tostring(b)) end
        """;

    static string Calls() =>
        string.Join(",", ((LuaTable)LuaManager.instance.lua!["calls"]!).ToArray().Select(o => o?.ToString()));

    static LuaMonoBehaviour Bound(LuaHostRun host, bool active = true, object? data = null)
    {
        var go = new GameObject("bound");
        go.SetActive(active);
        var component = go.AddComponent<LuaMonoBehaviour>();
        component.SetLuaCtrlName("View/TestCtrl");
        component.SetDataObj(data);
        component.Init(null);
        return component;
    }

    static LuaHostRun Host()
    {
        var host = new LuaHostRun();
        host.Script("View/TestCtrl.lua", Controller);
        host.Start();
        return host;
    }

    // must: binding passes the component itself as data when there is none, and forwards the lifecycle in order
    [Fact]
    public void BindingForwardsTheLifecycle()
    {
        using var host = Host();
        var component = Bound(host);
        Assert.Same(component, host.Global("seenData"));
        Assert.Same(component, host.Global("seenBehaviour"));
        host.Run.Step();
        component.Call("Hello", 1, "x");
        component.Call("NoSuchMethod");
        component.enabled = false;
        Engine.Object.Destroy(component.gameObject);
        host.Run.Step();
        Assert.Equal("Init,OnEnable,Start,Hello 1 x,OnDisable,OnDestroy", Calls());
        Assert.Null(component.GetLuaObj());
    }

    // must: a component on an inactive object gets Init at binding but OnEnable only when shown
    [Fact]
    public void InactiveComponentGetsInitButNotOnEnable()
    {
        using var host = Host();
        var data = new object();
        var component = Bound(host, active: false, data: data);
        Assert.Same(data, host.Global("seenData"));
        Assert.Equal("Init", Calls());
        component.gameObject.SetActive(true);
        Assert.Equal("Init,OnEnable", Calls());
    }

    // must: a controller that cannot be loaded logs one error and leaves the component unbound
    [Fact]
    public void MissingControllerLogsAndStaysUnbound()
    {
        using var host = Host();
        var component = new GameObject("x").AddComponent<LuaMonoBehaviour>();
        component.SetLuaCtrlName("View/MissingCtrl");
        component.Init(null);
        Assert.Null(component.GetLuaObj());
        Assert.Single(host.Run.LogsOf(LogType.Error), l => l.Message.Contains("View/MissingCtrl"));
    }

    // must: a controller whose OnDestroy fails is still let go: the error is logged and GetLuaObj() gives null
    [Fact]
    public void AFailingOnDestroyStillReleasesTheController()
    {
        using var host = Host();
        var component = Bound(host);
        LuaManager.instance.lua!.DoString("function TestCtrl:OnDestroy() error('destroy broke') end");
        Engine.Object.DestroyImmediate(component.gameObject);
        Assert.Null(component.GetLuaObj());
        Assert.Null(component.dataObj);
        Assert.Single(host.Run.LogsOf(LogType.Exception), l => l.Message.Contains("destroy broke"));
    }

    // must: binding an enabled component runs its enable hook, so a subclass that extends the hook sees it too
    [Fact]
    public void BindingRunsTheEnableHookOfSubclasses()
    {
        using var host = Host();
        var go = new GameObject("counted");
        var component = go.AddComponent<EnableCounter>();
        Assert.Equal(1, component.enables);
        component.SetLuaCtrlName("View/TestCtrl");
        component.Init(null);
        Assert.Equal(2, component.enables);
        Assert.Equal("Init,OnEnable", Calls());
    }

    sealed class EnableCounter : LuaMonoBehaviour
    {
        public int enables;

        protected override void OnEnable()
        {
            enables++;
            base.OnEnable();
        }
    }

    // must: after the state is closed, a component bound to it does nothing, and the new state's GetClassFun is
    // fetched for components bound afterwards
    [Fact]
    public void ComponentOfAClosedStateStaysQuietInTheNewOne()
    {
        using var host = Host();
        var old = Bound(host);
        old.Call("Hello", 1, 2);

        LuaManager.instance.Close();
        host.Run.Step();
        host.Start();
        var fresh = Bound(host);
        old.Call("Hello", 3, 4);
        Engine.Object.DestroyImmediate(old.gameObject);
        fresh.Call("Hello", 5, 6);

        Assert.Equal("Init,OnEnable,Hello 5 6", Calls());
        Assert.Equal(3.0, host.Global("getClassFunCalls"));
    }
}

using Engine.Testing;
using Engine;
using Engine.Threading;
using Xunit;

namespace Client.Tests.lua;

public class LuaManagerTests
{
    // must: without a state the manager answers null and closing twice is harmless
    [Fact]
    public void CallsWithoutAStateAreHarmless()
    {
        using var host = new LuaHostRun();
        var manager = LuaManager.instance;
        Assert.Null(manager.CallFunction("Main"));
        manager.Close();
        manager.Close();

        host.Start();
        Assert.Null(manager.CallFunction("NoSuchFunction"));
        Assert.Null(manager.CallFunction("string.nosuch"));
        Assert.Equal("ab", manager.CallFunction("string.rep", "a", 1)![0] + "b");
        manager.Close();
        Assert.Null(manager.CallFunction("string.rep", "a", 1));
        Assert.Null(manager.lua);
        Assert.Null(manager.loader);
    }

    // must: a start without a loader uses the binding layer's default loader, not the loader of an earlier start
    [Fact]
    public void AStartWithoutALoaderUsesTheDefaultLoader()
    {
        using var host = new LuaHostRun();
        var manager = host.Start();
        manager.Close();
        manager.InitStart(null);
        // opening the native modules leaves nothing on the new state's stack
        Assert.Equal(0, manager.lua!.StackTop);
        Assert.Null(manager.loader);
        Assert.IsNotType<LuaResLoader>(LuaBinding.LuaFileLoader.Instance, exactMatch: false);
        var missing = Assert.Throws<LuaBinding.LuaException>(() => manager.lua!.Require("Main"));
        Assert.Contains("module 'Main' not found", missing.Message);
    }

    // must: MainThreadInit runs Main.lua once per state; a fresh start runs it again
    [Fact]
    public void MainRunsOncePerState()
    {
        using var host = new LuaHostRun();
        var manager = host.Start();
        manager.MainThreadInit();
        Assert.Equal(1.0, host.Global("mainRuns"));

        manager.Close();
        host.Run.Step();
        host.Start();
        Assert.Equal(1.0, host.Global("mainRuns"));
    }

    // must: closing runs OnApplicationQuit once, even when the persistent object goes at quit as well
    [Fact]
    public void QuitHandlerRunsOnceAtClose()
    {
        using var folder = new TempFolder("tarnveil-quit");
        var marker = folder["marker"];
        using (var host = new LuaHostRun($$"""
            function Main() end
            function OnApplicationQuit()
                local f = io.open([[{{marker}}]], "a"); f:write("q"); f:close()
            end
            """))
        {
            host.Start();
            host.Run.Step();
        }
        Assert.Equal("q", File.ReadAllText(marker));
    }

    // must: a failing OnApplicationQuit reaches the caller of Close, and the manager is closed all the same: a fresh
    // start runs Main.lua again
    [Fact]
    public void AFailingQuitHandlerStillClosesEverything()
    {
        using var host = new LuaHostRun("""
            function Main() mainRuns = (mainRuns or 0) + 1 end
            function OnApplicationQuit() error('quit broke') end
            """);
        var manager = host.Start();
        var e = Assert.Throws<LuaBinding.LuaException>(manager.Close);
        Assert.Contains("quit broke", e.Message);
        Assert.Null(manager.lua);
        Assert.Null(manager.loop);
        Assert.Null(manager.gameObj);
        host.Run.Step();
        host.Start();
        Assert.Equal(1.0, host.Global("mainRuns"));
        manager.lua!.DoString("OnApplicationQuit = nil");
    }

    // must: a failing Main() reaches the caller of MainThreadInit
    [Fact]
    public void ErrorsInMainReachTheCaller()
    {
        using var host = new LuaHostRun("function Main() error('main broke') end");
        var e = Assert.Throws<LuaBinding.LuaException>(() => host.Start());
        Assert.Contains("main broke", e.Message);
    }

    // must: the registration runs on a worker, and the scripts then reach the framework's classes by name
    [Fact]
    public void ThreadInitOnAWorkerExposesTheFrameworkClasses()
    {
        using var host = new LuaHostRun("""
            function Main()
                hubType = type(MyEventObject)
                platform = Engine.Application.platform
                Engine.Debug.Log("from Lua")
            end
            """);
        var manager = host.Start(mainThreadInit: false);
        var registered = new ManualResetEventSlim();
        var bound = false;
        bool? onMainThread = null;
        Dispatcher.RunAsync(() =>
        {
            onMainThread = Dispatcher.IsMainThread;
            try
            {
                manager.ThreadInit();
            }
            finally
            {
                registered.Set();
            }
            Dispatcher.QueueOnMainThread(() =>
            {
                manager.MainThreadInit();
                bound = true;
            });
        });
        // the state must not be closed while the worker still registers, so wait for it before anything can fail
        Assert.True(registered.Wait(TimeSpan.FromSeconds(60)), "the registration did not end");
        host.Run.StepUntil(() => bound, maxFrames: 10);
        Assert.False(onMainThread);
        Assert.Equal("table", host.Global("hubType"));
        Assert.Equal((double)(int)RuntimePlatform.Android, host.Global("platform"));
        Assert.Contains(host.Run.Logs, l => l.Message == "from Lua");
    }

    // must: a Close that comes while the worker still registers waits for it (or the late registration is refused
    // with a clear error): never a native crash, and afterwards no state is left
    [Fact]
    public void CloseDuringRegistrationOnAWorkerWaitsForIt()
    {
        using var host = new LuaHostRun();
        var manager = LuaManager.instance;
        var outcomes = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            manager.InitStart(new LuaResLoader());
            string? outcome = null;
            var worker = new Thread(() =>
            {
                try
                {
                    manager.ThreadInit();
                    outcome = "registered";
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                {
                    outcome = "refused";
                }
            });
            worker.Start();
            manager.Close();
            Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "the registration did not end");
            Assert.Null(manager.lua);
            outcomes.Add(outcome!);
        }
        Assert.All(outcomes, o => Assert.Contains(o, new[] { "registered", "refused" }));
    }
}

using Engine;
using Engine.Testing;

namespace LuaBinding.Tests;

/// <summary>The per-frame loop component and the scripts that wait across frames, on a headless engine.</summary>
public sealed class LuaLooperTests : IDisposable
{
    readonly HeadlessRun run = new(fixedDeltaTime: 1f / 60f);
    readonly LuaState lua = new();
    readonly LuaLooper looper;

    public LuaLooperTests()
    {
        lua.Start();
        looper = new GameObject("lua").AddComponent<LuaLooper>()!;
        looper.luaState = lua;
        LuaCoroutine.Register(lua, looper);
    }

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }

    object? Eval(string expression) => lua.DoString("return " + expression)[0];

    // must: each frame fires the update beat with the frame's delta, the late beat, and the fixed beat per fixed step
    [Fact]
    public void BeatsFireEveryFrame()
    {
        lua.DoString("""
            updates, lates, fixeds, elapsed = 0, 0, 0, 0
            UpdateBeat:AddListener(function(dt) updates = updates + 1 elapsed = elapsed + dt end)
            LateUpdateBeat:AddListener(function() lates = lates + 1 end)
            local counter = { step = 0 }
            FixedUpdateBeat:AddListener(function(self, dt) fixeds = fixeds + 1 self.step = dt end, counter)
            fixedStep = function() return counter.step end
            """);
        run.Step(30);
        Assert.Equal(30.0, Eval("updates"));
        Assert.Equal(30.0, Eval("lates"));
        Assert.Equal(0.5, (double)Eval("elapsed")!, 3);
        Assert.InRange((double)Eval("fixeds")!, 24, 26);
        Assert.Equal(Time.fixedDeltaTime, (double)Eval("fixedStep()")!, 5);
    }

    // must: disabling the looper pauses the beats and Destroy() stops them
    [Fact]
    public void TheLooperIsStoppable()
    {
        lua.DoString("updates = 0 UpdateBeat:AddListener(function() updates = updates + 1 end)");
        run.Step(2);
        looper.enabled = false;
        run.Step(2);
        Assert.Equal(2.0, Eval("updates"));
        looper.enabled = true;
        run.Step(1);
        Assert.Equal(3.0, Eval("updates"));
        looper.Destroy();
        run.Step(2);
        Assert.Equal(3.0, Eval("updates"));
        Assert.Null(looper.luaState);
    }

    // must: a failing listener is logged with its traceback and the other listeners still run; removal works
    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersRun()
    {
        lua.DoString("""
            ran = 0
            local function bad() error('listener broke') end
            UpdateBeat:AddListener(bad)
            UpdateBeat:AddListener(function() ran = ran + 1 end)
            removeBad = function() UpdateBeat:RemoveListener(bad) end
            """);
        run.Step(1);
        Assert.Equal(1.0, Eval("ran"));
        var error = Assert.Single(run.LogsOf(LogType.Error));
        Assert.Contains("UpdateBeat: [string \"chunk\"]:2: listener broke", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        lua.DoString("removeBad()");
        run.Step(1);
        Assert.Equal(2.0, Eval("ran"));
        Assert.Single(run.LogsOf(LogType.Error));
    }

    // must: the first step runs at once; wait, step and waitforendofframe resume on the frames they ask for
    [Fact]
    public void CoroutinesWaitAcrossFrames()
    {
        lua.DoString("""
            log = {}
            UpdateBeat:AddListener(function() log[#log + 1] = 'update' end)
            coroutine.start(function(a)
              log[#log + 1] = 'start ' .. a
              coroutine.step(2)
              log[#log + 1] = 'stepped'
              coroutine.waitforendofframe()
              log[#log + 1] = 'end of frame'
              coroutine.wait(0.25)
              log[#log + 1] = 'waited'
            end, 'x')
            """);
        Assert.Equal(new object?[] { "start x" }, lua.GetTable("log")!.ToArray());
        run.Step(2);
        Assert.Equal(new object?[] { "start x", "update", "update", "stepped", "end of frame" }, lua.GetTable("log")!.ToArray());
        var frames = run.StepUntil(() => lua.GetTable("log")!.ToArray().Contains("waited"), maxFrames: 40);
        Assert.InRange(frames, 15, 16);
        var log = lua.GetTable("log")!.ToArray();
        Assert.Equal(["update", "waited"], log[^2..]);
    }

    // must: an error ends that coroutine only, logged with its traceback; a stopped coroutine never resumes
    [Fact]
    public void AFailingCoroutineEndsAloneAndStoppedOnesStayStopped()
    {
        lua.DoString("""
            resumed = 0
            coroutine.start(function() coroutine.step(1) error('routine broke') end)
            local stoppable = coroutine.start(function() coroutine.step(1) resumed = resumed + 100 end)
            coroutine.start(function() for i = 1, 3 do coroutine.step(1) resumed = resumed + 1 end end)
            coroutine.stop(stoppable)
            """);
        run.StepUntil(() => (double)Eval("resumed")! >= 3, maxFrames: 10);
        Assert.Equal(3.0, Eval("resumed"));
        var error = Assert.Single(run.LogsOf(LogType.Error));
        Assert.Contains("routine broke", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void WaitingOutsideACoroutineIsAnError()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("coroutine.wait(1)"));
        Assert.Contains("coroutine.wait must be called inside a coroutine", error.LuaMessage);
    }

    // must: once its state is closed the looper runs nothing and the frames go on
    [Fact]
    public void ALooperOfAClosedStateDoesNothing()
    {
        lua.DoString("UpdateBeat:AddListener(function() end)");
        lua.Dispose();
        run.Step(3);
        Assert.Empty(run.LogsOf(LogType.Exception));
        Assert.Empty(run.LogsOf(LogType.Error));
    }

    // must: print reaches the engine log
    [Fact]
    public void PrintReachesTheEngineLog()
    {
        lua.DoString("print('hello', 1, nil, true)");
        Assert.Contains(run.LogsOf(LogType.Log), l => l.Message == "hello\t1\tnil\ttrue");
    }
}

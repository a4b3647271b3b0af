using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.foundation;

public class MyEventObjectTests
{
    static MyEventObject MakeHub()
    {
        var go = new GameObject("hub");
        return go.AddComponent<MyEventObject>();
    }

    // must: a callback registered twice runs once per frame, and one unregister stops it
    [Fact]
    public void RegisteringTwiceRunsOnceAndOneUnregisterStops()
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        int calls = 0;
        Action tick = () => calls++;
        hub.RegisterUpdate(tick);
        hub.RegisterUpdate(tick);
        run.Step();
        Assert.Equal(1, calls);

        hub.UnregisterUpdate(() => calls += 100); // a different callback changes nothing
        hub.UnregisterUpdate(tick);
        run.Step();
        Assert.Equal(1, calls);
    }

    // must: removing a callback that is already in this frame's snapshot lets it run this frame, not the next
    [Fact]
    public void CallbackRemovedDuringPassStillRunsThatFrame()
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        var order = new List<string>();
        Action? second = null;
        Action first = () =>
        {
            order.Add("first");
            hub.UnregisterUpdate(second!);
        };
        second = () => order.Add("second");
        hub.RegisterUpdate(first);
        hub.RegisterUpdate(second);

        run.Step();
        Assert.Equal(new[] { "first", "second" }, order);
        run.Step();
        Assert.Equal(new[] { "first", "second", "first" }, order);
    }

    // must: the snapshot buffer never shrinks and clears the entries of dropped callbacks
    [Fact]
    public void SnapshotBufferKeepsItsSizeAndClearsDroppedEntries()
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        var seen = new List<int>();
        // distinct closures: equal delegates (same method, same target) would count once
        var callbacks = Enumerable.Range(0, 5).Select(i => new Action(() => seen.Add(i))).ToArray();
        foreach (var c in callbacks) hub.RegisterUpdate(c);
        run.Step();
        foreach (var c in callbacks.Skip(2)) hub.UnregisterUpdate(c);
        run.Step();

        var buffer = (Action?[])typeof(MyEventObject)
            .GetField("tempUpdates", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(hub)!;
        Assert.Equal(5, buffer.Length);
        Assert.All(buffer.Take(2), Assert.NotNull);
        Assert.All(buffer.Skip(2), Assert.Null);
    }

    // must: debug-GUI callbacks run only while both on-screen switches are on
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void GuiCallbacksFollowBothSwitches(bool global, bool own, int expected)
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        int calls = 0;
        hub.RegisterOnGUI(() => calls++);
        hub.enableShowLog = own;
        UILogBehaviour.globalEnableShowLog = global;
        try
        {
            run.Step();
        }
        finally
        {
            UILogBehaviour.globalEnableShowLog = true;
        }
        Assert.Equal(expected, calls);
    }

    // must: late-frame callbacks run after the frame's updates, quit callbacks at quit
    [Fact]
    public void LateAndQuitCallbacksRunAtTheirMoments()
    {
        var order = new List<string>();
        using (var run = new HeadlessRun())
        {
            var hub = MakeHub();
            hub.RegisterLateUpdate(() => order.Add("late"));
            hub.RegisterUpdate(() => order.Add("update"));
            hub.RegisterappAppQuit(() => order.Add("quit"));
            run.Step();
            Assert.Equal(new[] { "update", "late" }, order);
        }
        Assert.Equal("quit", order[^1]);
    }

    // must: in every pass a callback that raises is logged and the callbacks after it still run, every frame
    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillRun()
    {
        var ran = new List<string>();
        IReadOnlyList<LogRecord> logs;
        using (var run = new HeadlessRun())
        {
            var hub = MakeHub();
            foreach (var (pass, register) in new (string, Action<Action>)[]
                     {
                         ("update", hub.RegisterUpdate), ("late", hub.RegisterLateUpdate), ("quit", hub.RegisterappAppQuit),
                     })
            {
                register(() => throw new InvalidOperationException("broken " + pass));
                register(() => ran.Add(pass));
            }
            run.Step(2);
            Assert.Equal(["update", "late", "update", "late"], ran);
            logs = run.Logs;
        }
        Assert.Equal("quit", ran[^1]);
        Assert.Equal(2, logs.Count(l => l.Type == LogType.Exception && l.Message.Contains("broken update")));
    }

    // must: a script's callback that raises is logged with its Lua traceback and the C# stack it ran under
    [Fact]
    public void AFailingScriptCallbackIsLoggedWithBothStacks()
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        using var lua = new LuaBinding.LuaState();
        lua.Register(typeof(MyEventObject));
        lua["hub"] = hub;
        lua.DoString("""
            local function broken() error("the tick broke") end
            hub:RegisterUpdate(function() broken() end)
            hub:RegisterUpdate(function() ticks = (ticks or 0) + 1 end)
            """);

        run.Step();

        Assert.Equal(1.0, lua["ticks"]);
        var failure = Assert.Single(run.LogsOf(LogType.Exception));
        Assert.Contains("the tick broke", failure.Message);
        Assert.Contains("stack traceback:", failure.Message);
        Assert.Contains("in function 'broken'", failure.Message);
        Assert.Contains(nameof(MyEventObject), failure.StackTrace);
    }

    // must: the callbacks of a Lua state leave the hub when the state closes, while C# callbacks stay
    [Fact]
    public void ClosingAStateTakesItsCallbacksOutOfTheHub()
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        int csharp = 0;
        hub.RegisterUpdate(() => csharp++);
        var lua = new LuaBinding.LuaState();
        lua.Register(typeof(MyEventObject));
        lua["hub"] = hub;
        // the state closes from inside a pass, as a restart from a script's callback does
        lua["closeState"] = new Action(lua.Dispose);
        lua.DoString("""
            hub:RegisterUpdate(function() end)
            hub:RegisterLateUpdate(function() closeState() end)
            hub:RegisterappAppQuit(function() end)
            hub:RegisterDrawGizmos(function() end)
            hub:RegisterOnGUI(function() end)
            """);
        Assert.Equal(6, CallbackCount(hub));

        run.Step();

        Assert.True(lua.IsDisposed);
        Assert.Equal(1, CallbackCount(hub));
        run.Step();
        Assert.Equal(2, csharp);
        Assert.Empty(run.LogsOf(LogType.Exception));
    }

    static int CallbackCount(MyEventObject hub) =>
        new[] { "updates", "lateUpdates", "appQuits", "drawGizmos", "onGUIs" }.Sum(name =>
            ((HashSet<Action>)typeof(MyEventObject)
                .GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .GetValue(hub)!).Count);
}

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

    // must: a failing callback ends that frame's pass; the next frame starts again from the whole set
    [Fact]
    public void FailingCallbackEndsOnlyThatFramesPass()
    {
        using var run = new HeadlessRun();
        var hub = MakeHub();
        int fails = 0, after = 0;
        bool throwNow = true;
        hub.RegisterUpdate(() =>
        {
            fails++;
            if (throwNow) throw new InvalidOperationException("boom");
        });
        hub.RegisterUpdate(() => after++);
        run.Step();
        Assert.Equal(0, after);
        Assert.Contains(run.LogsOf(LogType.Exception), l => l.Message.Contains("boom"));
        throwNow = false;
        run.Step();
        Assert.Equal(2, fails);
        Assert.Equal(1, after);
    }
}

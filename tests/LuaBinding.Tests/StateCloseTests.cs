using Fixtures;

namespace LuaBinding.Tests;

/// <summary>What a closed state leaves behind in C# code that outlives it: nothing.</summary>
public sealed class StateCloseTests
{
    // must: the events a script joined and the delegates it put into fields and properties of longer-lived C#
    // objects are taken out when its state closes; what a script left itself, or C# put there since, stays
    [Fact]
    public void ClosingTakesOutTheEventsAndDelegatesTheScriptsLeft()
    {
        var relay = new Relay();
        var other = new Relay();
        Action fromCSharp = () => { };
        var lua = new LuaState();
        lua.Register(FixtureTypes.All);
        lua["relay"] = relay;
        lua["other"] = other;
        lua.DoString("""
            local function f() end
            Fixtures.Events.add_Changed(function(v) end)
            Fixtures.Events.add_Changed(f)
            relay:add_Fired(f)
            relay:add_Fired(function() end)
            relay:remove_Fired(f)
            relay.Handler = function(x) return x end
            Fixtures.Relay.Shared = f
            other.Handler = function(x) return x end
            other.Handler = nil
            """);
        Assert.Equal(2, Events.ChangedCount);
        Assert.Equal(1, relay.FiredCount);
        Assert.NotNull(relay.Handler);
        Assert.Equal(1, Relay.SharedCount);
        Func<int, int> later = x => -x;
        other.Handler = later;

        lua.Dispose();

        Assert.Equal(0, Events.ChangedCount);
        Assert.Equal(0, relay.FiredCount);
        Assert.Null(relay.Handler);
        Assert.Null(Relay.Shared);
        Assert.Same(later, other.Handler);
    }

    // must: an ending registered with WhenClosed runs once at close, a withdrawn one never, and one registered on a
    // closed state at once
    [Fact]
    public void EndingsRunOnceWhenTheStateCloses()
    {
        var ran = new List<string>();
        var lua = new LuaState();
        lua.WhenClosed(() => ran.Add("kept"));
        lua.WhenClosed(() => ran.Add("withdrawn")).Dispose();
        lua.WhenClosed(() => throw new InvalidOperationException("a failing ending"));
        lua.WhenClosed(() => ran.Add("after the failing one"));

        lua.Dispose();
        lua.Dispose();
        Assert.Equal(["kept", "after the failing one"], ran);

        lua.WhenClosed(() => ran.Add("late"));
        Assert.Equal("late", ran[^1]);
    }

    // must: the state a script runs in is known to the C# it calls, and only while it calls
    [Fact]
    public void TheRunningStateIsKnownInsideCallsFromItsScripts()
    {
        using var lua = new LuaState();
        lua.Register(FixtureTypes.All);
        LuaState? seen = null;
        lua["probe"] = new Action(() => seen = LuaState.Running);

        lua.DoString("probe()");

        Assert.Same(lua, seen);
        Assert.Null(LuaState.Running);
    }

    // must: closing a state while a worker still registers classes with it waits for the registration to end
    // instead of pulling the native state from under the worker
    [Fact]
    public void ClosingDuringRegistrationOnAWorkerWaitsForIt()
    {
        var lua = new LuaState();
        var order = new List<string>();
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();

        IEnumerable<Type> Types()
        {
            yield return typeof(Calculator);
            started.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
            foreach (var t in FixtureTypes.All) yield return t;
            lock (order) order.Add("registered");
        }

        var registering = new Thread(() => lua.Register(Types()));
        registering.Start();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var closing = new Thread(() =>
        {
            lua.Dispose();
            lock (order) order.Add("closed");
        });
        closing.Start();
        gate.Set();

        Assert.True(registering.Join(TimeSpan.FromSeconds(20)));
        Assert.True(closing.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(["registered", "closed"], order);
        Assert.True(lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.Register(typeof(Point)));
    }
}

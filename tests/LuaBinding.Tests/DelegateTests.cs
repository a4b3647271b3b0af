using Fixtures;

namespace LuaBinding.Tests;

/// <summary>Lua functions as C# delegates of any type.</summary>
public sealed class DelegateTests : IDisposable
{
    readonly LuaState lua = new();

    public DelegateTests()
    {
        lua.Register(FixtureTypes.All);
        Events.Listeners.Clear();
    }

    public void Dispose()
    {
        Events.Listeners.Clear();
        lua.Dispose();
    }

    // must: the same Lua function gives an equal delegate, so a C# set holds it once and removes it again
    [Fact]
    public void TheSameFunctionGivesAnEqualDelegate()
    {
        var results = lua.DoString("""
            local f = function() end
            local g = function() end
            return Fixtures.Events.AddListener(f), Fixtures.Events.AddListener(f), Fixtures.Events.AddListener(g),
                Fixtures.Events.RemoveListener(f)
            """);
        Assert.Equal(new object[] { true, false, true, true }, results);
        Assert.Single(Events.Listeners);
    }

    // must: a script joins an event with its add accessor and leaves it with the remove accessor and the same function
    [Fact]
    public void ScriptsJoinAndLeaveEvents()
    {
        var results = lua.DoString("""
            local seen = {}
            local function note(v) seen[#seen + 1] = v end
            Fixtures.Events.add_Changed(note)
            Fixtures.Events.Raise(1)
            Fixtures.Events.remove_Changed(note)
            Fixtures.Events.Raise(2)
            return table.concat(seen, ',')
            """);
        Assert.Equal("1", results[0]);
    }

    // must: typed arguments in, typed results and out parameters back
    [Theory]
    [InlineData("Fixtures.Events.Apply(function(x) return x * 3 end, 4)", 12.0)]
    [InlineData("Fixtures.Events.Lookup(function(k) return true, 'v' .. k end, 5)", "v5")]
    [InlineData("Fixtures.Events.Lookup(function(k) return false end, 5)", "none")]
    [InlineData("Fixtures.Events.Nest(function(s) return s .. '!' end)", "[in!]")]
    public void DelegatesConvertArgumentsAndResults(string expression, object expected) =>
        Assert.Equal(expected, lua.DoString($"local r = {expression} return r")[0]);

    // must: C# may call back into Lua while a Lua coroutine is running, and a yield across C# is a clear error
    [Fact]
    public void CallsBackIntoLuaWorkInsideCoroutines()
    {
        var results = lua.DoString("""
            local co = coroutine.wrap(function()
              coroutine.yield(Fixtures.Events.Nest(function(s) return s .. '?' end), typeof(Fixtures.Calculator).Name)
              return 'done'
            end)
            local a, b = co()
            local ok, message = pcall(coroutine.wrap(function()
              Fixtures.Events.Nest(function(s) coroutine.yield() end)
            end))
            return a, b, co(), ok, message
            """);
        Assert.Equal(new object[] { "[in?]", "Calculator", "done", false }, results[..4]);
        Assert.Equal("[string \"chunk\"]:7: attempt to yield across C-call boundary", results[4]);
        Assert.Equal(0, lua.StackTop);
    }

    // must: a delegate made from a Lua function goes back to Lua as that function
    [Fact]
    public void ADelegateReturnsToLuaAsItsFunction() =>
        Assert.Equal(true, lua.DoString("local f = function() end return rawequal(Fixtures.Events.Echo(f), f)")[0]);

    [Fact]
    public void CSharpMakesDelegatesOfAnyType()
    {
        using var function = lua.DoString("return function(a, b) return a .. b, #a end")[0] as LuaFunction;
        var concat = lua.CreateDelegate<Func<string, string, string>>(function!);
        Assert.Equal("ab", concat("a", "b"));
        Assert.Same(concat, lua.CreateDelegate<Func<string, string, string>>(function!));
        var untyped = lua.CreateDelegate<Func<string, string, object>>(function!);
        Assert.Equal("xy", untyped("x", "y"));
    }

    // must: a delegate whose state is closed does nothing and gives defaults
    [Fact]
    public void ADelegateOfAClosedStateDoesNothing()
    {
        var calls = 0;
        lua["Count"] = (Action)(() => calls++);
        var function = lua.DoString("return function() Count() return 5 end")[0] as LuaFunction;
        var get = lua.CreateDelegate<Func<int>>(function!);
        Assert.Equal(5, get());
        lua.Dispose();
        Assert.Equal(0, get());
        Assert.Equal(1, calls);
    }

    // must: a Lua callback is never run on a worker thread; the call is refused with a clear error
    [Fact]
    public void ACallFromAWorkerThreadIsRefused()
    {
        var function = lua.DoString("return function() return 1 end")[0] as LuaFunction;
        var get = lua.CreateDelegate<Func<int>>(function!);
        Exception? failure = null;
        var worker = new Thread(() => failure = Record.Exception(() => get()));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("main thread", failure.Message);
        Assert.Equal(1, get());
    }
}

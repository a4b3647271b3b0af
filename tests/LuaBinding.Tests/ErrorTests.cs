using Fixtures;

namespace LuaBinding.Tests;

/// <summary>Errors in both directions keep their message, and Lua errors their traceback.</summary>
public sealed class ErrorTests : IDisposable
{
    readonly LuaState lua = new();

    public ErrorTests() => lua.Register(FixtureTypes.All);

    public void Dispose() => lua.Dispose();

    // must: a C# exception is a Lua error with its message, which a script can catch
    [Fact]
    public void ACSharpExceptionIsALuaErrorWithItsMessage()
    {
        var results = lua.DoString("""
            local ok, message = pcall(function() Fixtures.Calculator.Fail('boom') end)
            return ok, message
            """);
        Assert.Equal(false, results[0]);
        Assert.Equal("[string \"chunk\"]:1: boom", results[1]);
    }

    // a C# failure is raised as a Lua error whatever called the function: a coroutine, pcall itself, a C function
    // calling back into Lua; the position is that of the Lua line that called, none when C called or when a tail
    // call left no frame of the caller
    [Theory]
    [InlineData("""
        local co = coroutine.create(function() Fixtures.Calculator.Fail('in a coroutine') end)
        return coroutine.resume(co)
        """, "[string \"chunk\"]:1: in a coroutine")]
    [InlineData("return pcall(Fixtures.Calculator.Fail, 'called by pcall')", "called by pcall")]
    [InlineData("return pcall(function() return Fixtures.Calculator.Fail('tail call') end)", "tail call")]
    [InlineData("""
        return pcall(table.sort, { 3, 1, 2 }, function(a, b)
          local twice = Fixtures.Calculator.Twice('x')
          return twice
        end)
        """, "[string \"chunk\"]:2: bad argument #1 to 'Calculator.Twice' (x: number expected, got string)")]
    [InlineData("""
        local ok, message = pcall(Fixtures.Events.Nest, function() Fixtures.Calculator.Fail('two levels down') end)
        return ok, message
        """, "[string \"chunk\"]:1: two levels down")]
    public void ACSharpFailureIsRaisedWhereverLuaCalledFrom(string chunk, string message)
    {
        var results = lua.DoString(chunk);
        Assert.Equal(false, results[0]);
        Assert.Equal(message, results[1]);
        Assert.Equal(0, lua.StackTop);
    }

    // must: a Lua error reaches C# as a LuaException with the Lua traceback and the C# exception behind it
    [Fact]
    public void AnUncaughtErrorCarriesTheTracebackAndTheCause()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("""
            local function inner() Fixtures.Calculator.Fail('deep') end
            local function outer() inner() end
            outer()
            """, "errors.lua"));
        Assert.Equal("[string \"errors.lua\"]:1: deep", error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Contains("in function 'inner'", error.LuaTraceback);
        Assert.Contains("in function 'outer'", error.LuaTraceback);
        Assert.StartsWith(error.LuaMessage + "\nstack traceback:", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Theory]
    [InlineData("error('plain')", "[string \"chunk\"]:1: plain")]
    [InlineData("error('no position', 0)", "no position")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("local x = nil + 1", "[string \"chunk\"]:1: attempt to perform arithmetic on a nil value")]
    [InlineData("this is not lua", "[string \"chunk\"]:1: '=' expected near 'is'")]
    public void LuaErrorsKeepTheirMessage(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Equal(message, error.LuaMessage);
        Assert.Equal(0, lua.StackTop);
    }

    // must: an error from a function called from C# names that function in its traceback
    [Fact]
    public void AFunctionCalledFromCSharpReportsItsTraceback()
    {
        lua.DoString("function failing(x) error('bad ' .. x) end");
        using var failing = lua.GetFunction("failing")!;
        var error = Assert.Throws<LuaException>(() => failing.Call("input"));
        Assert.Equal("[string \"chunk\"]:1: bad input", error.LuaMessage);
        Assert.Contains("in function <[string \"chunk\"]:1>", error.LuaTraceback);
        Assert.Equal(0, lua.StackTop);
    }

    // must: a Lua error inside a delegate that C# calls from inside a call from Lua comes out whole at the top
    [Fact]
    public void ErrorsCrossNestedCallsBothWays()
    {
        var error = Assert.Throws<LuaException>(() =>
            lua.DoString("Fixtures.Events.Nest(function(s) error('nested ' .. s) end)"));
        Assert.Equal("[string \"chunk\"]:1: nested in", error.LuaMessage);
        Assert.Equal(0, lua.StackTop);
    }

    // must: many calls that fail and succeed leave the stack as it was
    [Fact]
    public void CallsLeaveTheStackBalanced()
    {
        lua.DoString("""
            for i = 1, 2000 do
              local c = Fixtures.Calculator.New(i)
              c:Add(1, 2, 3)
              pcall(Fixtures.Calculator.Fail, 'x')
              pcall(Fixtures.Calculator.Twice, 'not a number')
              local _ = c.Name, c[2], Fixtures.Calculator.Shared
            end
            function echo(...) return ... end
            """);
        using var echo = lua.GetFunction("echo")!;
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(3, echo.Call(1, "two", null).Length);
            Assert.Throws<LuaException>(() => lua.DoString("error('x')"));
        }
        Assert.Equal(0, lua.StackTop);
    }
}

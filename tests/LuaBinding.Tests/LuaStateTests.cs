namespace LuaBinding.Tests;

public class LuaStateTests
{
    // must: the Debian C modules find the lua_* symbols of the globally loaded LuaJIT
    [Theory]
    [InlineData("lpeg", "return lpeg.match(lpeg.C(lpeg.R('az') ^ 1), 'abc1')")]
    [InlineData("bit", "return bit.band(0xff, 0x0f)")]
    [InlineData("socket.core", "return type(package.loaded['socket.core'].gettime())")]
    public void NativeModulesOpen(string module, string check)
    {
        using var lua = new LuaState();
        lua.OpenModule(module);
        Assert.NotNull(lua.DoString(check)[0]);
        Assert.Equal(0, lua.StackTop);
    }

    // must: cjson and cjson.safe are kept in package.loaded under their names
    [Theory]
    [InlineData("cjson", "return require('cjson').encode({1, 2})", "[1,2]")]
    [InlineData("cjson.safe", "return select(2, require('cjson.safe').decode('{'))", "Expected object key string but found T_END at character 2")]
    public void CjsonModulesAreKeptUnderTheirNames(string module, string check, string expected)
    {
        using var lua = new LuaState();
        lua.OpenModuleAs(module);
        Assert.Equal("table", lua.DoString($"return type(package.loaded['{module}'])")[0]);
        Assert.Equal(expected, lua.DoString(check)[0]);
    }

    [Fact]
    public void TheJitCompilerIsOff()
    {
        using var lua = new LuaState();
        Assert.Equal(false, lua.DoString("return jit.status()")[0]);
    }

    // must: a script that closes its own state (through C#) finishes its call, and the state is closed after it
    [Fact]
    public void ClosingFromInsideACallWaitsForTheCallToReturn()
    {
        var lua = new LuaState();
        lua["closeState"] = (Action)lua.Dispose;
        var results = lua.DoString("closeState() return 'still running'");
        Assert.Equal(new object[] { "still running" }, results);
        Assert.True(lua.IsDisposed);
        Assert.Equal(IntPtr.Zero, lua.L);
    }

    [Fact]
    public void FullCollectionFreesMemory()
    {
        using var lua = new LuaState();
        lua.DoString("garbage = {} for i = 1, 100000 do garbage[i] = {i} end");
        var full = lua.LuaGC(LuaGCOptions.LUA_GCCOUNT);
        lua.DoString("garbage = nil");
        lua.Collect();
        Assert.True(lua.LuaGC(LuaGCOptions.LUA_GCCOUNT) < full / 2);
    }
}

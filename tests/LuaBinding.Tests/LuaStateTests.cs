namespace LuaBinding.Tests;

public class LuaStateTests
{
    // the Debian C modules must find the lua_* symbols of the globally loaded LuaJIT
    [Theory]
    [InlineData("lpeg")]
    [InlineData("bit")]
    [InlineData("socket.core")]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    public void NativeModulesLoad(string module)
    {
        using var lua = new LuaState();
        var result = lua.DoString($"return type(require('{module}'))");
        Assert.Equal("table", result[0]);
        Assert.Equal(0, lua.StackTop);
    }
}

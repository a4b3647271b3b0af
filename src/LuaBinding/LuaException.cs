namespace LuaBinding;

/// <summary>A Lua error seen from C#: the Lua message, then the Lua traceback of where it was raised.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string? luaTraceback, Exception? innerException = null)
        : base(string.IsNullOrEmpty(luaTraceback) ? luaMessage : luaMessage + "\n" + luaTraceback, innerException)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The error value as Lua saw it, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the Lua frames, or empty when none was taken (a syntax error).</summary>
    public string LuaTraceback { get; }
}

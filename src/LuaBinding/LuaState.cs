using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>One Lua state: created with the standard libraries open and the JIT compiler off on 64-bit.</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    public LuaState()
    {
        LuaLibrary.EnsureLoaded();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state (out of memory).");
        luaL_openlibs(L);
        // the JIT compiler is off on 64-bit devices, where its code placement is not reliable
        if (Environment.Is64BitProcess) DoString("jit.off()", "jit.off");
    }

    /// <summary>The raw state, for native modules; IntPtr.Zero once disposed.</summary>
    public IntPtr L { get; private set; }

    public bool IsDisposed => L == IntPtr.Zero;

    /// <summary>The Lua stack size; a balanced call leaves it as it found it.</summary>
    public int StackTop => IsDisposed ? 0 : lua_gettop(L);

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        var top = lua_gettop(L);
        var bytes = System.Text.Encoding.UTF8.GetBytes(chunk);
        int status;
        fixed (byte* p = bytes) status = luaL_loadbuffer(L, p, (nuint)bytes.Length, chunkName);
        if (status == LUA_OK) status = lua_pcall(L, 0, LUA_MULTRET, 0);
        if (status != LUA_OK)
        {
            var message = lua_toutf8(L, -1) ?? "(error object is not a string)";
            lua_settop(L, top);
            throw new LuaException(message, null);
        }
        var results = new object?[lua_gettop(L) - top];
        for (var i = 0; i < results.Length; i++) results[i] = ToBasic(top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        lua_close(L);
        L = IntPtr.Zero;
    }

    private object? ToBasic(int idx) => lua_type(L, idx) switch
    {
        LUA_TNUMBER => lua_tonumber(L, idx),
        LUA_TSTRING => lua_toutf8(L, idx),
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        _ => null,
    };

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}

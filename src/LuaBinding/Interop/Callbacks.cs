using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>
/// The only entry points from LuaJIT into managed code. No managed exception and no Lua error may cross them:
/// a failure is caught here and left on the stack as the error message, which the native boundary frame raises
/// once the managed frames are gone (lua_error from here would unwind through them).
/// </summary>
static unsafe class Callbacks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Invoke(IntPtr L, IntPtr data)
    {
        // the boundary passes the GCHandle that PushCallback gave it, so its target is known to be a callback
        var callback = Unsafe.As<LuaCallback>(GCHandle.FromIntPtr(data).Target)!;
        var state = callback.State;
        ref var running = ref LuaState.RunningSlot;
        var outer = running;
        running = state;
        try
        {
            return callback.Group is { } group ? group.Call(state, L) : callback.Run!(L);
        }
        catch (Exception e) // the Lua boundary: every failure becomes a Lua error
        {
            return state.PushError(L, callback, e);
        }
        finally
        {
            running = outer;
        }
    }

    /// <summary>__gc of every object handle: the userdata is gone, so the handle lets go of its object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CollectHandle(IntPtr L)
    {
        var state = (LuaState)GCHandle.FromIntPtr(lua_touserdata(L, lua_upvalueindex(1))).Target!;
        try
        {
            state.ReleaseHandle(L, 1);
        }
        catch (Exception e) // a finalizer has no caller to tell; keep the collector running and say what failed
        {
            Engine.Debug.LogException(e);
        }
        return 0;
    }

    /// <summary>Message handler of every protected call from C#: keeps the Lua traceback beside the error value.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Traceback(IntPtr L)
    {
        var state = (LuaState)GCHandle.FromIntPtr(lua_touserdata(L, lua_upvalueindex(1))).Target!;
        luaL_traceback(L, L, null, 1);
        state.LastTraceback = lua_toutf8(L, -1);
        lua_settop(L, 1);
        return 1;
    }
}

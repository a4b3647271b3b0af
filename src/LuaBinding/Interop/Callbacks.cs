using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>
/// The only entry points from LuaJIT into managed code. No managed exception and no Lua error may cross them:
/// a failure is caught here and handed back as the binding's error sentinel plus message, which the Lua wrapper of
/// the function raises once it is back in Lua frames (lua_error from here would unwind through managed frames).
/// </summary>
static unsafe class Callbacks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Invoke(IntPtr L)
    {
        var callback = (LuaCallback)GCHandle.FromIntPtr(lua_touserdata(L, lua_upvalueindex(1))).Target!;
        var outer = LuaState.EnterCallback(callback.State);
        try
        {
            return callback.Run(L);
        }
        catch (Exception e) // the Lua boundary: every failure becomes a Lua error
        {
            return callback.State.PushError(L, callback, e);
        }
        finally
        {
            LuaState.LeaveCallback(outer);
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

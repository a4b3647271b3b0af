using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>
/// What a delegate made from a Lua function calls: the function reference and the protected-call steps that the
/// compiled delegate body strings together (begin, push the arguments, call, read the results, end).
/// </summary>
sealed class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public LuaState State => Function.State;

    /// <summary>Pushes the handler and the function and returns the old stack top, or -1 when nothing may run.</summary>
    public int Begin()
    {
        if (!Function.IsAlive) return -1;
        var state = State;
        state.CheckThread("A delegate made from a Lua function");
        var L = state.L;
        var top = lua_gettop(L);
        lua_checkstack(L, LUA_MINSTACK);
        state.PushHandler();
        Function.PushValue(L);
        state.Enter();
        return top;
    }

    /// <summary>Calls with the nargs pushed arguments; returns the stack index of the first result.</summary>
    public int Call(int top, int nargs, int nresults)
    {
        var L = State.L;
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK) throw State.TakeError(L);
        return top + 2;
    }

    public void End(int top)
    {
        var state = State;
        lua_settop(state.L, top);
        state.Leave();
    }
}

namespace LuaBinding;

/// <summary>A reference to a Lua function.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>
    /// Calls the function and returns every result (numbers as double). A Lua error becomes a LuaException with the
    /// Lua traceback. After the state is closed, or once released, nothing runs and the result is empty.
    /// </summary>
    public object?[] Call(params object?[] args) => State.Call(this, args);
}

namespace LuaBinding.Interop;

/// <summary>
/// A managed function that Lua calls through <see cref="Callbacks.Invoke"/>; its closure holds a GCHandle to this
/// object as its one upvalue. The state frees the handle when it closes.
/// </summary>
sealed class LuaCallback(LuaState state, string name, LuaCallback.Body body, int selfArgs = 0)
{
    /// <summary>Reads its arguments from L's stack, pushes its results and returns how many.</summary>
    public delegate int Body(IntPtr L);

    public LuaState State { get; } = state;

    /// <summary>What Lua error messages call it ("GameObject.SetActive").</summary>
    public string Name { get; } = name;

    public Body Run { get; } = body;

    /// <summary>1 when stack index 1 holds self, so that argument numbers in messages count as the script wrote them.</summary>
    public int SelfArgs { get; } = selfArgs;
}

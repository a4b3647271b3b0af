namespace LuaBinding.Interop;

/// <summary>
/// A managed function that Lua calls through <see cref="Callbacks.Invoke"/>; its closure holds a GCHandle to this
/// object as an upvalue. The state frees the handle when it closes.
/// </summary>
sealed class LuaCallback
{
    /// <summary>Reads its arguments from L's stack, pushes its results and returns how many.</summary>
    public delegate int Body(IntPtr L);

    public LuaCallback(LuaState state, string name, Body body, int selfArgs = 0)
    {
        State = state;
        Name = name;
        Run = body;
        SelfArgs = selfArgs;
    }

    /// <summary>A member group's call, made without a delegate in between: the path of every script call into C#.</summary>
    public LuaCallback(LuaState state, MemberGroup group)
    {
        State = state;
        Name = group.Name;
        Group = group;
        SelfArgs = group.Instance ? 1 : 0;
    }

    public LuaState State { get; }

    /// <summary>What Lua error messages call it ("GameObject.SetActive").</summary>
    public string Name { get; }

    public Body? Run { get; }

    public MemberGroup? Group { get; }

    /// <summary>1 when stack index 1 holds self, so that argument numbers in messages count as the script wrote them.</summary>
    public int SelfArgs { get; }
}

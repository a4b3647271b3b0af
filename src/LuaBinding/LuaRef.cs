using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// A Lua value held from C# through the registry of the state that made it. Once that state is closed the reference
/// does nothing; it never touches another state, not even one created later.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~LuaRef()
    {
        // finalizers run on their own thread: the state frees the reference at its next safe point
        if (Reference != LUA_NOREF) State.QueueUnref(Reference);
    }

    public LuaState State { get; }

    /// <summary>The registry key, or LUA_NOREF once released.</summary>
    public int Reference { get; private set; }

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsAlive => Reference != LUA_NOREF && !State.IsDisposed;

    public void Dispose()
    {
        var reference = Reference;
        if (reference == LUA_NOREF) return;
        Reference = LUA_NOREF;
        GC.SuppressFinalize(this);
        State.Unref(reference);
    }

    /// <summary>Pushes the referenced value onto l (a thread of the owning state).</summary>
    internal void PushValue(IntPtr l) => lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
}

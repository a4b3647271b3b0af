using System.Runtime.CompilerServices;
using LuaBinding.Interop;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Delegates made from Lua functions. The same function gives the same delegate (per delegate type) for as long as
/// that delegate lives, so it is equal to itself in C# sets and removes itself from events.
/// </summary>
public sealed unsafe partial class LuaState
{
    readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> delegates = [];
    readonly ConditionalWeakTable<Delegate, LuaFunction> luaDelegates = [];
    int delegatesAtLastPrune = 64;

    // every delegate made from a Lua function, of any state, so that callers can tell it must run on the main thread
    static readonly ConditionalWeakTable<Delegate, LuaState> LuaMadeDelegates = [];

    /// <summary>Whether the delegate calls a Lua function (and so may run only on its state's thread).</summary>
    public static bool IsLuaDelegate(Delegate d) => LuaMadeDelegates.TryGetValue(d, out _);

    public Delegate CreateDelegate(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!ParamKinds.IsDelegate(delegateType))
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        if (function.State != this) throw new ArgumentException("the function belongs to another Lua state", nameof(function));
        ThrowIfDisposed();
        if (!function.IsAlive) throw new ObjectDisposedException(nameof(LuaFunction));
        function.PushValue(L);
        try
        {
            return DelegateFor(delegateType, L, -1);
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    public T CreateDelegate<T>(LuaFunction function) where T : Delegate => (T)CreateDelegate(typeof(T), function);

    /// <summary>The delegate for the Lua function at idx: the living one made before, or a new one.</summary>
    internal Delegate DelegateFor(Type delegateType, IntPtr l, int idx)
    {
        // the function's address identifies it while a delegate holds it, since the function is alive until then
        var key = (lua_topointer(l, idx), delegateType);
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var function = new LuaFunction(this, MakeRef(l, idx));
        var made = DelegateFactory.Create(delegateType, function);
        delegates[key] = new WeakReference<Delegate>(made);
        luaDelegates.Add(made, function);
        LuaMadeDelegates.AddOrUpdate(made, this);
        PruneDelegates();
        return made;
    }

    void PruneDelegates()
    {
        if (delegates.Count < delegatesAtLastPrune * 2) return;
        foreach (var (key, weak) in delegates.ToArray())
            if (!weak.TryGetTarget(out _)) delegates.Remove(key);
        delegatesAtLastPrune = Math.Max(64, delegates.Count);
    }
}

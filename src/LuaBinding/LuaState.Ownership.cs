using System.Reflection;
using System.Runtime.CompilerServices;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// What a state's scripts leave with code that outlives the state: the events they joined and the delegate fields
/// and properties they set are undone when the state closes, and whatever registered an ending with
/// <see cref="WhenClosed"/> is ended then, so a closed state keeps nothing running and nothing alive.
/// </summary>
public sealed partial class LuaState
{
    // the state whose script is calling into C# on this thread right now
    [ThreadStatic] static LuaState? running;

    readonly Dictionary<long, Action> closeActions = [];
    long lastCloseAction;

    // events joined by the scripts: the remove accessor and the target (null for a static event) -> delegates
    readonly ConditionalWeakTable<object, Dictionary<MethodInfo, HashSet<Delegate>>> joinedEvents = new();
    readonly Dictionary<MethodInfo, HashSet<Delegate>> joinedStaticEvents = [];

    // delegate-typed fields and properties set by the scripts: the member and the target -> the delegate set
    readonly ConditionalWeakTable<object, Dictionary<MemberInfo, Delegate>> heldDelegates = new();
    readonly Dictionary<MemberInfo, Delegate> heldStaticDelegates = [];

    /// <summary>The state whose script is calling into C# on this thread, or null when no script is.</summary>
    public static LuaState? Running => running;

    /// <summary>The state that made the delegate from one of its functions, or null for any other delegate.</summary>
    public static LuaState? OwnerOf(Delegate d) => LuaMadeDelegates.TryGetValue(d, out var state) ? state : null;

    /// <summary>
    /// Runs <paramref name="end"/> when the state closes (at once when it is closed already), on the closing thread,
    /// where it must not call Lua. Disposing the result withdraws it, for something that ended by itself.
    /// </summary>
    public IDisposable WhenClosed(Action end)
    {
        ArgumentNullException.ThrowIfNull(end);
        if (IsDisposed)
        {
            end();
            return new Withdrawal(this, 0);
        }
        var key = ++lastCloseAction;
        lock (closeActions) closeActions[key] = end;
        return new Withdrawal(this, key);
    }

    sealed class Withdrawal(LuaState state, long key) : IDisposable
    {
        public void Dispose()
        {
            lock (state.closeActions) state.closeActions.Remove(key);
        }
    }

    /// <summary>Where a callback notes its state while it runs (one thread-static lookup per call).</summary>
    internal static ref LuaState? RunningSlot => ref running;

    /// <summary>After a script's add_Name(f) or remove_Name(f): remembers or forgets what it joined.</summary>
    internal void NoteEventAccessor(MethodInfo accessor, IntPtr l, int argBase)
    {
        if (lua_type(l, argBase) != LUA_TFUNCTION) return;
        var joining = accessor.Name.StartsWith("add_", StringComparison.Ordinal);
        var name = accessor.Name[(joining ? 4 : 7)..];
        var remove = accessor.DeclaringType!.GetMethod("remove_" + name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (remove == null) return;
        var parameterType = accessor.GetParameters()[0].ParameterType;
        var callback = DelegateFor(parameterType, l, argBase);
        HashSet<Delegate> joined;
        if (accessor.IsStatic)
        {
            joined = joinedStaticEvents.TryGetValue(remove, out var s) ? s : joinedStaticEvents[remove] = [];
        }
        else
        {
            var target = ToHandleObject(l, 1);
            if (target == null) return;
            var byAccessor = joinedEvents.GetOrCreateValue(target);
            joined = byAccessor.TryGetValue(remove, out var s) ? s : byAccessor[remove] = [];
        }
        if (joining) joined.Add(callback);
        else joined.Remove(callback);
    }

    /// <summary>After a script set a delegate-typed field or property: remembers what it put there.</summary>
    internal void NoteDelegateSet(MemberInfo member, bool isStatic, IntPtr l)
    {
        var valueIdx = isStatic ? 1 : 2;
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var target = isStatic ? null : ToHandleObject(l, 1);
        if (!isStatic && target == null) return;
        if (lua_type(l, valueIdx) != LUA_TFUNCTION)
        {
            // the script put something else there itself
            if (isStatic) heldStaticDelegates.Remove(member);
            else if (heldDelegates.TryGetValue(target!, out var byMember)) byMember.Remove(member);
            return;
        }
        var callback = DelegateFor(type, l, valueIdx);
        if (isStatic) heldStaticDelegates[member] = callback;
        else heldDelegates.GetOrCreateValue(target!)[member] = callback;
    }

    /// <summary>Undoes what the scripts left with longer-lived code, then runs the registered endings.</summary>
    void ReleaseWhatOutlivesTheState()
    {
        foreach (var (remove, joined) in joinedStaticEvents) Leave(null, remove, joined);
        joinedStaticEvents.Clear();
        foreach (var (target, byAccessor) in joinedEvents)
            foreach (var (remove, joined) in byAccessor) Leave(target, remove, joined);
        joinedEvents.Clear();

        foreach (var (member, callback) in heldStaticDelegates) Clear(null, member, callback);
        heldStaticDelegates.Clear();
        foreach (var (target, byMember) in heldDelegates)
            foreach (var (member, callback) in byMember) Clear(target, member, callback);
        heldDelegates.Clear();

        Action[] ends;
        lock (closeActions)
        {
            ends = [.. closeActions.Values];
            closeActions.Clear();
        }
        foreach (var end in ends) Guarded("ending what the state owned", end);

        static void Leave(object? target, MethodInfo remove, HashSet<Delegate> joined)
        {
            foreach (var callback in joined) Guarded("leaving " + remove.Name[7..], () => remove.Invoke(target, [callback]));
        }

        static void Clear(object? target, MemberInfo member, Delegate callback)
        {
            Guarded("clearing " + member.Name, () =>
            {
                // only what the script put there: a value set since by C# stays
                if (member is PropertyInfo property)
                {
                    if (property.GetMethod is { IsPublic: true } && ReferenceEquals(property.GetValue(target), callback))
                        property.SetValue(target, null);
                }
                else if (member is FieldInfo field && ReferenceEquals(field.GetValue(target), callback))
                {
                    field.SetValue(target, null);
                }
            });
        }
    }

    static void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) // one failing release must not keep the others from running while the state closes
        {
            Engine.Debug.LogError("Closing a Lua state, " + what + " failed: " + e);
        }
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Widgets;

/// <summary>
/// A callback kept in the toolkit's event lists: either a delegate, or a component and the name of one of its
/// parameterless methods (what templates give). A one-shot entry removes itself from its list after its first call.
/// </summary>
[Serializable]
public class EventDelegate
{
    public delegate void Callback();

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    [SerializeField] MonoBehaviour? mTarget;
    [SerializeField] string? mMethodName;

    public bool oneShot;

    [NonSerialized] Callback? mCachedCallback;
    [NonSerialized] MonoBehaviour? mResolvedFor;

    public EventDelegate()
    {
    }

    public EventDelegate(Callback call) => Set(call);

    public EventDelegate(MonoBehaviour target, string methodName) => Set(target, methodName);

    public MonoBehaviour? target
    {
        get => mTarget;
        set
        {
            mTarget = value;
            mCachedCallback = null;
            mResolvedFor = null;
        }
    }

    public string? methodName
    {
        get => mMethodName;
        set
        {
            mMethodName = value;
            mCachedCallback = null;
            mResolvedFor = null;
        }
    }

    /// <summary>Whether calling it would reach something: a delegate, or a live component with the named method.</summary>
    public bool isValid => Resolve() != null;

    public void Set(Callback call)
    {
        mTarget = null;
        mMethodName = null;
        mCachedCallback = call;
        mResolvedFor = null;
    }

    public void Set(MonoBehaviour target, string methodName)
    {
        mTarget = target;
        mMethodName = methodName;
        mCachedCallback = null;
        mResolvedFor = null;
    }

    /// <summary>Calls it; false when there was nothing to call.</summary>
    public bool Execute()
    {
        var call = Resolve();
        if (call == null) return false;
        call();
        return true;
    }

    public void Clear()
    {
        mTarget = null;
        mMethodName = null;
        mCachedCallback = null;
        mResolvedFor = null;
    }

    Callback? Resolve()
    {
        if (mMethodName == null) return mCachedCallback;
        if (mTarget is null || !mTarget) return null;
        if (mCachedCallback != null && ReferenceEquals(mResolvedFor, mTarget)) return mCachedCallback;
        var method = methods.GetOrAdd((mTarget.GetType(), mMethodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null) return null;
        mCachedCallback = (Callback)Delegate.CreateDelegate(typeof(Callback), mTarget, method);
        mResolvedFor = mTarget;
        return mCachedCallback;
    }

    bool Matches(Callback call) => mMethodName == null && mCachedCallback != null && mCachedCallback.Equals(call);

    /// <summary>
    /// Runs the list with <paramref name="current"/> naming the sender while it runs (what the callbacks read as the
    /// control's "current"), the previous one back afterwards, also when a callback throws.
    /// </summary>
    internal static void Execute<T>(List<EventDelegate>? list, ref T? current, T sender) where T : class
    {
        var previous = current;
        current = sender;
        try
        {
            Execute(list);
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>
    /// Calls every entry in order; one-shot entries leave the list before they run, so a handler that adds or removes
    /// entries sees the list as it will stay. An entry that throws is logged and the rest still run.
    /// </summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count;)
        {
            var del = list[i];
            if (del == null)
            {
                list.RemoveAt(i);
                continue;
            }
            if (del.oneShot) list.RemoveAt(i);
            try
            {
                del.Execute();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (!del.oneShot)
            {
                // the handler may have removed entries before this one
                var at = list.IndexOf(del);
                i = at >= 0 ? at + 1 : System.Math.Min(i, list.Count);
            }
        }
    }

    public static bool IsValid(List<EventDelegate>? list)
    {
        if (list == null) return false;
        foreach (var del in list)
            if (del != null && del.isValid) return true;
        return false;
    }

    /// <summary>Makes the callback the list's only entry.</summary>
    public static EventDelegate Set(List<EventDelegate> list, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(list);
        var del = new EventDelegate(callback);
        list.Clear();
        list.Add(del);
        return del;
    }

    public static void Set(List<EventDelegate> list, EventDelegate del)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        list.Add(del);
    }

    public static EventDelegate Add(List<EventDelegate> list, Callback callback) => Add(list, callback, false);

    /// <summary>Appends the callback unless the list already holds it; answers the entry that holds it.</summary>
    public static EventDelegate Add(List<EventDelegate> list, Callback callback, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        foreach (var existing in list)
            if (existing != null && existing.Matches(callback)) return existing;
        var del = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    public static void Add(List<EventDelegate> list, EventDelegate ev) => Add(list, ev, ev.oneShot);

    public static void Add(List<EventDelegate> list, EventDelegate ev, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(ev);
        var copy = new EventDelegate { mTarget = ev.mTarget, mMethodName = ev.mMethodName, mCachedCallback = ev.mCachedCallback, oneShot = oneShot };
        list.Add(copy);
    }

    public static bool Remove(List<EventDelegate>? list, Callback callback)
    {
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && list[i].Matches(callback))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public static bool Remove(List<EventDelegate>? list, EventDelegate ev) => list != null && list.Remove(ev);

    public override string ToString() =>
        mMethodName != null ? $"{(mTarget is null ? "<null>" : mTarget.GetType().Name)}/{mMethodName}" :
        mCachedCallback != null ? mCachedCallback.Method.Name : "<empty>";
}

/*
 * Holds either a target with a method name or a wrapped callable, and runs it for its text.
 * Setting a source only records it; the first Execute, or the first read of parameters, isValid or
 * isEnabled, calls Cache to look the method up. Cache leaves a direct callback for a method
 * without parameters, or a MethodInfo and a parameter array for a reflection call. A change of
 * target or name must go through Forget, or the old lookup would still run. The static methods
 * keep lists of references without duplicates and run them in order.
 */
using System.Reflection;
using System.Text;
using Engine;

/// <summary>
/// A reference to a method that produces a text: a target object, a method name and bound arguments, resolved by
/// reflection once and run to get the string; or a callable wrapped as it is. Only public methods are resolved, so a
/// template cannot reach into a class's internals.
/// </summary>
[Serializable]
public partial class MultiLangDelegate
{
    public delegate string? Callback();

    static readonly int s_Hash = "MultiLangDelegate".GetHashCode(StringComparison.Ordinal);

    [SerializeField] Engine.Object? mTarget;
    [SerializeField] string? mMethodName;
    [SerializeField] Parameter[]? mParameters;

    public bool oneShot;

    /// <summary>
    /// A wrapped callable lives only here and is not serialized. For a target and name, Cache
    /// rebuilds it when the method takes no parameters.
    /// </summary>
    [NonSerialized] Callback? mCachedCallback;
    [NonSerialized] bool mRawDelegate;
    /// <summary>
    /// Records that a lookup was tried, not that it succeeded, so a failed one is logged once and
    /// not repeated until Forget.
    /// </summary>
    [NonSerialized] bool mCached;
    [NonSerialized] MethodInfo? mMethod;
    [NonSerialized] ParameterInfo[]? mParameterInfos;
    [NonSerialized] object?[]? mArgs;

    public MultiLangDelegate()
    {
    }

    public MultiLangDelegate(Callback call) => Set(call);

    public MultiLangDelegate(Engine.Object target, string methodName) => Set(target, methodName);

    public Engine.Object? target
    {
        get => mTarget;
        set
        {
            mTarget = value;
            Forget();
        }
    }

    public string? methodName
    {
        get => mMethodName;
        set
        {
            mMethodName = value;
            Forget();
        }
    }

    /// <summary>
    /// The lookup comes first so that the array has one entry per method parameter, ready to fill
    /// in. It is null for a method without parameters and for a wrapped callable.
    /// </summary>
    public Parameter[]? parameters
    {
        get
        {
            if (!mCached) Cache();
            return mParameters;
        }
    }

    /// <summary>
    /// A target with a method name is enough here, even when Cache found no such method.
    /// </summary>
    public bool isValid
    {
        get
        {
            if (!mCached) Cache();
            return (mRawDelegate && mCachedCallback != null) || (mTarget is not null && !string.IsNullOrEmpty(mMethodName));
        }
    }

    public bool isEnabled
    {
        get
        {
            if (!mCached) Cache();
            return mRawDelegate && mCachedCallback != null;
        }
    }

    /// <summary>
    /// Leaves mParameters alone, so bound arguments survive a change of target or name if the new
    /// method takes the same number.
    /// </summary>
    void Forget()
    {
        mCachedCallback = null;
        mRawDelegate = false;
        mCached = false;
        mMethod = null;
        mParameterInfos = null;
        mArgs = null;
    }

    public void Clear()
    {
        mTarget = null;
        mMethodName = null;
        mParameters = null;
        Forget();
    }

    public void Set(Callback? call)
    {
        Clear();
        if (call == null || call.Method == null) return;
        // For an engine object only the owner and name are kept. Cache finds the method again by
        // name, so it must be public and return a string. Other callables, such as static methods
        // with their null Target, are kept and run directly.
        if (call.Target is Engine.Object owner)
        {
            mTarget = owner;
            mMethodName = call.Method.Name;
        }
        else
        {
            mRawDelegate = true;
            mCachedCallback = call;
            mMethodName = call.Method.Name;
        }
    }

    public void Set(Engine.Object? target, string? methodName)
    {
        Clear();
        mTarget = target;
        mMethodName = methodName;
    }

    void Cache()
    {
        mCached = true;
        if (mRawDelegate) return;
        if (mCachedCallback != null && ReferenceEquals(mCachedCallback.Target, mTarget) && mCachedCallback.Method.Name == mMethodName) return;
        if (mTarget is null || string.IsNullOrEmpty(mMethodName)) return;

        var type = mTarget.GetType();
        mMethod = null;
        // Searches one class at a time from the runtime type upwards, so a derived Text(int) is
        // taken before a base Text() and the two do not clash. Overloads within one class leave
        // mMethod null, and the search goes on to its base class.
        for (var t = type; t != null && mMethod == null; t = t.BaseType)
        {
            try
            {
                mMethod = t.GetMethod(mMethodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
            }
            catch (AmbiguousMatchException)
            {
                // overloads of the name: a reference names one method, so none is chosen
                mMethod = null;
            }
        }
        if (mMethod == null)
        {
            Debug.LogError($"Could not find method '{mMethodName}' on {type}");
            return;
        }
        if (mMethod.ReturnType != typeof(string))
        {
            Debug.LogError($"{type}.{mMethodName} must have a 'string' return type.");
            mMethod = null;
            return;
        }
        mParameterInfos = mMethod.GetParameters();
        if (mParameterInfos.Length > 0)
        {
            mCachedCallback = null;
            // Arguments are kept only when their count fits: two bound for a method of three are
            // replaced by three blank ones.
            if (mParameters == null || mParameters.Length != mParameterInfos.Length)
            {
                mParameters = new Parameter[mParameterInfos.Length];
                for (var i = 0; i < mParameters.Length; i++) mParameters[i] = new Parameter();
            }
            for (var i = 0; i < mParameters.Length; i++) mParameters[i].expectedType = mParameterInfos[i].ParameterType;
            return;
        }
        // Without parameters a typed delegate replaces the reflection call, so an exception from
        // the method reaches the caller unwrapped.
        mCachedCallback = (Callback)(mMethod.IsStatic
            ? Delegate.CreateDelegate(typeof(Callback), mMethod)
            : Delegate.CreateDelegate(typeof(Callback), mTarget, mMethod));
        mArgs = null;
        mParameters = null;
    }

    /// <summary>Runs the reference; none when it resolves to nothing or the call does not give a string.</summary>
    public string? Execute()
    {
        if (!mCached) Cache();
        if (mCachedCallback != null) return mCachedCallback();
        if (mMethod == null) return null;
        var target = mMethod.IsStatic ? null : mTarget;
        if (mParameters == null || mParameters.Length == 0) return mMethod.Invoke(target, null) as string;

        mArgs ??= new object?[mParameters.Length];
        if (mArgs.Length != mParameters.Length) mArgs = new object?[mParameters.Length];
        // Values are read afresh on each run, so bound members give their current state. A blank
        // entry gives null, which reflection turns into the default of a value type, such as 0 for
        // an int.
        for (var i = 0; i < mParameters.Length; i++) mArgs[i] = mParameters[i].value;
        try
        {
            return mMethod.Invoke(target, mArgs) as string;
        }
        catch (ArgumentException e)
        {
            // Only arguments that do not fit are reported here. An exception thrown inside the
            // method arrives as a TargetInvocationException and passes on to the caller.
            Debug.LogError(CallError(e));
            return null;
        }
        finally
        {
            for (var i = 0; i < mParameters.Length; i++)
            {
                // A written-back result becomes the parameter's fixed value, which from then on
                // takes precedence over its bound member. Clearing the slot stops the reused array
                // from holding on to the objects.
                if (mParameterInfos![i].IsIn || mParameterInfos[i].IsOut) mParameters[i].value = mArgs[i];
                mArgs[i] = null;
            }
        }
    }

    string CallError(ArgumentException e)
    {
        var text = new StringBuilder("Error calling ");
        text.Append(mTarget is null ? mMethod!.Name : mTarget.GetType() + "." + mMethod!.Name).Append(": ").Append(e.Message);
        text.Append("\n  Expected: ").Append(mParameterInfos!.Length == 0 ? "no arguments" : string.Join(", ", mParameterInfos.Select(p => p.ParameterType)));
        // For a bound member this lists the type of the object that owns it, not of the value
        // read; a blank entry shows as string.
        text.Append("\n  Received: ")
            .Append(mParameters!.Length == 0 ? "no arguments" : string.Join(", ", mParameters.Select(p => p.type)));
        return text.Append('\n').ToString();
    }

    public override bool Equals(object? obj)
    {
        if (obj == null) return !isValid;
        if (obj is Callback callback)
        {
            // Before the lookup mCachedCallback is null for a target and name, so the next test
            // compares those instead.
            if (callback.Equals(mCachedCallback)) return true;
            return ReferenceEquals(callback.Target, mTarget) && string.Equals(callback.Method.Name, mMethodName, StringComparison.Ordinal);
        }
        // Arguments and oneShot are not compared. With no target on either side, the wrapped
        // callables must match too.
        if (obj is MultiLangDelegate other)
            return ReferenceEquals(mTarget, other.mTarget) && string.Equals(mMethodName, other.mMethodName, StringComparison.Ordinal) &&
                   (mTarget is not null || Equals(mCachedCallback, other.mCachedCallback));
        return false;
    }

    /// <summary>
    /// Target and name can change while the object sits in a hash table, so the hash depends on
    /// neither; such tables then search linearly.
    /// </summary>
    public override int GetHashCode() => s_Hash;

    public override string? ToString()
    {
        if (mTarget is not null)
        {
            // The namespace is cut off: a method GetText on type A.B.Label reads "Label/GetText".
            var typeName = mTarget.GetType().ToString();
            var dot = typeName.LastIndexOf('.');
            if (dot >= 0) typeName = typeName[(dot + 1)..];
            return string.IsNullOrEmpty(mMethodName) ? typeName + "/[delegate]" : typeName + "/" + mMethodName;
        }
        return mRawDelegate ? "[delegate]" : null;
    }

    public static void Execute(List<MultiLangDelegate>? list)
    {
        if (list == null) return;
        for (var i = 0; i < list.Count;)
        {
            var del = list[i];
            if (del == null)
            {
                i++;
                continue;
            }
            try
            {
                del.Execute();
            }
            catch (Exception e)
            {
                // Unwraps the reflection wrapper to log the method's own exception. The loop goes
                // on, and a one-shot entry that threw is still removed.
                Debug.LogException(e.InnerException ?? e);
            }
            if (i >= list.Count) break;
            // The call may have changed the list. If B in [A, B, C] removes A, index 1 now holds
            // C, which runs next without advancing i.
            if (!ReferenceEquals(list[i], del)) continue;
            if (del.oneShot) list.RemoveAt(i);
            else i++;
        }
    }

    public static bool IsValid(List<MultiLangDelegate>? list) => list != null && list.Any(d => d != null && d.isValid);

    public static MultiLangDelegate? Set(List<MultiLangDelegate>? list, Callback callback)
    {
        if (list == null) return null;
        var del = new MultiLangDelegate(callback);
        list.Clear();
        list.Add(del);
        return del;
    }

    /// <summary>
    /// Stores the given object itself, whereas Add stores a copy.
    /// </summary>
    public static void Set(List<MultiLangDelegate>? list, MultiLangDelegate del)
    {
        if (list == null) return;
        list.Clear();
        list.Add(del);
    }

    public static MultiLangDelegate? Add(List<MultiLangDelegate>? list, Callback callback) => Add(list, callback, false);

    public static MultiLangDelegate? Add(List<MultiLangDelegate>? list, Callback callback, bool oneShot)
    {
        if (list == null)
        {
            Debug.LogWarning("Attempting to add a callback to a list that's null");
            return null;
        }
        // An equal entry is returned as it is, and its own oneShot stays whatever was asked for.
        foreach (var existing in list)
            if (existing != null && existing.Equals(callback)) return existing;
        var del = new MultiLangDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    public static void Add(List<MultiLangDelegate>? list, MultiLangDelegate del) => Add(list, del, del.oneShot);

    public static void Add(List<MultiLangDelegate>? list, MultiLangDelegate del, bool oneShot)
    {
        // A wrapped callable goes through the callback overload, which wraps it anew; a reference
        // with neither callable nor full target and name adds nothing.
        if (del.mRawDelegate || del.mTarget is null || string.IsNullOrEmpty(del.mMethodName))
        {
            if (del.mCachedCallback != null) Add(list, del.mCachedCallback, oneShot);
            return;
        }
        if (list == null)
        {
            Debug.LogWarning("Attempting to add a callback to a list that's null");
            return;
        }
        if (list.Any(existing => existing != null && existing.Equals(del))) return;
        // The copy has its own oneShot but shares the parameter array, so a value changed through
        // one shows in the other.
        var copy = new MultiLangDelegate(del.mTarget, del.mMethodName) { oneShot = oneShot, mParameters = del.mParameters };
        list.Add(copy);
    }

    public static bool Remove(List<MultiLangDelegate>? list, Callback callback)
    {
        if (list == null) return false;
        var index = list.FindIndex(d => d != null && d.Equals(callback));
        if (index < 0) return false;
        list.RemoveAt(index);
        return true;
    }

    public static bool Remove(List<MultiLangDelegate>? list, MultiLangDelegate del)
    {
        if (list == null) return false;
        // Matches by Equals, so the entry removed may be another object with the same target and
        // name; only the first match goes.
        var index = list.FindIndex(d => d != null && d.Equals(del));
        if (index < 0) return false;
        list.RemoveAt(index);
        return true;
    }
}

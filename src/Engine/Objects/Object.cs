using Engine.Threading;

namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to false, so game code
/// can ask whether a reference still names a live instance.
/// </summary>
public partial class Object
{
    static int lastInstanceId;

    int instanceId;
    string objectName = "";
    bool destroyed;

    public Object()
    {
        instanceId = Interlocked.Increment(ref lastInstanceId);
    }

    /// <summary>Unique among the objects of this process and never 0.</summary>
    public int GetInstanceID() => instanceId;

    public string name
    {
        get => GetName();
        set => SetName(value ?? "");
    }

    internal virtual string GetName() => objectName;
    internal virtual void SetName(string value) => objectName = value;

    internal bool IsDestroyed => destroyed;

    /// <summary>A copy of an asset-like object (not a scene object) with its own identity.</summary>
    internal virtual Object CloneAsset()
    {
        var copy = (Object)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref lastInstanceId);
        copy.objectName = objectName + "(Clone)";
        return copy;
    }

    /// <summary>Marks the object dead; the lifecycle has already run whatever hooks it owed.</summary>
    internal void MarkDestroyed() => destroyed = true;

    /// <summary>Removes the object now, running its disable and destroy hooks (and those of its children).</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        MainThread.Assert("Object.DestroyImmediate");
        EngineRuntime.Current.Lifecycle.DestroyNow(obj);
    }

    public static void DestroyImmediate(Object? obj, bool allowDestroyingAssets) => DestroyImmediate(obj);

    /// <summary>Removes the object at the end of the frame, or once <paramref name="t"/> seconds of game time passed.</summary>
    public static void Destroy(Object? obj, float t = 0)
    {
        if (obj is null || obj.destroyed) return;
        MainThread.Assert("Object.Destroy");
        EngineRuntime.Current.Lifecycle.DestroyLater(obj, t);
    }

    /// <summary>Keeps the root object (or the root of the component's object) across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        MainThread.Assert("Object.DontDestroyOnLoad");
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.destroyed) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }
        EngineRuntime.Current.Scenes.MoveToPersistent(go);
    }

    public static bool operator ==(Object? x, Object? y) => CompareObjects(x, y);
    public static bool operator !=(Object? x, Object? y) => !CompareObjects(x, y);

    public static implicit operator bool(Object? exists) => exists is not null && !exists.destroyed;

    static bool CompareObjects(Object? x, Object? y)
    {
        var xNull = x is null;
        var yNull = y is null;
        if (xNull && yNull) return true;
        if (yNull) return x!.destroyed;
        if (xNull) return y!.destroyed;
        return ReferenceEquals(x, y);
    }

    /// <summary>Equal to the same instance, and to null once destroyed.</summary>
    public override bool Equals(object? other)
    {
        if (other is not null && other is not Object) return false;
        return CompareObjects(this, other as Object);
    }

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().FullName})";
}

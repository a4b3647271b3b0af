using System.Collections;
using System.Text;
using Engine;

/// <summary>
/// Keeps instances of templates (and empty objects) for reuse, grouped by a key: an asset path, a template's instance
/// id, or a caller's key for empty objects. Idle instances wait under a hidden persistent parent, deactivated or moved
/// far away; a timer trims each pool to what it needed at its peak during the last period. Template loads go through
/// the resource front end at priority 0, merged per path.
/// </summary>
public static class ObjectPool
{
    public const int UnloadWay_None = 0;
    public const int UnloadWay_UnloadUnusedAssets = 1;
    public const int UnloadWay_UnloadAsset = 2;

    /// <summary>Everything the pool holds belongs to one engine; a test's fresh engine starts with an empty pool.</summary>
    sealed class State
    {
        public readonly Dictionary<object, PoolInfo> recycledObjPoolMap = new();
        public readonly Dictionary<int, PoolInfo> objToPoolMap = new();
        public GameObject? recycledObjParent;
        public GameObject? newObjParent;
        public CoroutineHelper? coroutineHelper;
        public bool recycleSetPosition;
        public Vector3 recycledPosition = new(0, -10000, 0);
        public readonly Dictionary<string, List<Action<Engine.Object?, GameObject?>>> pathCallbackMap = new(StringComparer.Ordinal);
        public int destroyWaitTime = 30;
        public int unloadWay;
    }

    static readonly RuntimeScoped<State> states = new();

    static State S => states.GetOrCreate(() => new State());

    /// <summary>When true, recycling destroys scene objects instead of pooling them. Nothing here sets it.</summary>
    public static bool disableRecycle;

    public static Dictionary<object, PoolInfo> recycledObjPoolMap => S.recycledObjPoolMap;

    /// <summary>Every instance handed out and not yet recycled, by instance id.</summary>
    public static Dictionary<int, PoolInfo> objToPoolMap => S.objToPoolMap;

    public static GameObject? recycledObjParent => S.recycledObjParent;

    /// <summary>Parent of the instances made for asynchronous loads; made on first need, kept across scene loads.</summary>
    public static GameObject newObjParent
    {
        get
        {
            var state = S;
            if (state.newObjParent == null)
            {
                state.newObjParent = new GameObject("new_obj_parent");
                Engine.Object.DontDestroyOnLoad(state.newObjParent);
            }
            return state.newObjParent;
        }
    }

    public static CoroutineHelper? coroutineHelper => S.coroutineHelper;

    public static bool recycleSetPosition => S.recycleSetPosition;

    public static Vector3 recycledPosition => S.recycledPosition;

    public static Dictionary<string, List<Action<Engine.Object?, GameObject?>>> pathCallbackMap => S.pathCallbackMap;

    public static int destroyWaitTime => S.destroyWaitTime;

    public static int unloadWay => S.unloadWay;

    public static void LoadAssetAsync(string path, Action<Engine.Object?, GameObject?> callback) => LoadAssetAsync(path, 0, callback);

    /// <summary>
    /// An instance of the path's template: an idle one at once (with a null template), else a new one once the
    /// template has loaded. Callers waiting for the same path share one load and each get their own instance.
    /// </summary>
    public static void LoadAssetAsync(string path, int priority, Action<Engine.Object?, GameObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(path))
        {
            callback(null, null);
            return;
        }
        if (PopFromPool(path) is { } pooled)
        {
            var go = pooled as GameObject;
            if (go != null) Activate(go);
            callback(null, go);
            return;
        }
        var waiting = S.pathCallbackMap;
        if (waiting.TryGetValue(path, out var set))
        {
            if (!set.Contains(callback)) set.Add(callback);
            return;
        }
        waiting[path] = [callback];
        ResourceManager.LoadAssetAsync(path, priority, LoadAssetAsyncCallback);
    }

    static void LoadAssetAsyncCallback(object? result, string path)
    {
        var asset = result as Engine.Object;
        if (!S.pathCallbackMap.Remove(path, out var set)) return;
        foreach (var callback in set)
        {
            GameObject? instance = null;
            if (asset is GameObject template && template)
            {
                instance = (GameObject)Engine.Object.Instantiate(template, newObjParent.transform);
                RecordInUse(path, instance);
            }
            try
            {
                callback(asset ? asset : null, instance);
            }
            catch (Exception e)
            {
                // one failing caller must not cost the others their instance
                Debug.LogException(e);
            }
        }
    }

    public static void CancelAsyncLoad(string path, Action<Engine.Object?, GameObject?> callback)
    {
        if (string.IsNullOrEmpty(path) || callback == null) return;
        var waiting = S.pathCallbackMap;
        if (!waiting.TryGetValue(path, out var set)) return;
        set.Remove(callback);
        if (set.Count > 0) return;
        waiting.Remove(path);
        ResourceManager.CancelAsyncTask(path, LoadAssetAsyncCallback);
    }

    public static GameObject? Instantiate(GameObject template) => Instantiate(template, null);

    /// <summary>A pooled or new instance of the template, keyed by its instance id.</summary>
    public static GameObject? Instantiate(GameObject? template, Transform? parent)
    {
        if (template == null) return null;
        var key = template.GetInstanceID();
        if (PopFromPool(key) is GameObject pooled)
        {
            pooled.transform.SetParent(parent, false);
            Activate(pooled);
            return pooled;
        }
        var instance = (GameObject)Engine.Object.Instantiate(template, parent);
        RecordInUse(key, instance);
        return instance;
    }

    public static GameObject NewGameObject() => NewGameObject(0);

    /// <summary>A pooled or new empty object for the key (null counts as 0), at the scene root with a reset placement.</summary>
    public static GameObject NewGameObject(object? key)
    {
        key = KeyOf(key ?? 0);
        if (PopFromPool(key) is GameObject pooled)
        {
            pooled.transform.SetParent(null, false);
            pooled.transform.localPosition = Vector3.zero;
            pooled.transform.localRotation = Quaternion.identity;
            pooled.transform.localScale = Vector3.one;
            Activate(pooled);
            return pooled;
        }
        var go = new GameObject();
        RecordInUse(key, go);
        return go;
    }

    /// <summary>The oldest live idle instance of the key, now counted as in use; null when there is none.</summary>
    public static Engine.Object? PopFromPool(object key)
    {
        if (!S.recycledObjPoolMap.TryGetValue(KeyOf(key), out var info)) return null;
        var idle = info.DequeueLive();
        if (idle == null) return null;
        S.objToPoolMap[idle.GetInstanceID()] = info;
        info.AddVisibleNum();
        return idle;
    }

    /// <summary>Records an instance made elsewhere as in use for the key's pool.</summary>
    public static void LinkToPool(object key, Engine.Object obj)
    {
        if (obj == null || S.objToPoolMap.ContainsKey(obj.GetInstanceID())) return;
        RecordInUse(KeyOf(key), obj);
    }

    public static void Recycle(Engine.Object? obj) => Recycle(obj, 0f);

    /// <summary>Returns an instance to its pool, now or after the delay in game seconds. Unknown instances are ignored.</summary>
    public static void Recycle(Engine.Object? obj, float delay)
    {
        if (obj is null) return;
        var helper = EnsureRecycledParent();
        if (delay > 0 && helper != null)
        {
            helper.StartCoroutine(RecycleLater(obj, delay));
            return;
        }
        RecycleNow(obj);
    }

    static IEnumerator RecycleLater(Engine.Object obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        RecycleNow(obj);
    }

    static void RecycleNow(Engine.Object obj)
    {
        var state = S;
        if (!state.objToPoolMap.Remove(obj.GetInstanceID(), out var info)) return;
        var parent = state.recycledObjParent;
        var go = obj as GameObject;
        var canRecycle = !disableRecycle && parent != null && obj;
        if (canRecycle && go != null)
        {
            if (state.recycleSetPosition)
            {
                var oldParent = go.transform.parent;
                var reactivate = oldParent != null && !oldParent.gameObject.activeSelf;
                if (reactivate) oldParent!.gameObject.SetActive(true);
                go.transform.SetParent(parent!.transform, false);
                go.transform.position = state.recycledPosition;
                if (reactivate) oldParent!.gameObject.SetActive(false);
            }
            else
            {
                go.SetActive(false);
                go.transform.SetParent(parent!.transform, false);
            }
        }
        if (canRecycle) info.pool.Enqueue(obj);
        else if (go != null) Engine.Object.Destroy(go);
        info.SubVisibleNum();
    }

    /// <summary>
    /// Destroys every idle instance and forgets every pool, the instances out and the callers waiting for templates,
    /// so no path stays blocked behind a load that a reset front end will never answer.
    /// </summary>
    public static void Reset()
    {
        var state = S;
        foreach (var info in state.recycledObjPoolMap.Values) info.Destroy(true);
        state.recycledObjPoolMap.Clear();
        state.objToPoolMap.Clear();
        foreach (var path in state.pathCallbackMap.Keys) ResourceManager.CancelAsyncTask(path, LoadAssetAsyncCallback);
        state.pathCallbackMap.Clear();
    }

    public static void MoveToRecycledPosition(GameObject? go)
    {
        if (go == null) return;
        go.transform.position = S.recycledPosition;
    }

    public static void SetRecycleBySetPosition(bool flag) => S.recycleSetPosition = flag;

    /// <summary>Takes effect from the timer's next period.</summary>
    public static void SetDestroyWaitTime(int seconds) => S.destroyWaitTime = seconds;

    public static void SetUnloadWay(int way) => S.unloadWay = way;

    public static string GetInfo()
    {
        var text = new StringBuilder("ObjectPool:");
        foreach (var (key, info) in S.recycledObjPoolMap)
        {
            info.DropDestroyed();
            if (info.IsEmpty) continue;
            text.Append("\nkey: ").Append(key).Append("    pool: ").Append(info.pool.Count).Append("    max: ")
                .Append(info.maxVisibleNum).Append("  cur: ").Append(info.curVisibleNum);
        }
        return text.ToString();
    }

    static void RecordInUse(object key, Engine.Object obj)
    {
        var pools = S.recycledObjPoolMap;
        if (!pools.TryGetValue(key, out var info)) pools[key] = info = new PoolInfo();
        S.objToPoolMap[obj.GetInstanceID()] = info;
        info.AddVisibleNum();
    }

    /// <summary>A parked object comes back active, unless it was parked by position and is still active.</summary>
    static void Activate(GameObject go)
    {
        if (!S.recycleSetPosition || !go.activeSelf) go.SetActive(true);
    }

    static CoroutineHelper? EnsureRecycledParent()
    {
        var state = S;
        if (state.recycledObjParent != null) return state.coroutineHelper;
        state.recycledObjParent = new GameObject("recycled_obj_parent");
        Engine.Object.DontDestroyOnLoad(state.recycledObjParent);
        state.coroutineHelper = state.recycledObjParent.AddComponent<CoroutineHelper>();
        state.coroutineHelper.StartCoroutine(Trim());
        return state.coroutineHelper;
    }

    static IEnumerator Trim()
    {
        while (true)
        {
            yield return new WaitForSeconds(S.destroyWaitTime);
            foreach (var info in S.recycledObjPoolMap.Values) info.Destroy(false);
            if (S.unloadWay != UnloadWay_UnloadUnusedAssets) continue;
            var unload = Resources.UnloadUnusedAssets();
            while (!unload.isDone) yield return null;
        }
    }

    /// <summary>
    /// Keys compare by value, and a number from the scripts arrives as a double: a whole number is taken as the
    /// 32-bit integer it stands for, so a script's 7 finds the pool that code keyed with 7.
    /// </summary>
    static object KeyOf(object key) => key switch
    {
        double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        long l when l >= int.MinValue && l <= int.MaxValue => (int)l,
        _ => key,
    };
}

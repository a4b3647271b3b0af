using Engine;

/// <summary>
/// The one asset-loading entry for the scripts and the system. Synchronous calls go straight to the direct layer;
/// asynchronous ones are queued: requests for one path and kind share one load, at most 20 loads run at once,
/// waiting loads start highest priority first, and results are remembered weakly so a living asset is handed out
/// again at once.
/// </summary>
public static class ResourceManager
{
    public const int default_priority = 10000;
    public const int maxAsyncLoad = 20;

    static readonly RuntimeScoped<LoadQueue> queues = new();

    internal static LoadQueue Queue => queues.GetOrCreate(() => new LoadQueue());

    /// <summary>Larger priority numbers first; compared, not subtracted, so extreme priorities cannot overflow.</summary>
    public sealed class Comparer : IComparer<int>
    {
        public int Compare(int a, int b) => b.CompareTo(a);
    }

    /// <summary>The queue of one engine: waiting tasks by priority, every task by path and kind, running tasks and results.</summary>
    internal sealed class LoadQueue
    {
        public readonly SortedDictionary<int, LinkedList<LoadTask>> waitTaskMap = new(new Comparer());
        public readonly Dictionary<(string path, ResType type), LoadTask> pathTaskMap = new();
        public readonly LinkedList<LoadTask> runTasks = new();
        public readonly Dictionary<(string path, ResType type), WeakReference<object>> loadedAssets = new();

        // loads started and not yet answered; Reset forgets the tasks but not the loads still running
        public int running;
        public readonly HashSet<LoadTask> unanswered = new();
    }

    public static Engine.Object? LoadAsset(string path) => ResourcesEx.LoadAsset(path, null);

    public static Engine.Object? LoadAsset(string path, Type? type) => ResourcesEx.LoadAsset(path, type);

    public static T? LoadAsset<T>(string path) where T : Engine.Object => ResourcesEx.LoadAsset(path, typeof(T)) as T;

    public static void LoadAssetAsync(string path, Action<object?, string> callback) =>
        RealLoadAssetAsync(path, default_priority, callback, ResType.normal);

    public static void LoadAssetAsync(string path, int priority, Action<object?, string> callback) =>
        RealLoadAssetAsync(path, priority, callback, ResType.normal);

    public static SpriteEx? LoadSpriteEx(string path) => ResourcesEx.LoadSpriteEx(path, true);

    public static void LoadSpriteExAsync(string path, Action<object?, string> callback) =>
        RealLoadAssetAsync(path, default_priority, callback, ResType.sprite);

    public static void LoadSpriteExAsync(string path, int priority, Action<object?, string> callback) =>
        RealLoadAssetAsync(path, priority, callback, ResType.sprite);

    /// <summary>
    /// The queued load; <paramref name="spriteTask"/> is the running sprite load that waits for this one (its sheet
    /// record), when there is one.
    /// </summary>
    internal static void RealLoadAssetAsync(string path, int priority, Action<object?, string> callback, ResType resType,
        LoadTask? spriteTask = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(path))
        {
            callback(null, path);
            return;
        }
        var queue = Queue;
        var key = (path, resType);
        if (Cached(queue, key) is { } cached)
        {
            callback(cached, path);
            return;
        }
        // a sprite load waiting for its sheet record loads nothing itself, so with every slot taken the record loads in
        // that sprite load's slot: otherwise sprite loads of higher priority could fill every slot while the records
        // they wait for wait behind them, and nothing would finish
        var inSpriteSlot = spriteTask is { holdsSlot: true };
        if (queue.pathTaskMap.TryGetValue(key, out var existing))
        {
            existing.Add(callback);
            if (inSpriteSlot && !existing.started)
            {
                Unwait(queue, existing);
                Start(queue, existing, ownSlot: queue.running < maxAsyncLoad);
            }
            return;
        }
        var task = new LoadTask(path, priority, resType);
        task.Add(callback);
        queue.pathTaskMap[key] = task;
        if (queue.running < maxAsyncLoad || inSpriteSlot)
        {
            Start(queue, task, ownSlot: queue.running < maxAsyncLoad);
            return;
        }
        if (!queue.waitTaskMap.TryGetValue(priority, out var list)) queue.waitTaskMap[priority] = list = new LinkedList<LoadTask>();
        list.AddFirst(task);
    }

    static Engine.Object? Cached(LoadQueue queue, (string, ResType) key) =>
        queue.loadedAssets.TryGetValue(key, out var weak) && weak.TryGetTarget(out var target) && target is Engine.Object o && o
            ? o
            : null;

    static void Start(LoadQueue queue, LoadTask task, bool ownSlot = true)
    {
        queue.runTasks.AddLast(task);
        if (ownSlot) queue.running++;
        task.holdsSlot = ownSlot;
        task.started = true;
        task.host = MyEventObject.instance;
        queue.unanswered.Add(task);
        try
        {
            if (task.resType == ResType.sprite)
                ResourcesEx.LoadSpriteExAsync(task.path, task.priority, sprite => LoadFinish(queue, task, sprite), task);
            else
                ResourcesEx.LoadAssetAsync(task.path, null, task.priority, asset => LoadFinish(queue, task, asset ? asset : null));
        }
        catch (Exception e)
        {
            // a load that cannot even start (no hub, a damaged sprite-to-sheet map, a bundle that cannot open) answers
            // null to every caller rather than holding its slot and its path for ever
            Debug.LogException(e);
            LoadFinish(queue, task, null);
        }
    }

    static void LoadFinish(LoadQueue queue, LoadTask task, object? result)
    {
        if (task.finished) return;
        task.finished = true;
        queue.unanswered.Remove(task);
        if (task.holdsSlot) queue.running--;
        task.holdsSlot = false;
        queue.runTasks.Remove(task);
        var key = (task.path, task.resType);
        // after a reset a newer task may hold the path; only this task's own entry goes
        if (queue.pathTaskMap.TryGetValue(key, out var holder) && ReferenceEquals(holder, task)) queue.pathTaskMap.Remove(key);
        queue.loadedAssets.Remove(key);
        if (result != null) queue.loadedAssets[key] = new WeakReference<object>(result);
        foreach (var callback in task.callBacks.ToArray())
        {
            try
            {
                callback(result, task.path);
            }
            catch (Exception e)
            {
                // a script's callback failing must not cost the other callers their answer or the queue its slot
                Debug.LogException(e);
            }
        }
        if (queue.running < maxAsyncLoad) StartNextWaiting(queue);
    }

    /// <summary>
    /// The hub's routines ended with it: every load they ran answers null now, so its callers hear and its slot
    /// and path are free again.
    /// </summary>
    internal static void HostDestroyed(MyEventObject host)
    {
        if (queues.Value is not { } queue) return;
        foreach (var task in queue.unanswered.Where(t => ReferenceEquals(t.host, host)).ToArray())
            LoadFinish(queue, task, null);
    }

    static void StartNextWaiting(LoadQueue queue)
    {
        foreach (var (priority, list) in queue.waitTaskMap)
        {
            if (list.Count == 0) continue;
            var task = list.First!.Value;
            list.RemoveFirst();
            if (list.Count == 0) queue.waitTaskMap.Remove(priority);
            Start(queue, task);
            return;
        }
    }

    /// <summary>The remembered result of the path while it lives; null otherwise.</summary>
    public static Engine.Object? GetLoadedAsset(string path) =>
        string.IsNullOrEmpty(path) ? null : Cached(Queue, (path, ResType.normal));

    /// <summary>
    /// Withdraws the callback from the path's loads of either kind. A waiting task left without callbacks is dropped;
    /// a running one runs on and its result is still remembered, and later requests join it meanwhile.
    /// </summary>
    public static void CancelAsyncTask(string path, Action<object?, string> callback)
    {
        if (string.IsNullOrEmpty(path)) return;
        var queue = Queue;
        foreach (var type in Enum.GetValues<ResType>())
        {
            if (!queue.pathTaskMap.TryGetValue((path, type), out var task) || !task.callBacks.Remove(callback)) continue;
            if (task.callBacks.Count > 0 || task.started) continue;
            queue.pathTaskMap.Remove((path, type));
            Unwait(queue, task);
        }
    }

    static void Unwait(LoadQueue queue, LoadTask task)
    {
        if (!queue.waitTaskMap.TryGetValue(task.priority, out var list)) return;
        list.Remove(task);
        if (list.Count == 0) queue.waitTaskMap.Remove(task.priority);
    }

    public static Shader? LoadShader(string shaderName) => ResourcesEx.LoadShader(shaderName);

    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => ResourcesEx.LoadScene(sceneName, mode);

    public static AsyncOperationEx LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        ResourcesEx.LoadSceneAsync(sceneName, mode, default_priority);

    public static AsyncOperation UnloadUnusedAssets() => Resources.UnloadUnusedAssets();

    /// <summary>Forgets every task and result; loads already running still answer their callbacks.</summary>
    public static void Reset()
    {
        var queue = Queue;
        queue.waitTaskMap.Clear();
        queue.pathTaskMap.Clear();
        queue.runTasks.Clear();
        queue.loadedAssets.Clear();
    }
}

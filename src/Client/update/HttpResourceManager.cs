/*
 * Load answers from a live cached object, joins the task already running for the URL, or starts
 * one. The task reports to OnFinish, which caches a loaded object, unregisters the task, then
 * calls its waiters. The maps have no lock, so calls must not overlap across threads.
 */
using Engine;

/// <summary>
/// Textures and audio clips by URL: answered from a weak in-memory cache, else by one load per URL that every
/// concurrent caller waits on.
/// </summary>
public class HttpResourceManager
{
    static readonly RuntimeScoped<HttpResourceManager> current = new();

    public Dictionary<string, WeakReference<Engine.Object>> texRefMap = new();
    public Dictionary<string, LoadHttpResourceTask> taskMap = new();

    /// <summary>The manager of the running engine, made on first use.</summary>
    public static HttpResourceManager instance => current.GetOrCreate(() => new HttpResourceManager());

    public void Load(string? url, LoadHttpResourceTask.ResourceType resType, Action<string, Engine.Object?> callBack)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (texRefMap.TryGetValue(url, out var weak) && weak.TryGetTarget(out var alive) && alive != null)
        {
            callBack(url, alive);
            return;
        }
        if (taskMap.TryGetValue(url, out var running))
        {
            // The waiters form a set, so the same delegate added twice is called once.
            running.callBacks.Add(callBack);
            return;
        }
        var task = new LoadHttpResourceTask(url, resType);
        task.callBacks.Add(callBack);
        // Registered before Load, because a refused address reaches OnFinish inside Load;
        // registering afterwards would leave a finished task for later callers to join.
        taskMap[url] = task;
        task.Load();
    }

    public void Cancel(string? url, Action<string, Engine.Object?> callBack)
    {
        if (string.IsNullOrEmpty(url) || !taskMap.TryGetValue(url, out var task)) return;
        task.callBacks.Remove(callBack);
        if (task.callBacks.Count > 0) return;
        taskMap.Remove(url);
        task.Cancel();
    }

    public void OnFinish(LoadHttpResourceTask task, object? tex)
    {
        var loaded = tex as Engine.Object;
        if (loaded != null) texRefMap[task.url] = new WeakReference<Engine.Object>(loaded);
        // Compares the task itself, so a cancelled task finishing late cannot unregister its
        // successor for the same URL.
        if (taskMap.TryGetValue(task.url, out var registered) && registered == task) taskMap.Remove(task.url);
        // Iterates over a copy, so a callback may change the set.
        foreach (var callBack in task.callBacks.ToArray())
        {
            try
            {
                callBack(task.url, loaded);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

using Engine.Threading;

/// <summary>
/// Downloads whole files by URL into local paths on one worker thread, strictly in queue order: up to six attempts
/// per part with host rotation, an MD5 check of the finished file, and one report to every handler of the URL on
/// the main thread. One URL has at most one task; later callers join it.
/// </summary>
public sealed class HttpDownloadManager : Singleton<HttpDownloadManager>
{
    public const int maxRuningCount = 1;
    public const int maxRetryCount = 5;
    public const int requestDownloadSize = 10_485_760;

    // one count per queued part; per manager rather than per process, so a manager made for a fresh engine never
    // shares counts with the worker of an earlier one
    readonly SemaphoreSlim semaphore = new(0, 10_000);

    // re-entrant: handlers run while it is held and may call Download or Cancel again
    readonly object sync = new();
    readonly Dictionary<string, HttpDownloadTask> taskMap = new();
    readonly LinkedList<HttpDownloadRequest> waitQueue = new();
    readonly LinkedList<HttpDownloadRequest> runingQueue = new();
    readonly LinkedList<ThreadInfo> threads = new();
    // what cancels a script's handler when its Lua state closes, withdrawn once the handler is done with
    readonly Dictionary<(string url, HttpDownloadTask.HttpDownloadHandler handler), IDisposable> ownerEnds = new();

    /// <summary>The time limits that new downloads get; tests shorten them.</summary>
    internal DownloadLimits limits = DownloadLimits.Default;

    public HttpDownloadManager()
    {
        for (int i = 0; i < maxRuningCount; i++)
        {
            var worker = new ThreadInfo();
            threads.AddLast(worker);
            worker.start(this);
        }
    }

    /// <summary>Starts or joins the download of <paramref name="url"/>; null for a null URL.</summary>
    public HttpDownloadTask? Download(string? url, string? hash, uint size, uint decompressSize, uint compressType,
        string path, HttpRedirectHelper? redirectHelper, HttpDownloadTask.HttpDownloadHandler handler)
    {
        if (url == null) return null;
        CancelWhenOwnerCloses(url, handler);
        lock (sync)
        {
            if (taskMap.TryGetValue(url, out var running))
            {
                // the running transfer keeps writing to the task's own path
                running.handlersMap[handler] = path;
                return running;
            }
            var task = new HttpDownloadTask(url, hash, path, size, maxRetryCount, redirectHelper, DownloadCallback, limits);
            taskMap[url] = task;
            task.handlersMap[handler] = path;
            foreach (var request in task.createRequests(requestDownloadSize, decompressSize, 1, compressType)) addRequest(request);
            return task;
        }
    }

    /// <summary>A script's download ends with its Lua state: the handler is cancelled when the state closes.</summary>
    void CancelWhenOwnerCloses(string url, HttpDownloadTask.HttpDownloadHandler handler)
    {
        lock (sync)
        {
            if (ownerEnds.ContainsKey((url, handler))) return;
            if (LuaBinding.LuaState.OwnerOf(handler) is not { } owner) return;
            ownerEnds[(url, handler)] = owner.WhenClosed(() => Cancel(url, handler));
        }
    }

    /// <summary>How many scripts' handlers wait to be cancelled with their state.</summary>
    internal int OwnerEndsHeld
    {
        get
        {
            lock (sync) return ownerEnds.Count;
        }
    }

    void WithdrawOwnerEnd(string url, HttpDownloadTask.HttpDownloadHandler handler)
    {
        if (ownerEnds.Remove((url, handler), out var end)) end.Dispose();
    }

    /// <summary>Unregisters a handler; a task left without handlers is dropped unless its part is being transferred.</summary>
    public bool Cancel(string? url, HttpDownloadTask.HttpDownloadHandler handler)
    {
        if (url == null) return true;
        lock (sync)
        {
            WithdrawOwnerEnd(url, handler);
            if (!taskMap.TryGetValue(url, out var task) || !task.handlersMap.Remove(handler)) return false;
            if (task.handlersMap.Count == 0) removeTask(url, false);
            return true;
        }
    }

    /// <summary>Cancels every task; no handler is called.</summary>
    public void CancelAll()
    {
        lock (sync)
        {
            foreach (var task in taskMap.Values) task.Cancel();
            waitQueue.Clear();
            runingQueue.Clear();
            taskMap.Clear();
        }
    }

    /// <summary>Bytes received so far; a count beyond the 32-bit range reads as its largest value, never wraps.</summary>
    public int getRequestProgress(HttpDownloadTask? task) => (int)Math.Min(int.MaxValue, Parts(task).Sum(r => r.receivedBytes));

    public bool isRequestConnecting(HttpDownloadTask? task) => Parts(task).Any(r => r.step == DownloadStep.Connecting);

    public bool isRequestReadyConnect(HttpDownloadTask? task) => Parts(task).Any(r => r.step == DownloadStep.ReadyConnect);

    public int getDownloadTotalConnectCount(HttpDownloadTask? task) => Parts(task).Sum(r => r.totalConnectNum);

    public int getRuningCount()
    {
        lock (sync) return runingQueue.Count;
    }

    static IEnumerable<HttpDownloadRequest> Parts(HttpDownloadTask? task) =>
        (IEnumerable<HttpDownloadRequest>?)task?.requests ?? [];

    internal HttpDownloadTask? getTask(string url)
    {
        lock (sync) return taskMap.GetValueOrDefault(url);
    }

    void addRequest(HttpDownloadRequest request)
    {
        waitQueue.AddFirst(request);
        semaphore.Release();
    }

    HttpDownloadTask? removeTask(string url, bool includeRunning)
    {
        if (!taskMap.TryGetValue(url, out var task)) return null;
        var parts = task.requests ?? [];
        // a part on the wire finishes its transfer; the task is dropped when it reports
        if (!includeRunning && parts.Any(runingQueue.Contains)) return null;
        task.Cancel();
        taskMap.Remove(url);
        foreach (var request in parts)
        {
            waitQueue.Remove(request);
            if (includeRunning) runingQueue.Remove(request);
        }
        return task;
    }

    /// <summary>A task's report on the main thread: a finished part, or the task's end with a null part.</summary>
    void DownloadCallback(HttpDownloadTask task, HttpDownloadRequest? request, string url, string localPath, DownloadError status)
    {
        lock (sync)
        {
            if (request != null)
            {
                runingQueue.Remove(request);
                return;
            }
            // the task leaves the map before its handlers run, so a handler that downloads the URL again starts anew
            if (taskMap.GetValueOrDefault(url) == task) removeTask(url, true);
            foreach (var handler in task.handlersMap.Keys) WithdrawOwnerEnd(url, handler);
            task.CallBack(status);
        }
    }

    HttpDownloadRequest? TakeNext()
    {
        lock (sync)
        {
            var last = waitQueue.Last;
            if (last == null) return null;
            waitQueue.RemoveLast();
            runingQueue.AddFirst(last.Value);
            return last.Value;
        }
    }

    /// <summary>The download worker: one thread for the life of the process, woken once per queued part.</summary>
    public sealed class ThreadInfo
    {
        volatile bool _cancel;

        public void start(HttpDownloadManager manager) => Dispatcher.RunAsync(() => Run(manager), "download worker");

        public void cancel() => _cancel = true;

        void Run(HttpDownloadManager manager)
        {
            while (!_cancel)
            {
                manager.semaphore.Wait();
                if (_cancel) return;
                // nothing to take: the count of a part that was cancelled while it waited
                var request = manager.TakeNext();
                if (request == null) continue;
                // the attempts run back to back; a cancel is never cleared, so it also holds between two attempts
                while (!request.completed && request.canRetry)
                {
                    request._createThread = false;
                    request.step = DownloadStep.ReadyConnect;
                    request.realRequest(false);
                }
            }
        }
    }
}

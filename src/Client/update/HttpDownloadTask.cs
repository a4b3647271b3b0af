using Engine;
using Engine.Files;
using Engine.Threading;

/// <summary>The download of one URL: its parts, its handlers and its one final report.</summary>
public sealed class HttpDownloadTask
{
    /// <summary>A caller's completion handler; <paramref name="localPath"/> is the path that this handler registered.</summary>
    public delegate void HttpDownloadHandler(string url, string localPath, DownloadError status);

    /// <summary>The task's report to the manager; <paramref name="request"/> is null for the final report.</summary>
    public delegate void HttpDownloadHandler2(HttpDownloadTask task, HttpDownloadRequest? request, string url, string localPath, DownloadError status);

    public readonly string url;
    public readonly string localPath;
    public readonly string? hash;
    public readonly uint size;
    // the finished transfer waits here, beside the target, until its hash is checked
    internal readonly string tempPath;
    internal readonly DownloadLimits limits;
    internal readonly int maxRetryCount;
    internal readonly HttpRedirectHelper? redirectHelper;
    internal HttpDownloadHandler2? callBack;
    internal int callBackNum;
    internal int successCallBackNum;

    // guarded by the manager's lock
    internal readonly Dictionary<HttpDownloadHandler, string> handlersMap = new();
    internal List<HttpDownloadRequest>? requests;

    internal HttpDownloadTask(string url, string? hash, string localPath, uint size, int maxRetryCount,
        HttpRedirectHelper? redirectHelper, HttpDownloadHandler2 callBack, DownloadLimits limits)
    {
        this.url = url;
        this.hash = hash;
        this.localPath = localPath;
        tempPath = TemporaryFiles.Beside(localPath);
        this.limits = limits;
        this.size = size;
        this.maxRetryCount = maxRetryCount;
        this.redirectHelper = redirectHelper;
        this.callBack = callBack;
    }

    /// <summary>The parts of this task; made once, later calls return the same list.</summary>
    internal List<HttpDownloadRequest> createRequests(int requestDownloadSize, uint decompressSize, int maxRequestNum, uint compressType)
    {
        if (requests != null) return requests;
        requests = new List<HttpDownloadRequest>();
        if (size == 0)
        {
            requests.Add(NewRequest(0, 0, 0, decompressSize, compressType));
            return requests;
        }
        long count = Math.Min(maxRequestNum, (size + (long)requestDownloadSize - 1) / requestDownloadSize);
        for (long i = 0; i < count; i++)
        {
            uint offset = (uint)(i * size / count);
            uint end = (uint)((i + 1) * size / count);
            requests.Add(NewRequest(offset, end - offset, size, decompressSize, compressType));
        }
        return requests;
    }

    HttpDownloadRequest NewRequest(uint offset, uint partSize, uint totalSize, uint decompressSize, uint compressType) =>
        new(url, localPath, tempPath, offset, partSize, totalSize, decompressSize, compressType, maxRetryCount, redirectHelper,
            limits, DownloadCallback);

    /// <summary>A part's report, on the main thread; the last one checks the file and puts it in place.</summary>
    internal void DownloadCallback(HttpDownloadRequest request, string partUrl, string partPath, DownloadError status)
    {
        callBackNum++;
        if (status == DownloadError.None) successCallBackNum++;
        callBack?.Invoke(this, request, partUrl, partPath, status);
        if (callBackNum < (requests?.Count ?? 0)) return;
        if (status == DownloadError.None) status = Install();
        else DiscardTemp();
        finish(status);
    }

    /// <summary>Checks the finished file and renames it over the target; a failure leaves the target as it was.</summary>
    DownloadError Install()
    {
        if (!CheckHash())
        {
            DiscardTemp();
            return DownloadError.CheckHashFailed;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(localPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicRename.ReplaceFile(tempPath, localPath);
            return DownloadError.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
            DiscardTemp();
            return DownloadError.WriteOuputFileError;
        }
    }

    void DiscardTemp()
    {
        if (File.Exists(tempPath)) TemporaryFiles.TryDelete(tempPath);
    }

    internal bool CheckHash()
    {
        if (string.IsNullOrEmpty(hash)) return true;
        string computed;
        try
        {
            // one part that wrote the file whole hashed it as it went; otherwise the file is read again
            computed = (requests is [var only] ? only.fileDigest : null) ?? MD5Hash.GetMD5HashFromFile(tempPath);
        }
        catch (IOException e)
        {
            // a file that cannot be read cannot be trusted: the handlers hear of it as a failed check
            Debug.LogException(e);
            return false;
        }
        if (computed == hash) return true;
        Debug.LogError("hash of downloaded file is not same: " + localPath + "  " + hash + "  " + computed);
        return false;
    }

    internal void finish(DownloadError status)
    {
        if (!Dispatcher.IsMainThread)
        {
            Dispatcher.QueueOnMainThread(() => finish(status));
            return;
        }
        var report = callBack;
        if (report == null) return;
        callBack = null;
        report(this, null, url, localPath, status);
    }

    /// <summary>
    /// Calls every registered handler once with the path it registered. A handler that joined with a path of its own
    /// gets the file there too, copied whole beside it and renamed over it, and hears a failure if that copy fails.
    /// </summary>
    internal void CallBack(DownloadError status)
    {
        var delivered = new Dictionary<string, DownloadError>();
        foreach (var (handler, path) in handlersMap.ToArray())
        {
            var own = status;
            if (status == DownloadError.None && path != localPath && !CommonUtil.SamePath(path, localPath))
            {
                if (!delivered.TryGetValue(path, out own))
                    delivered[path] = own = CommonUtil.Copy(localPath, path) ? DownloadError.None : DownloadError.WriteOuputFileError;
            }
            try
            {
                handler(url, path, own);
            }
            catch (Exception e)
            {
                // one failing caller must not keep the others from hearing how their download ended
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Cancels every part; the task never reports after this.</summary>
    internal void Cancel()
    {
        if (requests != null)
            foreach (var request in requests) request.Cancel();
        callBack = null;
    }
}

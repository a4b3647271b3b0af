using Engine;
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
    internal readonly int maxRetryCount;
    internal readonly HttpRedirectHelper? redirectHelper;
    internal HttpDownloadHandler2? callBack;
    internal int callBackNum;
    internal int successCallBackNum;

    // guarded by the manager's lock
    internal readonly Dictionary<HttpDownloadHandler, string> handlersMap = new();
    internal List<HttpDownloadRequest>? requests;

    internal HttpDownloadTask(string url, string? hash, string localPath, uint size, int maxRetryCount,
        HttpRedirectHelper? redirectHelper, HttpDownloadHandler2 callBack)
    {
        this.url = url;
        this.hash = hash;
        this.localPath = localPath;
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
        new(url, localPath, offset, partSize, totalSize, decompressSize, compressType, maxRetryCount, redirectHelper, DownloadCallback);

    /// <summary>A part's report, on the main thread.</summary>
    internal void DownloadCallback(HttpDownloadRequest request, string partUrl, string partPath, DownloadError status)
    {
        callBackNum++;
        if (status == DownloadError.None) successCallBackNum++;
        callBack?.Invoke(this, request, partUrl, partPath, status);
        if (callBackNum < (requests?.Count ?? 0)) return;
        if (status == DownloadError.None && !CheckHash())
        {
            status = DownloadError.CheckHashFailed;
            DeleteFile();
        }
        finish(status);
    }

    void DeleteFile()
    {
        try
        {
            CommonUtil.Delete(localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the handlers must still hear of the failed check, even if the bad file stays
            Debug.LogException(e);
        }
    }

    internal bool CheckHash()
    {
        if (string.IsNullOrEmpty(hash)) return true;
        string computed;
        try
        {
            computed = MD5Hash.GetMD5HashFromFile(localPath);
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

    /// <summary>Calls every registered handler once with the path it registered.</summary>
    internal void CallBack(DownloadError status)
    {
        foreach (var (handler, path) in handlersMap.ToArray())
        {
            try
            {
                handler(url, path, status);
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

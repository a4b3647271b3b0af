using Engine.Files;
using Engine.Threading;

/// <summary>One part of a download: its attempts, its phase and its one report to the task.</summary>
public sealed class HttpDownloadRequest
{
    /// <summary>A part's report to its task.</summary>
    public delegate void HttpDownloadCallback(HttpDownloadRequest request, string url, string localPath, DownloadError status);

    // the part's own lock, taken by Cancel and by the worker when it starts an attempt
    readonly object sync = new();

    internal readonly uint _offset;
    internal readonly uint _size;
    internal readonly uint _decompressSize;
    internal readonly uint _totalSize;
    internal readonly uint _compressType;
    internal readonly string _originalUrl;
    internal int urlIndex = -1;
    internal readonly HttpRedirectHelper? _redirectHelper;
    internal readonly string _localPath;
    // where the attempts write: the task's temporary file, which replaces the target only once the hash is checked
    internal readonly string _writePath;
    internal readonly DownloadLimits _limits;
    internal HttpDownloadCallback? _callback;
    internal HttpDownloadHelperEx? _request;
    internal int readedSum;
    volatile bool _isCancel;
    internal readonly int _maxRetryCount;
    internal volatile int curRetryCount;
    internal volatile int totalConnectNum;
    volatile DownloadStep _step;
    internal bool _createThread;

    internal HttpDownloadRequest(string originalUrl, string localPath, string writePath, uint offset, uint size, uint totalSize,
        uint decompressSize, uint compressType, int maxRetryCount, HttpRedirectHelper? redirectHelper, DownloadLimits limits,
        HttpDownloadCallback callback)
    {
        _originalUrl = originalUrl;
        _localPath = localPath;
        _writePath = writePath;
        _limits = limits;
        _offset = offset;
        _size = size;
        _totalSize = totalSize;
        _decompressSize = decompressSize;
        _compressType = compressType;
        _maxRetryCount = maxRetryCount;
        _redirectHelper = redirectHelper;
        _callback = callback;
    }

    public DownloadStep step
    {
        get => _step;
        internal set => _step = value;
    }

    /// <summary>Bytes received by the current attempt; a count beyond the 32-bit range reads as its largest value.</summary>
    public int progress => (int)Math.Min(int.MaxValue, receivedBytes);

    internal long receivedBytes => _request?.receivedBytes ?? readedSum;

    public bool completed => step == DownloadStep.Downloaded;

    /// <summary>The MD5 text of the file, hashed while the completed attempt wrote it; null when this part did not write it whole.</summary>
    internal string? fileDigest => completed ? _request?.digest : null;

    public bool canRetry => curRetryCount < _maxRetryCount + 1 && !_isCancel;

    /// <summary>One attempt on the calling thread; returns when its transfer has ended.</summary>
    internal void realRequest(bool createThread)
    {
        var url = ChooseUrl();
        HttpDownloadHelperEx transfer;
        lock (sync)
        {
            // a cancel that landed after the previous attempt holds: no new transfer starts for this part
            if (_isCancel) return;
            readedSum = 0;
            totalConnectNum++;
            transfer = _request = new HttpDownloadHelperEx(_limits);
        }
        transfer.download(createThread, url, _writePath, _originalUrl, _offset, _size, 0, _totalSize, setStep,
            RepsonseSuccess, ResponseError);
    }

    string ChooseUrl()
    {
        if (_redirectHelper == null) return _originalUrl;
        string url;
        if (urlIndex < 0)
        {
            url = _originalUrl;
        }
        else
        {
            var changed = _redirectHelper.ChangeUrl(_originalUrl, urlIndex);
            if (changed == null) urlIndex = -1;
            url = changed ?? _originalUrl;
        }
        urlIndex++;
        return url;
    }

    internal void setStep(DownloadStep value) => step = value;

    internal void RepsonseSuccess()
    {
        step = DownloadStep.Downloaded;
        mainThreadResponse(DownloadError.None);
    }

    internal void ResponseError(DownloadError status)
    {
        curRetryCount++;
        // the worker retries until six attempts have failed; only the last failure is reported
        if (curRetryCount >= _maxRetryCount + 1 || _isCancel) mainThreadResponse(status);
    }

    internal void mainThreadResponse(DownloadError status)
    {
        if (!Dispatcher.IsMainThread)
        {
            Dispatcher.QueueOnMainThread(() => mainThreadResponse(status));
            return;
        }
        var callback = _callback;
        if (callback == null)
        {
            // cancelled: nobody will check or install what this part fetched
            if (File.Exists(_writePath)) TemporaryFiles.TryDelete(_writePath);
            return;
        }
        _callback = null;
        callback(this, _originalUrl, _localPath, status);
    }

    /// <summary>The part never reports after this; its running transfer is aborted.</summary>
    internal void Cancel()
    {
        lock (sync)
        {
            _isCancel = true;
            _callback = null;
            _request?.Abort();
        }
    }
}

/*
 * Carries one bundle from start to report, and keeps the flags and error that callers can poll
 * meanwhile. The constructor settles the address and both cache paths, leaving each one empty when
 * it is refused. start hands the transfer to the shared download manager, whose answer comes back
 * through OnTransfer; success goes on to Decompress, any other status to Fail, and both end in
 * Report. Report uses up the callback, so one start brings at most one report.
 */
using Engine.Threading;

/// <summary>
/// One bundle's task on the download engine: the transfer writes the bundle file at its final place in the cache
/// (the engine puts it there only whole and checked), so the unpack step that follows finishes at once.
/// </summary>
public class DownloadBundleTaskInfo
{
    public delegate void CallBack(DownloadBundleTaskInfo info);

    public HttpRedirectHelper? redirectHelper;
    public CallBack? callBack;
    public string bundleName;
    public string url;
    public string downloadPath;
    public string decompressPath;
    public BundleInfo bundleInfo;
    public bool needDownload;
    public bool needDecompress;
    public bool downloadFinish;
    public bool decompressFinish;
    public DownloadBundleError error;
    public object? downloadRequest;

    /// <summary>
    /// Kept in a field so that Cancel is given the very delegate that Download was given.
    /// </summary>
    readonly HttpDownloadTask.HttpDownloadHandler transferHandler;

    public DownloadBundleTaskInfo(string bundleName, BundleInfo info, string downloadUrl, bool needDownload, bool needDecompress)
    {
        ArgumentNullException.ThrowIfNull(info);
        this.bundleName = bundleName;
        bundleInfo = info;
        this.needDownload = needDownload;
        this.needDecompress = needDecompress;
        // names and hashes come from the server: BundleDownloadUrl and BundleFileName refuse unsafe ones
        url = BundleDownloadUrl.For(info, downloadUrl ?? "") ?? "";
        // A refused name or hash gives an empty path instead of null, which start detects by its
        // length.
        downloadPath = BundleFileName.Join(BundleVersionManager.downloadPath, info.name, info.hash) ?? "";
        decompressPath = BundleFileName.Join(BundleVersionManager.bundlePath, info.name, info.hash) ?? "";
        transferHandler = OnTransfer;
    }

    static HttpDownloadManager downloads => UpdateDownloads.manager;

    /// <summary>
    /// Cancels first, so a second start does not leave the earlier transfer running beside the new
    /// one. Finished work is skipped: with downloadFinish set, only an outstanding unpack step
    /// runs, and it reports before start returns. When neither step is due, the callback is stored
    /// but not called.
    /// </summary>
    public void start(HttpRedirectHelper? redirectHelper, CallBack? callback)
    {
        cancel();
        this.redirectHelper = redirectHelper;
        callBack = callback;
        if (needDownload && !downloadFinish)
        {
            if (url.Length == 0 || decompressPath.Length == 0)
            {
                // a refused name never reaches the disk or the wire; reported later, as a transfer would be
                Dispatcher.QueueOnMainThread(() => Fail(DownloadError.DownloadError));
                return;
            }
            // The target is decompressPath, not downloadPath, which is why a successful transfer
            // leaves Decompress only a flag to set.
            downloadRequest = downloads.Download(url, bundleInfo.hash, bundleInfo.size, bundleInfo.origin_size,
                bundleInfo.compress, decompressPath, redirectHelper, transferHandler);
        }
        else if (needDecompress && !decompressFinish)
        {
            Decompress();
        }
    }

    public void cancel()
    {
        // start hands no empty url to the manager, so for one there is nothing to withdraw.
        if (url.Length > 0) downloads.Cancel(url, transferHandler);
        downloadRequest = null;
    }

    void OnTransfer(string transferUrl, string localPath, DownloadError status)
    {
        if (status == DownloadError.None)
        {
            // Set before Decompress, because the callback triggered there may read getProgress or
            // isDownloadFailed, and both look at this flag.
            downloadFinish = true;
            Decompress();
            return;
        }
        Fail(status);
    }

    void Fail(DownloadError status)
    {
        // Map turns a status without a counterpart into DownloadFailed, for example
        // CheckHashFailed (10) into DownloadFailed (1).
        error = Map(status);
        Report();
    }

    void Decompress()
    {
        decompressFinish = true;
        Report();
    }

    void Report()
    {
        // Cleared before the call, so that a callback which calls start again keeps the new
        // callback it sets.
        var report = callBack;
        callBack = null;
        report?.Invoke(this);
    }

    /// <summary>The engine's outcome as a bundle task's result.</summary>
    public static DownloadBundleError Map(DownloadError status) => status switch
    {
        DownloadError.None => DownloadBundleError.None,
        DownloadError.DownloadEncodingError => DownloadBundleError.DownloadEncodingError,
        DownloadError.DownloadSizeError => DownloadBundleError.DownloadSizeError,
        DownloadError.FileOperationFailed => DownloadBundleError.FileOperationFailed,
        DownloadError.DecompressFailed => DownloadBundleError.DecompressFailed,
        _ => DownloadBundleError.DownloadFailed,
    };

    public DownloadBundleError getError() => error;
    public string getBundleName() => bundleName;
    public BundleInfo getBundleInfo() => bundleInfo;
    public uint size => bundleInfo.size;
    public uint getTotal() => bundleInfo.size;

    /// <summary>
    /// The clamp comes before the cast, since -1 cast straight to uint would read as 4294967295
    /// bytes.
    /// </summary>
    public uint getProgress() =>
        downloadFinish ? bundleInfo.size : (uint)Math.Max(0, downloads.getRequestProgress(downloadRequest as HttpDownloadTask));

    public bool isNeedDownload => needDownload;
    public bool isDownloadComplete => downloadFinish;
    public bool isNeedDecompress => needDecompress;
    public bool isDecompressComplete => decompressFinish;
    public bool isComplete => decompressFinish || (needDownload && !needDecompress && downloadFinish);
    public bool isLocalDecopmress => !needDownload && !needDecompress;
    /// <summary>
    /// Goes by the flags, not by the kind of error: a task that needed a download and has not
    /// finished it counts here even when error is DecompressFailed.
    /// </summary>
    public bool isDownloadFailed => error != DownloadBundleError.None && needDownload && !downloadFinish;
    public bool isDecompressFailed => error != DownloadBundleError.None && !isDownloadFailed;
    public int getDownloadRetryCount() => downloads.getDownloadTotalConnectCount(downloadRequest as HttpDownloadTask);
    public bool isConnecting() => downloads.isRequestConnecting(downloadRequest as HttpDownloadTask);
    public bool isReadyConnect() => downloads.isRequestReadyConnect(downloadRequest as HttpDownloadTask);
}

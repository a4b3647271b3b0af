/*
 * Starts four pieces of work side by side and joins their outcomes into one call of the caller's
 * callback. StartDownload resets the four "callbacked" flags, then launches each piece with a
 * completion handler that stores its result, raises its flag and calls Check. Check does nothing
 * until all four flags are up, whichever order they come in. Update is separate from that path: it
 * only polls the running pieces for their amounts and fills the widgets found by the constructor.
 */
using Engine;
using Widgets;

/// <summary>
/// Runs the start-up update behind the window "DownloadWindow": the missing bundles, the bundles copied out of the
/// package, the external package and the native patch at once, their combined progress, speed and sizes every
/// frame, and one result when all four have ended.
/// </summary>
public class DownloadWindowHelper
{
    const int UnpackingKey = 0x7236b4eb;
    const int DownloadingKey = 0x781a8270;
    /// <summary>
    /// The literal lies above int.MaxValue, so the constant cannot be converted to int without
    /// unchecked.
    /// </summary>
    const int ProgressKey = unchecked((int)0xfa21af1a);
    const int PromptKey = 0x77789f6f;

    public ViewProxy proxy;
    public UIProgressBar? progress;
    public UILabelEx? progressLabel;
    public UILabelEx? promptLabel;
    public UI2DSpriteEx? bg;
    public BundleGroupDownloadTask? task;
    /// <summary>
    /// The amount and time of the last speed sample; Update sets both together, as speed is the
    /// difference of one divided by the difference of the other.
    /// </summary>
    public uint lastProgress;
    public float lastProgressTime;
    public float speed;
    public NewDecompressLocalBundleHelper? decompressHelper;
    public Action<DownloadBundleError, bool>? callback;
    public bool decompressCallbacked, decompressResult;
    public bool downloadCallbacked;
    public DownloadBundleError downloadResult;
    public uint completeSize;
    public uint downloadLuaSize;
    public bool downloadLuaCallbacked, downloadLuaResult;
    public bool downloadIl2cppPatchCallbacked, downloadIl2cppPatchResult;

    // each start's completions carry its number, so a late report of an earlier run changes nothing
    int run;

    public DownloadWindowHelper(ViewProxy proxy)
    {
        this.proxy = proxy;
        var win = proxy.win;
        // Without a window the widgets stay null, which Update allows for.
        if (win == null) return;
        // The field dictionary is preferred and DownloadWindow is read only when there is no
        // dictionary, not to fill single gaps. An entry of another type becomes null through the
        // cast.
        if (win.GetComponent<SerializableFieldContainerBehaviour>()?.GetFieldDictionary() is { } fields)
        {
            progress = fields.Get("progress") as UIProgressBar;
            progressLabel = fields.Get("progressLabel") as UILabelEx;
            promptLabel = fields.Get("promptLabel") as UILabelEx;
            bg = fields.Get("bg") as UI2DSpriteEx;
        }
        else if (win.GetComponent<DownloadWindow>() is { } window)
        {
            progress = window.progress;
            progressLabel = window.progressLabel;
            promptLabel = window.promptLabel;
            bg = window.bg;
        }
    }

    /// <summary>
    /// urls must not be null, though it may be empty; the patch addresses may be null. Some pieces
    /// can end at once, so the callback may run before this method returns.
    /// </summary>
    public void StartDownload(string[] urls, BundleVersionConfig? versionConfig, string? luaUrl, uint luaSize, string[]? il2cppPatchUrls,
        string? ilc2ppPatchFileName, uint il2cppPatchSize, Action<DownloadBundleError, bool> callback)
    {
        var current = ++run;
        this.callback = callback;
        // Lowered before anything is launched, because a handler that runs during the launch
        // raises its flag right away and a later reset would lose it.
        decompressCallbacked = downloadCallbacked = downloadLuaCallbacked = downloadIl2cppPatchCallbacked = false;

        var manager = BundleDownloadManager.instance;
        manager.SetUrl(urls.Length > 0 ? urls[0] : null);
        manager.SetRedirectHelper(new BundleHttpRedirectHelper(urls));
        manager.SetBundleVersionConfig(versionConfig);
        task = new BundleGroupDownloadTask();
        task.Start(null, (error, _) => DownloadCallback(current, error), true);
        var host = proxy.win;
        // The group's work runs as a coroutine of the window. With no window it cannot run, so its
        // outcome is reported here; otherwise Check would wait for it without end.
        if (host != null) host.StartCoroutine(task.StartTask());
        else DownloadCallback(current, DownloadBundleError.FileOperationFailed);

        decompressHelper = new NewDecompressLocalBundleHelper();
        decompressHelper.Start(versionConfig, ok => DecompressCallback(current, ok));

        // Sums the bundles that are neither copied nor downloaded, so both maps must be filled by
        // the starts above. With bundles of 10, 20 and 30 bytes, the second being copied and the
        // third in taskMap, the result is 10.
        completeSize = 0;
        var copying = decompressHelper.GetNeedDecompressBundleMap();
        // by the key the group files its tasks under: an entry may lack its own name
        foreach (var (name, info) in versionConfig?.bundles ?? [])
            if ((copying == null || info.name == null || !copying.ContainsKey(info.name)) && !task.taskMap.ContainsKey(name))
                completeSize = unchecked(completeSize + info.size);

        downloadLuaSize = luaSize;
        Action<bool> luaDone = ok => DownloadLuaCallback(current, ok);
        // a fetch of this package already running is waited for; only "nothing to fetch" counts as done
        if (!ExternalResourceManager.Download(luaUrl, luaSize, luaDone) && !ExternalResourceManager.Join(luaUrl, luaDone))
            DownloadLuaCallback(current, true);

        Action<bool> patchDone = ok => Il2cppPatchDownloadCallback(current, ok);
        var patchHelper = new BundleHttpRedirectHelper(il2cppPatchUrls);
        // When the patch neither starts nor can be joined, the request itself decides: no
        // addresses, a size of 0 or an empty file name means no patch and counts as success.
        if (!Il2cppPatchDownloadManager.Start(il2cppPatchUrls, patchHelper, ilc2ppPatchFileName, il2cppPatchSize, patchDone) &&
            !Il2cppPatchDownloadManager.Join(ilc2ppPatchFileName, patchDone))
            Il2cppPatchDownloadCallback(current, !IsBadPatchRequest(il2cppPatchUrls, ilc2ppPatchFileName, il2cppPatchSize));
    }

    /// <summary>A patch that the reply names but that could not start (a refused name) is a failure, not "nothing to do".</summary>
    static bool IsBadPatchRequest(string[]? urls, string? fileName, uint size) =>
        urls is { Length: > 0 } && size != 0 && !string.IsNullOrEmpty(fileName);

    void DownloadCallback(int current, DownloadBundleError error)
    {
        if (current != run) return;
        downloadCallbacked = true;
        downloadResult = error;
        Check();
    }

    void DecompressCallback(int current, bool success)
    {
        if (current != run) return;
        decompressCallbacked = true;
        decompressResult = success;
        Check();
    }

    void DownloadLuaCallback(int current, bool success)
    {
        if (current != run) return;
        downloadLuaCallbacked = true;
        downloadLuaResult = success;
        Check();
    }

    void Il2cppPatchDownloadCallback(int current, bool success)
    {
        if (current != run) return;
        downloadIl2cppPatchCallbacked = true;
        downloadIl2cppPatchResult = success;
        Check();
    }

    /// <summary>
    /// The group's own error takes precedence: a failed package or patch turns None into
    /// DownloadFailed, but leaves DownloadSizeError, say, as it is. The result of the local copying
    /// is not merged in; the callback gets it as its second argument.
    /// </summary>
    void Check()
    {
        if (!downloadCallbacked || !decompressCallbacked || !downloadLuaCallbacked || !downloadIl2cppPatchCallbacked) return;
        if (downloadResult == DownloadBundleError.None && (!downloadLuaResult || !downloadIl2cppPatchResult))
        {
            downloadResult = DownloadBundleError.DownloadFailed;
            task?.setError(downloadResult);
        }
        var report = callback;
        // Cleared before the call, so the result is given once and a callback that starts a new
        // run does not lose the callback it passes.
        callback = null;
        report?.Invoke(downloadResult, decompressResult);
    }

    public void Update()
    {
        if (task == null)
        {
            if (progress != null) progress.value = 0;
            progressLabel?.SetText("");
            return;
        }
        // Lower-case names hold amounts done and upper-case ones the matching totals, as the two
        // sums below use them.
        uint c = 0, C = 0;
        if (decompressHelper != null) c = decompressHelper.GetProgress(out C);
        var p = (uint)Math.Max(0, ExternalResourceManager.GetProgress());
        var q = Il2cppPatchDownloadManager.GetProgress();
        var Q = Il2cppPatchDownloadManager.GetTotalSize();
        task.getProgress(out var G, out var g, true, false);
        // completeSize stands in both sums, so bundles already in place count as done: with 60
        // bytes in place and 40 to fetch, the bar begins at 60%.
        var total = unchecked(G + C + downloadLuaSize + Q + completeSize);
        var done = unchecked(completeSize + c + p + q + g);
        string percent;
        // Handled apart because the shares below divide by total.
        if (total == 0)
        {
            if (progress != null) progress.value = 0;
            speed = 0;
            percent = "0%";
        }
        else
        {
            // The cast makes this a float division; between integers it would stay 0 until done
            // reached total.
            if (progress != null) progress.value = (float)done / total;
            // The factor is a float because done * 100 in uint would overflow from about 43
            // million bytes on. The cast to int cuts off the fraction, so 999 of 1000 shows 99%.
            percent = (int)(done * 100f / total) + "%";
            var now = Time.time;
            // Speed is sampled at most once a second and keeps its value in between. Going from
            // 1000000 to 3000000 bytes in 2 s gives 1000000 bytes per second.
            if (now - lastProgressTime >= 1f)
            {
                // a transfer that starts its part again makes the amount fall: that is no speed, never a huge one
                speed = done >= lastProgress ? (done - lastProgress) / (now - lastProgressTime) : 0;
                lastProgressTime = now;
                lastProgress = done;
            }
        }
        // The unpacking text shows while the local copying is short of its total; with nothing to
        // copy both are 0 and the downloading text shows.
        var status = new LangString(c != C ? UnpackingKey : DownloadingKey);
        progressLabel?.SetText(new LangString(ProgressKey, status, CommonUtil.toSizeString(speed, true) + "/s",
            CommonUtil.toSizeString(done, false), CommonUtil.toSizeString(total, false), percent));
        promptLabel?.SetText(new LangString(PromptKey, status));
    }
}

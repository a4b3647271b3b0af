using Engine;
using Newtonsoft.Json;

/// <summary>
/// One download task per bundle name, shared by every listener that waits for that bundle; a task is forgotten as
/// soon as it reports, and cancelled once no listener is left.
/// </summary>
public class BundleDownloadManager
{
    /// <summary>Told once when a bundle's task has ended, with or without error.</summary>
    public interface DownloadListener
    {
        void onFinishBundle(string bundleName, DownloadBundleTaskInfo info);
    }

    public class TaskInfo
    {
        public DownloadBundleTaskInfo info;
        public HashSet<DownloadListener> callBackSet = new();

        public TaskInfo(DownloadBundleTaskInfo info) => this.info = info;
    }

    static readonly RuntimeScoped<BundleDownloadManager> current = new();

    public HttpRedirectHelper? redirectionHelper;
    public string? _downloadUrl;
    public Dictionary<string, TaskInfo> taskMap = new();
    public BundleVersionConfig? bundleVersionConfig;

    readonly DownloadBundleTaskInfo.CallBack processCallback;

    public BundleDownloadManager() => processCallback = processBundleCallback;

    /// <summary>The manager of the running engine, made on first use.</summary>
    public static BundleDownloadManager instance => current.GetOrCreate(() => new BundleDownloadManager());

    public void SetUrl(string? url) => _downloadUrl = url;

    public void SetRedirectHelper(HttpRedirectHelper? redirectHelper) => redirectionHelper = redirectHelper;

    public void SetBundleVersionConfig(BundleVersionConfig? config) => bundleVersionConfig = config;

    public BundleVersionConfig? GetBundleVersionConfig() => bundleVersionConfig;

    public string? GetBundleDownloadUrl() => _downloadUrl;

    /// <summary>The bundle's task, started when none runs, with the listener added; null when the configuration lacks the bundle.</summary>
    public DownloadBundleTaskInfo? downloadAndDecompressBundle(string bundleName, out BundleInfo? bundleInfo, DownloadListener listener)
    {
        bundleInfo = null;
        if (bundleName == null || bundleVersionConfig == null || !bundleVersionConfig.bundles.TryGetValue(bundleName, out bundleInfo))
            return null;
        if (!taskMap.TryGetValue(bundleName, out var entry))
        {
            entry = new TaskInfo(new DownloadBundleTaskInfo(bundleName, bundleInfo, _downloadUrl ?? "", true, true));
            taskMap[bundleName] = entry;
            entry.info.start(redirectionHelper, processCallback);
        }
        entry.callBackSet.Add(listener);
        return entry.info;
    }

    public void cancel(string bundleName, DownloadListener listener)
    {
        if (bundleName == null || !taskMap.TryGetValue(bundleName, out var entry)) return;
        entry.callBackSet.Remove(listener);
        if (entry.callBackSet.Count > 0) return;
        taskMap.Remove(bundleName);
        entry.info.cancel();
    }

    public void processBundleCallback(DownloadBundleTaskInfo info)
    {
        if (!taskMap.TryGetValue(info.bundleName, out var entry) || entry.info != info) return;
        taskMap.Remove(info.bundleName);
        var listeners = entry.callBackSet.ToArray();
        entry.callBackSet.Clear();
        foreach (var listener in listeners)
        {
            try
            {
                listener.onFinishBundle(info.bundleName, info);
            }
            catch (Exception e)
            {
                // the other listeners of the bundle still hear of it
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Deletes every file below the nominal download folder.</summary>
    public void delTempFiles()
    {
        var dir = BundleVersionManager.downloadPath;
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) CommonUtil.Delete(file);
    }

    public static BundleVersionConfig? ConvertToBundleVersionConfig(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonConvert.DeserializeObject<BundleVersionConfig>(text);
        }
        catch (JsonException e)
        {
            Debug.LogWarning(e.ToString());
            return null;
        }
    }

    public bool useLocal(string bundleName, BundleInfo info) => false;
}

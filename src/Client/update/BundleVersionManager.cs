using Engine;
using Engine.Threading;
using Newtonsoft.Json;

/// <summary>
/// The bundle version configuration on the device: which bundle files the download cache and the package hold,
/// what a configuration still needs, which file to open for a bundle, adopting newer configurations and deleting
/// downloaded files that the current one no longer uses. One manager per running engine.
/// </summary>
public class BundleVersionManager
{
    public const string configName = "version_config.txt";
    public const string configName2 = "version_config";
    public const string allLocalBundleConfigName = "local_bundle_config.txt";
    public const string bundleExt = "";
    public const string bundleExt2 = "";

    static readonly RuntimeScoped<BundleVersionManager> current = new();
    static readonly RuntimeScoped<string> createdBundlePath = new();

    public BundleVersionConfig? bundleVersionConfig;
    public Dictionary<string, Dictionary<string, uint>> downloadedBundleHashMap = new();
    public Dictionary<string, LocalBundleInfo>? localBundleConfig;

    /// <summary>The manager of the running engine, made on first use.</summary>
    public static BundleVersionManager instance => current.GetOrCreate(() => new BundleVersionManager());

    /// <summary>The download cache of bundle files; made when first asked for within an engine.</summary>
    public static string bundlePath => createdBundlePath.GetOrCreate(() =>
    {
        var path = CommonUtil.cachePath + "/bundle";
        Directory.CreateDirectory(path);
        return path;
    });

    public static string downloadPath => CommonUtil.cachePath + "/download";

    static string DownloadedConfigPath => bundlePath + "/" + configName;

    /// <summary>
    /// Reads both configurations and scans the cache on a worker, picks the current one, then calls back with true
    /// on the main thread; the callback comes even when the work fails, so start-up never waits for ever.
    /// </summary>
    public void Init(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Assert("BundleVersionManager.Init");
        var fromPackage = Application.platform == RuntimePlatform.Android && !Application.isEditor;
        var streaming = Application.streamingAssetsPath;
        var shippedConfigPath = streaming + "/" + configName;
        var localConfigPath = streaming + "/" + allLocalBundleConfigName;
        string? shippedText = null, localText = null;
        SemaphoreSlim? fetched = null;
        if (fromPackage)
        {
            fetched = new SemaphoreSlim(0, 2);
            WwwManager.Load(shippedConfigPath, www => shippedText = Fetched(www, shippedConfigPath, fetched));
            WwwManager.Load(localConfigPath, www => localText = Fetched(www, localConfigPath, fetched));
        }
        var bundleDir = bundlePath;
        Dispatcher.RunAsync(() =>
        {
            try
            {
                var downloaded = CommonUtil.ObjectFromJsonFile<BundleVersionConfig>(bundleDir + "/" + configName);
                BundleVersionConfig? shipped;
                if (fetched != null)
                {
                    fetched.Wait();
                    fetched.Wait();
                    shipped = Parse<BundleVersionConfig>(shippedText);
                    localBundleConfig = Parse<Dictionary<string, LocalBundleInfo>>(localText);
                }
                else
                {
                    shipped = CommonUtil.ObjectFromJsonFile<BundleVersionConfig>(shippedConfigPath);
                    localBundleConfig = CommonUtil.ObjectFromJsonFile<Dictionary<string, LocalBundleInfo>>(localConfigPath);
                }
                ResetDownloadedBundleHashMap();
                bundleVersionConfig = Choose(downloaded, shipped, bundleDir);
            }
            finally
            {
                Dispatcher.QueueOnMainThread(() => callback(true));
            }
        }, "BundleVersionManager.Init");
    }

    static string? Fetched(WWW www, string path, SemaphoreSlim fetched)
    {
        var text = www.text;
        if (text == null) Debug.LogError("load config failed: " + path);
        fetched.Release();
        return text;
    }

    static T? Parse<T>(string? text) where T : class
    {
        if (text == null) return null;
        try
        {
            return JsonConvert.DeserializeObject<T>(text);
        }
        catch (JsonException e)
        {
            Debug.LogError(e.ToString());
            return null;
        }
    }

    BundleVersionConfig? Choose(BundleVersionConfig? downloaded, BundleVersionConfig? shipped, string bundleDir)
    {
        if (downloaded == null) return shipped;
        if (NeedDownloadBytes(downloaded, onlyEssential: true) != 0)
        {
            // an interrupted download falls back to the shipped content
            CommonUtil.Delete(bundleDir + "/" + configName);
            return shipped;
        }
        return shipped != null && shipped.version > downloaded.version ? shipped : downloaded;
    }

    /// <summary>Rescans the download cache; a file without extension and without "_" is deleted, and so is a set-aside copy.</summary>
    public void ResetDownloadedBundleHashMap()
    {
        downloadedBundleHashMap.Clear();
        var dir = bundlePath;
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir))
        {
            var fileName = Path.GetFileName(file);
            // copies that an earlier version of the download engine set aside and never read again
            if (fileName.Contains(".old_downloaded_file_", StringComparison.Ordinal))
            {
                CommonUtil.Delete(file);
                continue;
            }
            if (Path.GetExtension(fileName).Length > 0) continue;
            var bundleName = BundleInfo.ConvertToBundleNameAndHash(fileName, out var hash);
            if (bundleName == null)
            {
                CommonUtil.Delete(file);
                continue;
            }
            if (!downloadedBundleHashMap.TryGetValue(bundleName, out var hashes))
                downloadedBundleHashMap[bundleName] = hashes = new Dictionary<string, uint>();
            // a length beyond 32 bits must not wrap into the size of some smaller bundle
            hashes[hash] = Saturated(new FileInfo(file).Length);
        }
    }

    /// <summary>Whether the bundle is on the device in the version that the entry names; a downloaded file wins.</summary>
    public bool isBundleExist(BundleInfo info, out LocalBundleInfo? local)
    {
        local = null;
        // an entry that could not be a safe file name is treated as missing
        if (!BundleFileName.Check(info.name, info.hash)) return false;
        if (downloadedBundleHashMap.TryGetValue(info.name!, out var hashes) && hashes.TryGetValue(info.hash!, out var length) &&
            length == info.size)
            return true;
        local = isBundleExistInApp(info);
        return local != null;
    }

    public LocalBundleInfo? isBundleExistInApp(BundleInfo info)
    {
        if (localBundleConfig == null || info.name == null || !localBundleConfig.TryGetValue(info.name, out var local)) return null;
        return local.hash == info.hash ? local : null;
    }

    /// <summary>The file to open for a bundle of the current configuration, or null.</summary>
    public string? GetBundleFilePath(string bundleName)
    {
        if (bundleVersionConfig == null || bundleName == null || !bundleVersionConfig.bundles.TryGetValue(bundleName, out var info))
            return null;
        if (!isBundleExist(info, out var local)) return null;
        return local != null ? local.GetLocalBundlePath() : info.GetDownloadPath();
    }

    /// <summary>
    /// Bytes still to download before the configuration is complete; only shipped essential ones when asked. A total
    /// beyond the 32-bit range reads as its largest value, never as a small number or as nothing left to fetch.
    /// </summary>
    public uint GetTotalNeedDownloadSize(BundleVersionConfig? config, bool onlyEssential = false) =>
        Saturated(NeedDownloadBytes(config, onlyEssential));

    long NeedDownloadBytes(BundleVersionConfig? config, bool onlyEssential)
    {
        if (config == null) return 0;
        long total = 0;
        foreach (var info in config.bundles.Values)
        {
            if (onlyEssential && !IsShippedAs(info, LocalType.essential)) continue;
            if (!isBundleExist(info, out _)) total += info.size;
        }
        return total;
    }

    static uint Saturated(long total) => (uint)Math.Min(uint.MaxValue, total);

    /// <summary>Bytes of unessential shipped bundles that the download cache lacks, on the Android player only; saturates like the download total.</summary>
    public uint GetTotalNeedDecompressSize(BundleVersionConfig? config)
    {
        if (config == null || localBundleConfig == null || Application.platform != RuntimePlatform.Android || Application.isEditor)
            return 0;
        long total = 0;
        foreach (var info in config.bundles.Values)
        {
            if (!IsShippedAs(info, LocalType.unessential)) continue;
            var cached = info.name != null && info.hash != null && downloadedBundleHashMap.TryGetValue(info.name, out var hashes) &&
                         hashes.TryGetValue(info.hash, out var length) && length == info.size;
            if (!cached) total += info.size;
        }
        return Saturated(total);
    }

    bool IsShippedAs(BundleInfo info, LocalType type) =>
        localBundleConfig != null && info.name != null && localBundleConfig.TryGetValue(info.name, out var local) &&
        local.local_type == type;

    /// <summary>
    /// After the engine could not open a bundle: a downloaded file whose content no longer matches the hash it is filed
    /// under is deleted and forgotten, so the next version check fetches it again instead of every start failing on it.
    /// Shipped files and files that match stay.
    /// </summary>
    internal void ForgetDamagedDownload(string bundleName, string path)
    {
        if (bundleVersionConfig == null || !bundleVersionConfig.bundles.TryGetValue(bundleName, out var info) || info == null ||
            path != info.GetDownloadPath() || !File.Exists(path))
            return;
        string actual;
        try
        {
            actual = MD5Hash.GetMD5HashFromFile(path);
        }
        catch (IOException)
        {
            return;
        }
        if (actual == info.hash) return;
        Debug.LogError("a downloaded bundle no longer matches its hash and is deleted: " + path);
        CommonUtil.Delete(path);
        if (downloadedBundleHashMap.TryGetValue(bundleName, out var hashes)) hashes.Remove(info.hash!);
    }

    /// <summary>Deletes downloaded files that the current configuration does not use; shipped files stay.</summary>
    public void DelOldBundles()
    {
        var config = bundleVersionConfig;
        if (config == null) return;
        var dir = bundlePath;
        foreach (var (bundleName, hashes) in downloadedBundleHashMap.ToArray())
        {
            config.bundles.TryGetValue(bundleName, out var listed);
            var deleted = new List<string>();
            foreach (var hash in hashes.Keys)
            {
                if (listed != null && listed.hash == hash) continue;
                // the names came from the cache's own file names, so they are file names already
                CommonUtil.Delete(dir + "/" + bundleName + "_" + hash);
                deleted.Add(hash);
            }
            if (listed == null) downloadedBundleHashMap.Remove(bundleName);
            else
                foreach (var hash in deleted) hashes.Remove(hash);
        }
    }

    public string? GetBundleConfigMd5() => bundleVersionConfig?.md5;

    public BundleVersionConfig? GetBundleVersionConfig() => bundleVersionConfig;

    public int GetVersion() => bundleVersionConfig?.version ?? 0;

    public int GetMinAppVersion() => bundleVersionConfig?.min_app_version ?? 0;

    /// <summary>The newer of the current configuration and the given one; the same content gives the current object.</summary>
    public BundleVersionConfig? GetLatestConfig(BundleVersionConfig? config)
    {
        var installed = bundleVersionConfig;
        if (config == null) return installed;
        if (installed == null) return config;
        if (config.version == installed.version && config.md5 == installed.md5) return installed;
        return config.version < installed.version ? installed : config;
    }

    /// <summary>
    /// Adopts the newer configuration and writes it to the cache. The file is replaced only once the new text is
    /// whole; when the write fails the current configuration stays, so memory and disk never disagree.
    /// </summary>
    public void SetBundleVersionConfig(BundleVersionConfig? config)
    {
        if (config == null) return;
        var latest = GetLatestConfig(config);
        if (latest == null || latest.Equals(bundleVersionConfig)) return;
        var text = JsonConvert.SerializeObject(latest, Formatting.Indented);
        if (!CommonUtil.stringToFile(DownloadedConfigPath, text))
        {
            Debug.LogError("version config not written, keeping version " + GetVersion());
            return;
        }
        bundleVersionConfig = latest;
    }
}

using Engine;
using Engine.Threading;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Copies the unessential bundles that the Android package ships, and the cache lacks, out of the package into the
/// bundle cache: the package is read once, as a ZIP stream, on one worker; one result comes back on the main thread.
/// Off Android there is nothing to copy.
/// </summary>
public class NewDecompressLocalBundleHelper
{
    /// <summary>The package file inside the content folder that stands in for the installed application package.</summary>
    public const string PackageFileName = "package.zip";

    public static string zipFilePath = "";

    public Action<bool>? callback;
    public uint totalSize;
    volatile uint _progress;
    public Dictionary<string, BundleInfo>? needDecompressBundleMaps;
    public int testA;
    public bool testB;
    public string? testC;

    public NewDecompressLocalBundleHelper()
    {
        _ = CompressManager.instance;
        zipFilePath = Application.dataPath + "/" + PackageFileName;
    }

    /// <summary>Bytes written so far over all bundles; the worker writes it, the main thread reads it.</summary>
    public uint progress
    {
        get => _progress;
        set => _progress = value;
    }

    public void Start(BundleVersionConfig? config, Action<bool>? callback)
    {
        this.callback = callback;
        if (Application.platform == RuntimePlatform.Android && config != null)
        {
            needDecompressBundleMaps = new Dictionary<string, BundleInfo>();
            var versions = BundleVersionManager.instance;
            foreach (var info in config.bundles.Values)
            {
                if (!versions.isBundleExist(info, out var local) || local == null || local.local_type != LocalType.unessential) continue;
                needDecompressBundleMaps[info.name!] = info;
                totalSize = unchecked(totalSize + info.size);
            }
            if (needDecompressBundleMaps.Count > 0)
            {
                var wanted = needDecompressBundleMaps.Values.ToList();
                var package = zipFilePath;
                Dispatcher.RunAsync(() => Finish(Work(wanted, package)), "NewDecompressLocalBundleHelper");
                return;
            }
        }
        callback?.Invoke(true);
    }

    bool Work(List<BundleInfo> wanted, string package)
    {
        var byEntry = wanted.ToDictionary(i => "assets/" + i.GetHashName(), i => i);
        var result = false;
        try
        {
            if (!File.Exists(package))
            {
                testA = 1;
                return false;
            }
            using var zip = new ZipInputStream(File.OpenRead(package));
            ZipEntry? entry;
            // reading stops once every wanted entry is handled, so a large package is not read to its end
            while (byEntry.Count > 0 && (entry = zip.GetNextEntry()) != null)
            {
                if (!entry.IsFile || !byEntry.TryGetValue(entry.Name, out var info)) continue;
                if (!Copy(zip, info))
                {
                    testA = 2;
                    testC = entry.Name;
                    return false;
                }
                byEntry.Remove(entry.Name);
            }
            if (byEntry.Count > 0)
            {
                // a bundle the configuration says the package ships, but the package lacks, would never be found
                testA = 2;
                testC = string.Join(", ", byEntry.Keys.Order(StringComparer.Ordinal));
                return false;
            }
            result = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or InvalidDataException)
        {
            testA = 3;
            testC = package + " | " + e;
            Debug.LogException(e);
            return false;
        }
        finally
        {
            testB = result;
        }
    }

    /// <summary>Writes one entry to its bundle file; the copy counts only when it is the file the configuration names.</summary>
    bool Copy(Stream entry, BundleInfo info)
    {
        var target = info.GetDownloadPath();
        if (target == null) return false;
        CommonUtil.Delete(target);
        var start = progress;
        if (!CompressManager.DecompressStreamToFile(info.compress, entry, target, written => progress = unchecked(start + written)))
            return false;
        progress = unchecked(start + info.size);
        // the cache check compares length and hash: anything else here would be copied again at every start
        var file = new FileInfo(target);
        if (file.Exists && file.Length == info.size && MD5Hash.GetMD5HashFromFile(target) == info.hash) return true;
        Debug.LogError("copied bundle is not the configured file: " + info.GetHashName());
        CommonUtil.Delete(target);
        return false;
    }

    public Dictionary<string, BundleInfo>? GetNeedDecompressBundleMap() => needDecompressBundleMaps;

    public uint GetProgress(out uint total)
    {
        total = totalSize;
        return progress;
    }

    public void Finish(bool success)
    {
        if (!Dispatcher.IsMainThread)
        {
            Dispatcher.QueueOnMainThread(() => Finish(success));
            return;
        }
        if (!success)
            Debug.LogError("test decomporess success: False  " + testA + "  " + (testB ? "True" : "False") + "  " + testC);
        callback?.Invoke(success);
    }
}

using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Threading;
using Kits.Native;

/// <summary>
/// Downloads a native code patch, checks its MD5, unpacks it and the archive for this device's ABI inside it into the
/// host activity's folder, and records it with the host activity, which loads it at the next start. Nothing of the
/// patch is loaded by this process.
/// </summary>
public static partial class Il2cppPatchDownloadManager
{
    public enum State
    {
        None = 0,
        Download = 1,
        Decompress = 2,
        Success = 3,
        Failed = 4,
    }

    sealed class Run
    {
        public HttpDownloadTask? downloadObj;
        public Action<bool>? callback;
        public readonly List<Action<bool>> joined = new();
        public string[]? urls;
        public string? fileName;
        public uint size;
        public string? md5;
        public int version;
        public int min_app_version;
        public State state;
        public string? downloadCachePath;
        public volatile int decompressProgress;
        public volatile int decompressTotal;
        public HttpDownloadTask.HttpDownloadHandler? handler;
    }

    static readonly RuntimeScoped<Run> current = new();

    static Run run => current.GetOrCreate(() => new Run());

    // any text, then md5, version and min_app_version, then an optional extension; no separators anywhere
    [GeneratedRegex(@"^[A-Za-z0-9.\-]*?[A-Za-z0-9\-]_(?<md5>[0-9a-f]{32})_(?<version>\d{1,9})_(?<min>\d{1,9})(?:\.[A-Za-z0-9]{1,16})?$")]
    private static partial Regex FileNameForm();

    public static State state => run.state;

    /// <summary>Starts a run; false when nothing was started (no patch named, a bad name, or a run in progress).</summary>
    public static bool Start(string[]? urls, HttpRedirectHelper? redirectHelper, string? fileName, uint size, Action<bool>? callback)
    {
        var r = run;
        if (urls == null || urls.Length == 0 || size == 0 || string.IsNullOrEmpty(fileName)) return false;
        var match = FileNameForm().Match(fileName);
        if (!match.Success)
        {
            Debug.LogError("native patch refused, bad file name: " + fileName);
            return false;
        }
        var md5 = match.Groups["md5"].Value;
        if (md5 == r.md5 && r.state == State.Success)
        {
            callback?.Invoke(true);
            return true;
        }
        if (r.callback != null) return false;

        var cache = AndroidHelper.GetIl2cppPatchResourceCachePath();
        if (string.IsNullOrEmpty(cache)) return false;
        r.state = State.None;
        r.urls = urls;
        r.fileName = fileName;
        r.size = size;
        r.callback = callback ?? (_ => { });
        r.md5 = md5;
        r.decompressProgress = r.decompressTotal = 0;
        r.version = int.Parse(match.Groups["version"].Value, CultureInfo.InvariantCulture);
        r.min_app_version = int.Parse(match.Groups["min"].Value, CultureInfo.InvariantCulture);
        r.downloadCachePath = cache;
        CommonUtil.Delete(cache);
        Directory.CreateDirectory(cache);

        r.state = State.Download;
        var url = urls[0] + "/" + VersionEx.compile_type + "/" + fileName;
        var target = cache + "/" + fileName;
        r.handler = (_, _, status) => OnDownloaded(r, target, status);
        r.downloadObj = UpdateDownloads.manager.Download(url, md5, size, size, CompressType.NONE, target, redirectHelper, r.handler);
        return true;
    }

    /// <summary>Waits for the run in progress when it fetches the same file; false when none does.</summary>
    internal static bool Join(string? fileName, Action<bool> callback)
    {
        var r = run;
        if (r.callback == null || fileName != r.fileName) return false;
        r.joined.Add(callback);
        return true;
    }

    static void OnDownloaded(Run r, string archive, DownloadError status)
    {
        r.downloadObj = null;
        if (status != DownloadError.None)
        {
            Finish(r, false);
            return;
        }
        r.state = State.Decompress;
        var abi = Bootstrap.get_arch_abi();
        var unpack = AndroidHelper.GetIl2cppPatchCachePath();
        Dispatcher.RunAsync(() =>
        {
            var ok = Unpack(r, archive, unpack, abi);
            Dispatcher.QueueOnMainThread(() => Finish(r, ok));
        }, "Il2cppPatchDownloadManager.Unpack");
    }

    /// <summary>Worker: the folder is emptied, then the archive and the ABI's inner archive are unpacked; any failure is false.</summary>
    static bool Unpack(Run r, string archive, string? unpack, string abi)
    {
        try
        {
            if (string.IsNullOrEmpty(unpack)) return false;
            CommonUtil.Delete(unpack);
            Directory.CreateDirectory(unpack);
            ZipHelper.UnZip(archive, unpack, null, true, (done, total) =>
            {
                r.decompressTotal = total;
                r.decompressProgress = done;
            });
            var inner = unpack + "/lib_" + abi + "_libil2cpp.so.zip";
            if (!File.Exists(inner))
            {
                Debug.LogError("native patch has no library for " + abi);
                return false;
            }
            ZipHelper.UnZip(inner, unpack, null, true, null);
            return true;
        }
        catch (Exception e)
        {
            // whatever the archive did, the caller hears false and a later start works again
            Debug.LogException(e);
            return false;
        }
    }

    static void Finish(Run r, bool success)
    {
        r.state = success ? State.Success : State.Failed;
        if (success) AndroidHelper.SaveIl2cppPatchConfig(r.downloadCachePath, r.md5, r.version, r.min_app_version);
        var report = r.callback;
        r.callback = null;
        var joined = r.joined.ToArray();
        r.joined.Clear();
        report?.Invoke(success);
        foreach (var waiter in joined) waiter(success);
    }

    public static uint GetProgress()
    {
        var r = run;
        uint done = r.state == State.Download ? (uint)Math.Max(0, UpdateDownloads.manager.getRequestProgress(r.downloadObj)) : r.size;
        var half = done / 2;
        if (r.decompressProgress == 0) return half;
        if (r.decompressTotal == 0) return half;
        return unchecked(half + (uint)((ulong)(r.size - half) * (uint)r.decompressProgress / (uint)r.decompressTotal));
    }

    public static uint GetTotalSize() => run.size;

    public static string? GetMd5() => AndroidHelper.GetIl2cppPatchMd5();
}

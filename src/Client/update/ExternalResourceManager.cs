using System.Text;
using Engine;
using Engine.Files;

/// <summary>
/// The one external resource package on the device: many small named resources (scripts, language tables, the notch
/// table) in one file, fetched when the version check names a new one. A new package replaces the old one only once
/// it is whole and its MD5 matches its name; until then the old one stays in use.
/// </summary>
public static class ExternalResourceManager
{
    sealed class State
    {
        public string dirPath = "";
        public HttpDownloadTask? downloadObj;
        public Action<bool>? callback;
        public readonly List<Action<bool>> joined = new();
        public string? downloadTarget;
        public int version;
        public string? md5;
        public string? packageFilePath;
        public FileStream? fileStream;
        public ExternalResourcePackageInfo? packageInfo;
        public long indexEnd;
        public Dictionary<string, ExternalResourcePackageFileInfo>? fileInfoMap;
        public HttpDownloadTask.HttpDownloadHandler? handler;
    }

    public const string dirName = "external_resource";

    static readonly RuntimeScoped<State> current = new();

    static State state => current.GetOrCreate(() =>
    {
        var made = new State { dirPath = CommonUtil.cachePath + "/" + dirName };
        Directory.CreateDirectory(made.dirPath);
        Scan(made);
        return made;
    });

    public static string dirPath => state.dirPath;

    public static string? packageFilePath => state.packageFilePath;

    /// <summary>Fetches the package at the URL unless it is the current one; false when nothing was started.</summary>
    public static bool Download(string? url, uint size, Action<bool>? callback)
    {
        var s = state;
        if (string.IsNullOrEmpty(url) || size == 0 || s.downloadObj != null || s.callback != null || callback == null) return false;
        var target = TargetOf(s, url);
        if (target == null)
        {
            Debug.LogError("external package refused, bad address or file name: " + LogSafeUrl.Of(url));
            callback(false);
            return true;
        }
        if (target == s.packageFilePath)
        {
            callback(true);
            return true;
        }
        var expected = ExternalPackageName.Parse(Path.GetFileName(target))!.Value.md5;
        s.callback = callback;
        s.downloadTarget = target;
        s.handler = (_, _, status) => OnDownloaded(s, target, status);
        s.downloadObj = UpdateDownloads.manager.Download(url, expected, size, size, CompressType.NONE, target, null, s.handler);
        return true;
    }

    /// <summary>
    /// Waits for a running download of the same package instead of starting one; false when none runs for that URL.
    /// </summary>
    internal static bool Join(string? url, Action<bool> callback)
    {
        var s = state;
        if (s.downloadObj == null || string.IsNullOrEmpty(url) || TargetOf(s, url) != s.downloadTarget) return false;
        s.joined.Add(callback);
        return true;
    }

    /// <summary>The package file for a URL: its last segment in one of the name forms, inside the package folder; null otherwise.</summary>
    static string? TargetOf(State s, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var name = Uri.UnescapeDataString(uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..]);
        if (ExternalPackageName.Parse(name) == null) return null;
        var dir = Path.GetFullPath(s.dirPath);
        var full = Path.GetFullPath(Path.Combine(dir, name));
        return Path.GetDirectoryName(full) == dir ? s.dirPath + "/" + name : null;
    }

    static void OnDownloaded(State s, string target, DownloadError status)
    {
        s.downloadObj = null;
        s.downloadTarget = null;
        var report = s.callback;
        s.callback = null;
        var joined = s.joined.ToArray();
        s.joined.Clear();
        var result = false;
        if (status == DownloadError.None)
        {
            // the new package is whole and checked: only now does the old one go
            var old = s.packageFilePath;
            Forget(s);
            if (old != null && old != target) CommonUtil.Delete(old);
            result = Adopt(s, target);
        }
        report?.Invoke(result);
        foreach (var waiter in joined) waiter(result);
    }

    static void Forget(State s)
    {
        s.fileStream?.Dispose();
        s.fileStream = null;
        s.packageFilePath = null;
        s.md5 = null;
        s.version = 0;
        s.packageInfo = null;
        s.fileInfoMap = null;
    }

    /// <summary>
    /// The newest file of the folder in one of the name forms that passes its checks becomes the package, and the
    /// device keeps only that one: a kill between a new package's arrival and the old one's removal leaves both.
    /// </summary>
    static bool Scan(State s)
    {
        if (s.packageFilePath != null) return true;
        if (!Directory.Exists(s.dirPath)) return false;
        // plain lists: this runs on the way to the scripts' first start, where sorting tuples would first be compiled
        var names = new List<string>();
        var versions = new List<int>();
        foreach (var file in Directory.GetFiles(s.dirPath))
        {
            var name = Path.GetFileName(file);
            // partial copies of an interrupted download end in the temporary suffix and are never a package
            if (name.StartsWith('.') || name.EndsWith(TemporaryFiles.Suffix, StringComparison.Ordinal)) continue;
            if (ExternalPackageName.Parse(name) is not { } parts) continue;
            // newest first, equal versions in name order
            var at = names.Count;
            while (at > 0 && (versions[at - 1] < parts.version ||
                              versions[at - 1] == parts.version && string.CompareOrdinal(names[at - 1], name) > 0)) at--;
            names.Insert(at, name);
            versions.Insert(at, parts.version);
        }
        foreach (var name in names)
        {
            if (!Adopt(s, s.dirPath + "/" + name)) continue;
            foreach (var other in names)
                if (other != name) CommonUtil.Delete(s.dirPath + "/" + other);
            return true;
        }
        return false;
    }

    /// <summary>Makes the file the package when its name's size and MD5 match the file; deletes it otherwise.</summary>
    static bool Adopt(State s, string path)
    {
        var parts = ExternalPackageName.Parse(Path.GetFileName(path));
        if (parts == null) return false;
        try
        {
            var length = new FileInfo(path).Length;
            if (parts.Value.size is { } size && size != length)
            {
                Debug.LogError("external package size differs from its name, deleted: " + path);
                CommonUtil.Delete(path);
                return false;
            }
            if (MD5Hash.GetMD5HashFromFile(path) != parts.Value.md5)
            {
                Debug.LogError("external package MD5 differs from its name, deleted: " + path);
                CommonUtil.Delete(path);
                return false;
            }
        }
        catch (IOException e)
        {
            Debug.LogException(e);
            return false;
        }
        s.packageFilePath = path;
        s.md5 = parts.Value.md5;
        s.version = parts.Value.version;
        return true;
    }

    public static int GetProgress()
    {
        var s = state;
        return s.downloadObj == null ? 0 : UpdateDownloads.manager.getRequestProgress(s.downloadObj);
    }

    public static string? GetMd5() => state.md5;

    public static int GetVersion() => state.version;

    /// <summary>The decoded entry, or null without a package or entry.</summary>
    /// <exception cref="InvalidDataException">the entry cannot be decoded ("decompress failed: ...")</exception>
    public static byte[]? GetBytes(string? path)
    {
        var s = state;
        if (path == null || s.packageFilePath == null) return null;
        if (s.fileInfoMap == null && !ReadIndex(s)) return null;
        if (s.fileInfoMap == null || s.packageInfo == null || s.fileStream == null || !s.fileInfoMap.TryGetValue(path, out var info))
            return null;
        var bytes = new byte[Math.Max(0, info.length)];
        try
        {
            s.fileStream.Position = s.indexEnd + info.begin;
            s.fileStream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("decompress failed: " + path + "   " + s.packageInfo.compressType, e);
        }
        if (!CompressManager.DecompressBytes(s.packageInfo.compressType, bytes, info.originalLength, out var result) || result == null)
            throw new InvalidDataException("decompress failed: " + path + "   " + s.packageInfo.compressType);
        return result;
    }

    public static string? GetString(string? path) => GetBytes(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    static bool ReadIndex(State s)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(s.packageFilePath!, FileMode.Open, FileAccess.Read, FileShare.Read);
            var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            var info = new ExternalResourcePackageInfo();
            info.Read(reader);
            var map = new Dictionary<string, ExternalResourcePackageFileInfo>();
            foreach (var entry in info.fileInfos)
                if (!map.TryAdd(entry.fileName, entry)) Debug.LogError("repeat file path: " + entry.fileName);
            s.fileStream = stream;
            s.indexEnd = stream.Position;
            s.packageInfo = info;
            s.fileInfoMap = map;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            Debug.LogError("external package index unreadable: " + s.packageFilePath + " " + e.Message);
            return false;
        }
    }
}

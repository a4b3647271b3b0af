using System.Collections;
using System.Text;
using Engine;

/// <summary>
/// One URL's load into a texture or audio clip: from the disk cache named after the URL, or downloaded there first.
/// Only a whole download becomes a cache file, and a cache file that does not decode is deleted so the next load
/// fetches it again.
/// </summary>
public class LoadHttpResourceTask
{
    public enum ResourceType
    {
        texture = 0,
        audioclip = 1,
    }

    public static string dirName = "network_resource";

    static readonly RuntimeScoped<HashSet<string>> knownFiles = new();

    public string url;
    public string filePath;
    public HashSet<Action<string, Engine.Object?>> callBacks = new();
    public WWW? www;
    public ResourceType resType;

    Coroutine? routine;
    MonoBehaviour? routineHost;
    readonly HttpDownloadTask.HttpDownloadHandler handler;

    public LoadHttpResourceTask(string url, ResourceType resType)
    {
        this.url = url;
        this.resType = resType;
        // the URL's UTF-8 bytes, so two addresses that differ only in non-ASCII characters never share a file
        filePath = CommonUtil.cachePath + "/" + dirName + "/" + CommonUtil.md5(Encoding.UTF8.GetBytes(url));
        handler = OnDownloaded;
    }

    /// <summary>Cache files known to exist; listed from the folder on first use in this engine.</summary>
    public static HashSet<string> urlFileMap => knownFiles.GetOrCreate(() =>
    {
        var dir = CommonUtil.cachePath + "/" + dirName;
        var files = new HashSet<string>();
        if (Directory.Exists(dir))
            foreach (var file in Directory.GetFiles(dir)) files.Add(Path.GetFullPath(file));
        else
            Directory.CreateDirectory(dir);
        return files;
    });

    static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Load()
    {
        if (urlFileMap.Contains(Path.GetFullPath(filePath)) && File.Exists(filePath))
        {
            StartLocalLoad();
            return;
        }
        if (!IsWebAddress(url))
        {
            Debug.LogError("media address refused, only http and https are fetched: " + LogSafeUrl.Of(url));
            HttpResourceManager.instance.OnFinish(this, null);
            return;
        }
        UpdateDownloads.manager.Download(url, null, 0, 0, CompressType.NONE, filePath, null, handler);
    }

    void OnDownloaded(string downloadedUrl, string localPath, DownloadError status)
    {
        if (status != DownloadError.None)
        {
            HttpResourceManager.instance.OnFinish(this, null);
            return;
        }
        StartLocalLoad();
    }

    void StartLocalLoad()
    {
        var hub = MyEventObject.instance;
        if (hub == null)
        {
            Debug.LogError("no MyEventObject to load " + filePath + " on");
            HttpResourceManager.instance.OnFinish(this, null);
            return;
        }
        routineHost = hub;
        routine = hub.StartCoroutine(LocalLoad());
    }

    IEnumerator LocalLoad()
    {
        www = new WWW("file://" + filePath);
        while (!www.isDone) yield return null;
        Engine.Object? loaded = null;
        if (www.error == null)
            loaded = resType == ResourceType.texture ? www.texture : www.GetAudioClip(false, false);
        var full = Path.GetFullPath(filePath);
        if (loaded != null)
        {
            urlFileMap.Add(full);
        }
        else
        {
            // an undecodable file would answer every later load with nothing: it goes, and the next load fetches anew
            urlFileMap.Remove(full);
            CommonUtil.Delete(filePath);
        }
        routine = null;
        HttpResourceManager.instance.OnFinish(this, loaded);
        Cancel();
    }

    public void Cancel()
    {
        UpdateDownloads.manager.Cancel(url, handler);
        if (routine != null && routineHost != null) routineHost.StopCoroutine(routine);
        routine = null;
        routineHost = null;
        www = null;
    }
}

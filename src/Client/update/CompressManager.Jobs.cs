using Engine;
using Engine.Threading;

public sealed partial class CompressManager
{
    /// <summary>A job's result, on the main thread.</summary>
    public delegate void DecompressCallback(string inFile, string outFile, bool sucess);

    /// <summary>One decompression job, also the handle that callers query.</summary>
    public sealed class Info
    {
        public string srcPath = "";
        public string destPath = "";
        public HashSet<DecompressCallback>? callBacks;
        public volatile bool ret;
        public Thread? thread;
        volatile DecompressStep _step;
        public DateTime startDecompressTime;
        public float spanTime;

        public DecompressStep step
        {
            get => _step;
            set => _step = value;
        }
    }

    // main thread only
    readonly Dictionary<string, Info> threadInfoMap = new();

    /// <summary>Starts or joins the job for the pair of paths; a job that exists keeps its own type.</summary>
    public Info Decompress(uint compress, string inFile, string outFile, DecompressCallback callback)
    {
        var key = inFile + "->" + outFile;
        if (!threadInfoMap.TryGetValue(key, out var info))
        {
            info = new Info
            {
                srcPath = inFile,
                destPath = outFile,
                step = DecompressStep.ready,
                startDecompressTime = DateTime.Now,
            };
            var job = info;
            threadInfoMap[key] = info;
            info.thread = Dispatcher.RunAsync(() => Run(job, compress, key), "decompress");
        }
        (info.callBacks ??= new HashSet<DecompressCallback>()).Add(callback);
        return info;
    }

    /// <summary>Unregisters a callback; the job runs on and delivers to whoever is left.</summary>
    public void Cancel(string? inFile, string? outFile, DecompressCallback callBack)
    {
        if (inFile == null || outFile == null) return;
        if (threadInfoMap.TryGetValue(inFile + "->" + outFile, out var info)) info.callBacks?.Remove(callBack);
    }

    public DecompressStep getDecompressStep(Info? obj) => obj?.step ?? DecompressStep.none;

    public float getSpanTime(Info? obj) => obj?.spanTime ?? 0;

    /// <summary>Deletes the scratch files that failed moves left behind.</summary>
    public void delTempFiles()
    {
        if (!Directory.Exists(cachePath)) return;
        foreach (var file in Directory.GetFiles(cachePath, "*", SearchOption.AllDirectories)) CommonUtil.Delete(file);
    }

    void Run(Info info, uint compress, string key)
    {
        info.step = DecompressStep.decompressing;
        try
        {
            info.ret = DecompressFile(compress, info.srcPath, info.destPath);
            if (info.ret) CommonUtil.Delete(info.srcPath);
        }
        catch (Exception e)
        {
            // the worker's edge: whatever failed, the callbacks hear a failure
            Debug.LogException(e);
            info.ret = false;
        }
        Dispatcher.QueueOnMainThread(() => Deliver(info, key));
    }

    void Deliver(Info info, string key)
    {
        info.step = DecompressStep.decompressed;
        info.spanTime = (float)(DateTime.Now - info.startDecompressTime).TotalSeconds;
        if (!threadInfoMap.Remove(key)) return;
        var callbacks = info.callBacks;
        info.callBacks = null;
        if (callbacks == null) return;
        foreach (var callback in callbacks)
        {
            try
            {
                callback(info.srcPath, info.destPath, info.ret);
            }
            catch (Exception e)
            {
                // one failing caller must not keep the others from hearing the result
                Debug.LogException(e);
            }
        }
    }
}

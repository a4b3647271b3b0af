/*
 * Works out which bundles are missing, has the manager fetch them and folds the results into one
 * report. Start must come first: it resets the state and enters each missing bundle in taskMap
 * with a null task. StartTask is then run as a coroutine and replaces those nulls with tasks that
 * report to onFinishBundle. That method counts reports against taskMap.Count and calls Finish once
 * they are all in. Meanwhile getProgress can be polled, before or after the tasks exist.
 */
using System.Collections;

/// <summary>
/// Fetches every bundle of a configuration that the device lacks: the tasks are created over frames, 50 a frame,
/// and their reports become one callback; the first error wins.
/// </summary>
public class BundleGroupDownloadTask : BundleDownloadManager.DownloadListener
{
    /// <summary>
    /// useDownload is false when nothing was missing, so the callback can tell that case from a
    /// finished download.
    /// </summary>
    public delegate void DownloadCallback(DownloadBundleError error, bool useDownload);

    const int TasksPerFrame = 50;

    /// <summary>
    /// A null value marks a bundle whose task is not created yet. Start enters all the keys up
    /// front, so Count is the number of reports to wait for even while StartTask is still creating
    /// tasks.
    /// </summary>
    public Dictionary<string, DownloadBundleTaskInfo?> taskMap = new();
    public int successNum;
    public int callBackNum;
    public bool isComplete;
    public bool isFailed;
    public DownloadBundleError error;
    public DownloadCallback? listener;
    public uint _noNeedDownloadSize;

    static BundleDownloadManager manager => BundleDownloadManager.instance;

    public virtual void onFinishBundle(string bundleName, DownloadBundleTaskInfo info)
    {
        callBackNum++;
        var failure = info.getError();
        if (failure != DownloadBundleError.None)
        {
            if (error == DownloadBundleError.None) error = failure;
            // This failure ends the group at once: the other tasks are cancelled and the count is
            // raised to the full number, so the check below passes. After other failures the rest
            // run on; if one of five fails that way, the callback comes at the fifth report with
            // successNum 4.
            if (failure == DownloadBundleError.FileOperationFailed)
            {
                foreach (var name in taskMap.Keys.ToArray()) manager.cancel(name, this);
                callBackNum = taskMap.Count;
            }
        }
        else
        {
            successNum++;
        }
        if (callBackNum >= taskMap.Count && listener != null) Finish(true);
    }

    public virtual void Start(string? groupName, DownloadCallback? listener, bool isGroup)
    {
        error = DownloadBundleError.None;
        // Cleared before the cancelling below, so a report from an old task cannot reach the
        // previous callback.
        this.listener = null;
        isComplete = isFailed = false;
        successNum = callBackNum = 0;
        foreach (var name in taskMap.Keys.ToArray()) manager.cancel(name, this);
        taskMap.Clear();
        this.listener = listener;

        var config = manager.GetBundleVersionConfig();
        List<string> names = [];
        ConsumeTime.Log("BundleGroupDownloadTask.Start_1", () =>
        {
            // For a group, groupName is ignored and the whole configuration is taken; otherwise
            // groupName is itself the one bundle name.
            if (isGroup) names.AddRange(config?.bundles.Keys ?? Enumerable.Empty<string>());
            else if (groupName != null) names.Add(groupName);
        });
        ConsumeTime.Log("BundleGroupDownloadTask.Start_2", () =>
        {
            _noNeedDownloadSize = 0;
            var versions = BundleVersionManager.instance;
            foreach (var name in names)
            {
                // A name that the configuration lacks also lands in taskMap.
                if (config != null && config.bundles.TryGetValue(name, out var info) && versions.isBundleExist(info, out _))
                    _noNeedDownloadSize = Add(_noNeedDownloadSize, info.size);
                else
                    taskMap[name] = null;
            }
        });
    }

    /// <summary>The routine that creates the tasks; the caller runs it on a scene component.</summary>
    public IEnumerator StartTask()
    {
        int walked = 0;
        foreach (var (name, existing) in taskMap.ToArray())
        {
            if (existing == null)
            {
                var task = manager.downloadAndDecompressBundle(name, out _, this) ??
                           throw new InvalidOperationException("create download task failed for bundle: " + name);
                // a report that came during creation (a refused name) may have ended the group already
                if (taskMap.ContainsKey(name)) taskMap[name] = task;
            }
            if (++walked % TasksPerFrame == 0) yield return null;
        }
        // With nothing missing no task will ever report, so the group is completed here.
        if (taskMap.Count == 0) Finish(false);
    }

    void Finish(bool useDownload)
    {
        isComplete = error == DownloadBundleError.None;
        isFailed = !isComplete;
        var report = listener;
        // Cleared before the call, so late reports cannot invoke it twice and the callback may
        // itself call Start with a new listener.
        listener = null;
        report?.Invoke(error, useDownload);
    }

    /// <summary>
    /// Both results stay zero when taskMap is empty, so check total before dividing.
    /// </summary>
    public void getProgress(out uint total, out uint progress, bool isAll, bool onlyDownload)
    {
        total = progress = 0;
        var config = manager.GetBundleVersionConfig();
        foreach (var (name, task) in taskMap)
        {
            if (task == null)
            {
                // Counting the configured size now keeps the total from growing as tasks are
                // created.
                if (config != null && config.bundles.TryGetValue(name, out var info)) total = Add(total, info.size);
                continue;
            }
            if (task.isLocalDecopmress)
            {
                if (onlyDownload) continue;
                total = Add(total, task.size);
                progress = Add(progress, task.getProgress());
                continue;
            }
            if (task.isNeedDownload)
            {
                total = Add(total, task.size);
                progress = Add(progress, task.getProgress());
            }
            if (task.isNeedDecompress)
            {
                // Decompression weighs a flat 10 units: a task of size 1000, fully downloaded,
                // reads 1000 of 1010 until it is decompressed.
                total = Add(total, 10);
                if (task.isDecompressComplete) progress = Add(progress, 10);
            }
        }
    }

    static uint Add(uint a, uint b) => unchecked(a + b);

    public Dictionary<string, DownloadBundleTaskInfo?> getDownloadTaskInfos() => taskMap;

    public uint GetNoNeedDownloadSize() => _noNeedDownloadSize;

    public DownloadBundleError getError() => error;

    public void setError(DownloadBundleError value) => error = value;

    public bool completed
    {
        get => isComplete;
        set => isComplete = value;
    }

    public bool failed => isFailed;

    public bool downloading => !isComplete && taskMap.Values.Any(t => t == null || t.isNeedDownload);

    /// <summary>
    /// True as soon as Start finds a missing bundle, and still true after the group has finished.
    /// </summary>
    public bool started => taskMap.Count > 0;
}

using System.Diagnostics;
using Engine.Rendering;

namespace Engine.Testing;

/// <summary>
/// A whole engine for one test: fresh content and data folders, a headless backend, a fixed frame delta, and frames
/// stepped on demand. Dispose quits the player and removes the folders.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    readonly List<LogRecord> logs = new();
    readonly Application.LogCallback logListener;
    bool disposed;

    public HeadlessRun(float? fixedDeltaTime = 1f / 60f, RuntimePlatform platform = RuntimePlatform.Android,
        string? copyContentFrom = null, int width = 720, int height = 1280, string? dataPath = null)
    {
        RootPath = Path.Combine(Path.GetTempPath(), "tarnveil-run-" + Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(RootPath, "content");
        Directory.CreateDirectory(ContentPath);
        if (copyContentFrom != null) CopyTree(copyContentFrom, ContentPath);
        DataPath = dataPath ?? Path.Combine(RootPath, "data");
        var options = new EngineOptions
        {
            ContentPath = ContentPath,
            DataPath = DataPath,
            // inside the run's own folder even when the data folder is given, so no two runs share a cache
            TemporaryCachePath = Path.Combine(RootPath, "cache"),
            FixedDeltaTime = fixedDeltaTime,
            Platform = platform,
            ScreenWidth = width,
            ScreenHeight = height,
        };
        Backend = new HeadlessBackend();
        Player = new Player(options, Backend, "test");
        logListener = (message, stack, type) =>
        {
            lock (logs) logs.Add(new LogRecord(message, stack, type));
        };
        Application.logMessageReceivedThreaded += logListener;
    }

    /// <summary>The run's own folder; content and data (unless given) lie inside it.</summary>
    public string RootPath { get; }

    public string ContentPath { get; }
    public string DataPath { get; }
    public HeadlessBackend Backend { get; }
    public Player Player { get; }
    public EngineRuntime Runtime => Player.Runtime;
    public InputState Input => Runtime.Input;

    /// <summary>Every log message so far, from any thread, in order.</summary>
    public IReadOnlyList<LogRecord> Logs
    {
        get
        {
            lock (logs) return logs.ToArray();
        }
    }

    public IEnumerable<LogRecord> LogsOf(LogType type) => Logs.Where(l => l.Type == type);

    /// <summary>Forgets the messages so far, for a long test that measures its own memory.</summary>
    public void ClearLogs()
    {
        lock (logs) logs.Clear();
    }

    /// <summary>Runs frames; stops early (without failing) if the player quits.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            if (!Player.Step()) return;
    }

    /// <summary>Steps until the condition holds and returns the frames it took; throws when maxFrames pass first. For
    /// what happens within the frames alone; waits on other threads take the overload with a timeout.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int frames = 0; frames <= maxFrames; frames++)
        {
            if (condition()) return frames;
            if (frames == maxFrames || !Player.Step()) break;
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames (player running: {Player.IsRunning}).");
    }

    /// <summary>
    /// Steps until the condition holds, on the clock: for what another thread, a socket or a process brings about in
    /// real time, however many quick frames pass meanwhile. Throws, naming <paramref name="what"/> and with the run's
    /// log, when the time is up or the player quits first.
    /// </summary>
    public void StepUntil(Func<bool> condition, TimeSpan timeout, string what = "the condition")
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
                throw new TimeoutException($"Waited {timeout.TotalSeconds:0.###} s in vain for {what} (player running: {Player.IsRunning}). The log:\n"
                    + string.Join("\n", Logs.Select(l => l.Type + " " + l.Message)));
            if (!Player.Step()) break;
            // frames without pacing would starve the thread being waited for on a busy machine
            Thread.Sleep(1);
        }
        if (!condition()) throw new TimeoutException($"The player quit before {what} held.");
    }

    /// <summary>Writes a content file (folders made as needed) and returns its full path.</summary>
    public string WriteContent(string relativePath, string text)
    {
        var path = ContentFile(relativePath);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteContent(string relativePath, byte[] bytes)
    {
        var path = ContentFile(relativePath);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    string ContentFile(string relativePath)
    {
        var path = Path.GetFullPath(Path.Combine(ContentPath, relativePath));
        if (!path.StartsWith(Path.GetFullPath(ContentPath) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' leaves the content folder.", nameof(relativePath));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (EngineRuntime.IsRunning && ReferenceEquals(EngineRuntime.Current, Runtime))
                Application.logMessageReceivedThreaded -= logListener;
            Player.Dispose();
        }
        finally
        {
            // a data folder given by the caller lies outside and stays theirs
            DeleteFolder(RootPath);
        }
    }

    static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // a file still held by a finished worker; the temp folder is cleaned by the system later
        }
    }
}

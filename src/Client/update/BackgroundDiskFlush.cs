using Microsoft.Win32.SafeHandles;

/// <summary>
/// Flushes a file that is being written to disk on a worker each time another stretch of it has been written, so
/// that the flush before the file is renamed into place finds little left to wait for. At most one flush runs at a
/// time; a failed flush fails <see cref="FlushToDisk"/>.
/// </summary>
sealed class BackgroundDiskFlush : IDisposable
{
    /// <summary>Bytes written between two flushes: large enough that a flush is worth a worker, small enough to overlap.</summary>
    public const long DefaultInterval = 16L * 1024 * 1024;

    readonly FileStream file;
    readonly SafeFileHandle handle;
    readonly long interval;
    long unflushed;
    Task? running;

    public BackgroundDiskFlush(FileStream file, long interval = DefaultInterval)
    {
        this.file = file;
        this.interval = interval;
        handle = file.SafeFileHandle;
    }

    /// <summary>Counts bytes that have reached the file (not only its buffer); starts a flush once a stretch is full.</summary>
    public void Written(long count)
    {
        unflushed += count;
        if (unflushed < interval || running is { IsCompleted: false }) return;
        // a failure of the flush before shows now rather than only at the end
        running?.GetAwaiter().GetResult();
        unflushed = 0;
        running = Task.Run(() => RandomAccess.FlushToDisk(handle));
    }

    /// <summary>Waits for the running flush, then flushes the rest of the file to disk.</summary>
    public void FlushToDisk()
    {
        var last = running;
        running = null;
        last?.GetAwaiter().GetResult();
        file.Flush(flushToDisk: true);
    }

    /// <summary>Waits for a running flush without caring how it ends: the file is being given up.</summary>
    public void Dispose()
    {
        if (running is { IsCompleted: false }) ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
        _ = running?.Exception;
        running = null;
    }
}

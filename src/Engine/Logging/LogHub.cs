namespace Engine.Logging;

/// <summary>
/// Fans one log message out to its listeners. The threaded event sees a message at once on the thread that wrote it;
/// main-thread listeners get messages from workers through the main-thread queue, in order.
/// </summary>
sealed class LogHub
{
    public event Application.LogCallback? MainThread;
    public event Application.LogCallback? Threaded;

    /// <summary>Writes each message as one line to standard output (the program turns this on).</summary>
    public TextWriter? Echo { get; set; }

    readonly object echoLock = new();

    public void Write(string message, string stackTrace, LogType type)
    {
        var echo = Echo;
        if (echo != null)
        {
            lock (echoLock)
            {
                echo.WriteLine($"[{type}] {message}");
                if (type == LogType.Exception && stackTrace.Length > 0) echo.WriteLine(stackTrace);
                echo.Flush();
            }
        }

        Threaded?.Invoke(message, stackTrace, type);

        var runtime = EngineRuntime.IsRunning ? EngineRuntime.Current : null;
        if (runtime == null || runtime.IsMainThread)
            MainThread?.Invoke(message, stackTrace, type);
        else
            runtime.Dispatch.Enqueue(() => MainThread?.Invoke(message, stackTrace, type));
    }
}

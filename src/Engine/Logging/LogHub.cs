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

        Deliver(Threaded, message, stackTrace, type);

        var runtime = EngineRuntime.IsRunning ? EngineRuntime.Current : null;
        if (runtime == null || runtime.IsMainThread)
            Deliver(MainThread, message, stackTrace, type);
        else
            runtime.Dispatch.Enqueue(() => Deliver(MainThread, message, stackTrace, type));
    }

    // set while a listener's failure is being logged, so that a listener failing on that message too ends there
    [ThreadStatic] static bool reportingFailure;

    /// <summary>
    /// Each listener hears the message even when one before it throws; the failures are logged after it, not raised.
    /// </summary>
    void Deliver(Application.LogCallback? listeners, string message, string stackTrace, LogType type)
    {
        if (listeners == null) return;
        List<Exception>? failures = null;
        if (listeners.HasSingleTarget) Call(listeners, message, stackTrace, type, ref failures);
        else
            foreach (var listener in listeners.GetInvocationList())
                Call((Application.LogCallback)listener, message, stackTrace, type, ref failures);
        if (failures != null) Report(failures);
    }

    static void Call(Application.LogCallback listener, string message, string stackTrace, LogType type,
        ref List<Exception>? failures)
    {
        try
        {
            listener(message, stackTrace, type);
        }
        catch (Exception e)
        {
            (failures ??= []).Add(e);
        }
    }

    void Report(List<Exception> failures)
    {
        foreach (var e in failures)
        {
            var report = "a log listener failed: " + e.GetType().Name + ": " + e.Message;
            if (reportingFailure)
            {
                lock (echoLock) (Echo ?? Console.Error).WriteLine($"[{LogType.Exception}] {report}");
                continue;
            }
            reportingFailure = true;
            try
            {
                Write(report, e.StackTrace ?? "", LogType.Exception);
            }
            finally
            {
                reportingFailure = false;
            }
        }
    }
}

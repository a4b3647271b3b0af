namespace Engine;

public static partial class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>Log messages on the main thread; messages of workers arrive through the main-thread queue.</summary>
    public static event LogCallback? logMessageReceived
    {
        add => EngineRuntime.Current.Log.MainThread += value;
        remove => EngineRuntime.Current.Log.MainThread -= value;
    }

    /// <summary>Every log message at once, on the thread that wrote it.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => EngineRuntime.Current.Log.Threaded += value;
        remove => EngineRuntime.Current.Log.Threaded -= value;
    }
}

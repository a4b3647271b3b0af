namespace Engine.Threading;

/// <summary>Scene objects, widgets and the Lua state are entered only on the main thread; this makes that rule code.</summary>
public static class MainThread
{
    public static void Assert(string what)
    {
        if (!EngineRuntime.IsRunning || EngineRuntime.Current.IsMainThread) return;
        throw new InvalidThreadException(
            $"{what} was used on thread {Environment.CurrentManagedThreadId}; it may be used only on the main thread. " +
            "Queue the work with Dispatcher.QueueOnMainThread.");
    }
}

public sealed class InvalidThreadException(string message) : InvalidOperationException(message);

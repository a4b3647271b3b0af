namespace Engine.Threading;

/// <summary>
/// The thread-dispatch package: work for the main thread is queued and run once per frame in order; workers are
/// started one at a time at normal priority and are interrupted and joined at quit.
/// </summary>
public static class Dispatcher
{
    public static bool IsMainThread => EngineRuntime.IsRunning && EngineRuntime.Current.IsMainThread;

    /// <summary>Queues a call for the main thread without waiting for it.</summary>
    public static void QueueOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineRuntime.Current.Dispatch.Enqueue(action);
    }

    /// <summary>Starts one worker thread at normal priority.</summary>
    public static Thread RunAsync(Action work, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        return EngineRuntime.Current.Dispatch.Start(work, name);
    }

    /// <summary>Runs the main-thread queue; the frame loop calls this once per frame.</summary>
    public static void RunPending() => EngineRuntime.Current.Dispatch.RunPending();
}

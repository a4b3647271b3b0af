using Engine;
using Engine.Threading;

/// <summary>A fresh engine over a fresh data folder, with a main-thread pump for the tests of downloads and jobs.</summary>
public sealed class UpdateEngine : IDisposable
{
    readonly TempFolder folder = new();
    readonly EngineRuntime runtime;

    public UpdateEngine()
    {
        runtime = new EngineRuntime(new EngineOptions
        {
            ContentPath = folder["content"],
            DataPath = folder["data"],
            Platform = RuntimePlatform.Android,
        });
    }

    /// <summary>A path inside the test's folder.</summary>
    public string this[string relative] => folder[relative];

    /// <summary>Runs the main-thread queue until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 30_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Dispatcher.RunPending();
            if (condition()) return;
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the condition did not hold in " + timeoutMs + " ms");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        runtime.Dispose();
        folder.Dispose();
    }
}

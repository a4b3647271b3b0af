using Engine.Testing;

/// <summary>
/// A headless engine for the tests of downloads and jobs, stepped until a condition holds on the wall clock:
/// the answers come from real sockets and workers, so a count of frames says nothing about them.
/// </summary>
public sealed class UpdateEngine : IDisposable
{
    readonly HeadlessRun run = new();

    /// <summary>A path inside the run's own folder.</summary>
    public string this[string relative] => Path.Combine(run.RootPath, relative);

    public HeadlessRun Run => run;

    /// <summary>Runs frames until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 30_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the condition did not hold in " + timeoutMs + " ms");
            run.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => run.Dispose();
}

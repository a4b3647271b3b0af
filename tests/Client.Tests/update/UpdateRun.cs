using Engine.Testing;

namespace Client.Tests.update;

/// <summary>
/// A headless engine for the tests of downloads and jobs, stepped until a condition holds on the wall clock:
/// the answers come from real sockets and workers, so a count of frames says nothing about them.
/// </summary>
public sealed class UpdateRun : IDisposable
{
    readonly HeadlessRun run = new();

    /// <summary>A path inside the run's own folder.</summary>
    public string this[string relative] => Path.Combine(run.RootPath, relative);

    public HeadlessRun Run => run;

    /// <summary>Runs frames until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 30_000) =>
        run.StepUntil(condition, TimeSpan.FromMilliseconds(timeoutMs), "the condition");

    public void Dispose() => run.Dispose();
}

using System.Diagnostics;
using Engine;
using Engine.Testing;

namespace Client.Tests.network.Mqtt;

/// <summary>
/// A headless engine for one test, whose thread is the main thread. The broker answers in real time, so waits step
/// frames until a condition holds or a time limit passes, rather than for a number of frames.
/// </summary>
public sealed class MqttTestRun : IDisposable
{
    readonly HeadlessRun run = new();

    /// <summary>Every log entry so far, from any thread.</summary>
    public IReadOnlyList<LogRecord> Logs => run.Logs;

    public List<string> Messages(LogType type) => run.LogsOf(type).Select(l => l.Message).ToList();

    /// <summary>Runs frames (and so the main-thread queue) until the condition holds; fails after the time limit.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 20)
    {
        // one frame at least, so what was queued for the main thread has run before the condition is read
        run.Step();
        run.StepUntil(condition, TimeSpan.FromSeconds(seconds), what);
    }

    /// <summary>Waits for something that other threads do, running no frame and so leaving the main-thread queue alone.</summary>
    public static void WaitWithoutRunningQueue(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"Gave up after {seconds} s waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => run.Dispose();
}

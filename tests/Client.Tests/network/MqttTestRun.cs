using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Engine.Threading;

namespace Client.Tests.Network;

/// <summary>
/// A fresh engine for one test, whose thread is the main thread: it pumps the main-thread queue while waiting on a
/// condition, and keeps every log entry written on any thread.
/// </summary>
public sealed class MqttTestRun : IDisposable
{
    readonly string folder;
    readonly EngineRuntime runtime;
    readonly ConcurrentQueue<(LogType Type, string Text)> logs = new();

    public MqttTestRun()
    {
        folder = Directory.CreateTempSubdirectory("tarnveil-mqtt-run-").FullName;
        runtime = new EngineRuntime(new EngineOptions { DataPath = folder, ContentPath = folder });
        Application.logMessageReceivedThreaded += (message, stack, type) => logs.Enqueue((type, message + "\n" + stack));
    }

    /// <summary>Every log entry so far: its level and its message followed by its stack.</summary>
    public IReadOnlyList<(LogType Type, string Text)> Logs => logs.ToArray();

    public List<string> Messages(LogType type) =>
        Logs.Where(l => l.Type == type).Select(l => l.Text.Split('\n')[0]).ToList();

    /// <summary>Runs the main-thread queue until the condition holds; fails after the time limit.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Dispatcher.RunPending();
            if (condition()) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"Gave up after {seconds} s waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for something that other threads do, leaving the main-thread queue untouched.</summary>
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

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, true);
    }
}

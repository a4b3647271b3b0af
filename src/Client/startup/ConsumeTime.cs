using System.Diagnostics;
using System.Globalization;
using Debug = Engine.Debug;

/// <summary>Times the named steps of the start-up chain; a step is never run inside a step of the same name.</summary>
public static class ConsumeTime
{
    // main thread only, no lock
    static readonly Dictionary<string, Stopwatch> stopWatchMap = new();

    /// <summary>Runs the step and logs its duration; does nothing while a step of that name is running.</summary>
    public static void Log(string name, Action fun)
    {
        if (!StartStopWatch(name)) return;
        float seconds;
        try
        {
            fun();
        }
        finally
        {
            seconds = StopStopWatch(name);
        }
        Debug.Log("consume time: " + name + "   " + seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Starts timing a step; false when a step of that name is already being timed.</summary>
    public static bool StartStopWatch(string name)
    {
        if (stopWatchMap.ContainsKey(name)) return false;
        stopWatchMap[name] = Stopwatch.StartNew();
        return true;
    }

    /// <summary>Ends timing a step: its whole milliseconds as seconds, 0 for a step that is not running.</summary>
    public static float StopStopWatch(string name)
    {
        if (!stopWatchMap.Remove(name, out var watch)) return 0;
        watch.Stop();
        return watch.ElapsedMilliseconds / 1000f;
    }
}

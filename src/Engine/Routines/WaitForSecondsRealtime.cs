namespace Engine;

/// <summary>Waits this many seconds of unscaled time, counted from when the wait is made.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    double waitUntil;

    public WaitForSecondsRealtime(float time)
    {
        waitTime = time;
        waitUntil = Now + time;
    }

    public float waitTime { get; set; }

    static double Now => EngineRuntime.Current.Time.Realtime;

    public override bool keepWaiting => Now + Loop.TimeState.Tolerance < waitUntil;

    /// <summary>Starts the wait again from now, so one instance can be yielded repeatedly.</summary>
    public override void Reset() => waitUntil = Now + waitTime;
}

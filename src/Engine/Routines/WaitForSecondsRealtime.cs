namespace Engine;

/// <summary>
/// Waits this many seconds of unscaled time, counted from when it is yielded; one instance can be yielded again.
/// </summary>
public sealed class WaitForSecondsRealtime(float time) : CustomYieldInstruction
{
    // below zero until the wait is first polled, and again once it is over
    double waitUntil = -1;

    public float waitTime { get; set; } = time;

    public override bool keepWaiting
    {
        get
        {
            var now = EngineRuntime.Current.Time.Realtime;
            if (waitUntil < 0) waitUntil = now + waitTime;
            if (now + Loop.TimeState.Tolerance < waitUntil) return true;
            waitUntil = -1;
            return false;
        }
    }

    public override void Reset() => waitUntil = -1;
}

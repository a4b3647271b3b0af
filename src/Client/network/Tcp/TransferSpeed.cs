using System.Diagnostics;

namespace Morvane;

/// <summary>
/// Bytes per second over windows of one second, kept by a connection loop. The loop writes and the main thread reads
/// without a lock: a stale figure is acceptable.
/// </summary>
sealed class TransferSpeed
{
    long speedDataLen;

    // the zero time, so the first update always closes a window
    long calSpeedStartTime;

    readonly float calSpeedInterval = 1f;

    volatile float _speed;

    public float speed => _speed;

    public void Update()
    {
        double elapsed = Stopwatch.GetElapsedTime(calSpeedStartTime).TotalSeconds;
        if (elapsed <= calSpeedInterval) return;
        _speed = (float)(speedDataLen / elapsed);
        calSpeedStartTime = Stopwatch.GetTimestamp();
        speedDataLen = 0;
    }

    public void Add(long bytes) => speedDataLen += bytes;
}

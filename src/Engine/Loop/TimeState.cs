using System.Diagnostics;

namespace Engine.Loop;

/// <summary>The clocks of one runtime. Sums are kept in double so long runs do not drift; the API hands out floats.</summary>
sealed class TimeState
{
    /// <summary>Float steps summed over many frames land a hair below the exact sum; waits allow for that much.</summary>
    public const double Tolerance = 1e-5;

    /// <summary>A stall (a breakpoint, a dragged window) must not feed game code one huge step.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    readonly float? fixedFrameDelta;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrameClock;

    public TimeState(float? fixedFrameDelta)
    {
        this.fixedFrameDelta = fixedFrameDelta;
    }

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public double LevelLoadTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>True while the fixed steps run: deltaTime and time then answer with the fixed clock.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Real seconds since start; with a fixed frame delta, the simulated unscaled clock instead.</summary>
    public double Realtime => fixedFrameDelta.HasValue ? UnscaledTime : clock.Elapsed.TotalSeconds;

    public void BeginFrame()
    {
        float raw;
        if (fixedFrameDelta is { } step)
        {
            raw = step;
        }
        else
        {
            var now = clock.Elapsed.TotalSeconds;
            raw = (float)(now - lastFrameClock);
            lastFrameClock = now;
        }
        FrameCount++;
        UnscaledDeltaTime = raw;
        DeltaTime = MathF.Min(raw, MaximumDeltaTime) * TimeScale;
        UnscaledTime += raw;
        Time += DeltaTime;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
    }

    /// <summary>Runs the fixed steps that fit into the game time reached this frame.</summary>
    public void RunFixedSteps(Action step)
    {
        if (FixedDeltaTime <= 0) return;
        while (FixedTime + FixedDeltaTime <= Time + Tolerance)
        {
            FixedTime += FixedDeltaTime;
            InFixedStep = true;
            try
            {
                step();
            }
            finally
            {
                InFixedStep = false;
            }
        }
    }
}

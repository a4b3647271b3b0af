/*
 * Gives game code the clocks of the running engine's TimeState, which the frame loop advances once
 * per frame and once per fixed step. Nothing is stored here, and access without a running engine
 * throws.
 */
namespace Engine;

/// <summary>The engine's clocks. Inside the fixed steps, deltaTime and time answer with the fixed step and fixed clock.</summary>
public static class Time
{
    static Loop.TimeState State => EngineRuntime.Current.Time;

    /// <summary>
    /// With a frame of 0.05 s and a fixed step of 0.02 s, Update reads 0.05 and FixedUpdate reads
    /// 0.02.
    /// </summary>
    public static float deltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float smoothDeltaTime => State.SmoothDeltaTime;
    public static float time => (float)(State.InFixedStep ? State.FixedTime : State.Time);
    public static float unscaledTime => (float)State.UnscaledTime;
    public static float realtimeSinceStartup => (float)State.Realtime;
    public static int frameCount => State.FrameCount;
    public static float fixedTime => (float)State.FixedTime;
    public static float timeSinceLevelLoad => (float)(State.Time - State.LevelLoadTime);
    public static float maximumDeltaTime => Loop.TimeState.MaximumDeltaTime;

    public static float timeScale
    {
        get => State.TimeScale;
        set
        {
            // Zero is allowed and pauses the game: scaled time stops while the unscaled clocks run
            // on. A new scale counts from the next BeginFrame.
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            State.TimeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set
        {
            // TimeState runs no fixed steps at all for a step of zero or less.
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            State.FixedDeltaTime = value;
        }
    }
}

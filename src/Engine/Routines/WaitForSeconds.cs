namespace Engine;

/// <summary>Resumes the routine once this many seconds of game (scaled) time have passed, at the earliest next frame.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    internal float Seconds { get; } = seconds;
}

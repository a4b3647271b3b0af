namespace Engine;

/// <summary>How much of each frame background loading may take; numbers as the engine hands them out.</summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

namespace Engine;

/// <summary>How a positioned sound grows quieter with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full volume up to the minimum distance, then minDistance / distance.</summary>
    Logarithmic = 0,

    /// <summary>Falls in a straight line from full at the minimum distance to silence at the maximum.</summary>
    Linear = 1,
}

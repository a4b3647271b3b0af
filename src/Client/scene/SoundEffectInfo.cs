using Engine;

/// <summary>One effect channel: its source, when its clip ends (game time), what it plays and what it follows.</summary>
public class SoundEffectInfo
{
    public AudioSource? source;

    /// <summary>Seconds of game time at which the current clip ends; the channel is free from then on.</summary>
    public float endTime;

    public SoundEffectPriority priority = SoundEffectPriority.Unknown;

    /// <summary>The object a looping channel follows, or none.</summary>
    public Transform? parent;
}

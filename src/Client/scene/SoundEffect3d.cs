using Engine;

/// <summary>Plays its clip through the sound manager: flat, positioned at its object, or looping after its object.</summary>
public class SoundEffect3d : MonoBehaviour
{
    public AudioClip? clip;
    public bool loop;

    /// <summary>The looping channel this component started, or -1.</summary>
    [SerializeField] internal int loopSoundChannelIndex = -1;

    public bool not3D = true;

    /// <summary>Plays whenever the component is enabled.</summary>
    public bool enablePlay;

    protected override void OnEnable()
    {
        if (enablePlay) Play(SoundEffectPriority.Default);
    }

    public void Play() => Play(SoundEffectPriority.Default);

    public void Play(SoundEffectPriority priority)
    {
        var manager = BgSoundManager.instance;
        if (manager == null) return;
        if (loop)
        {
            // a looping sound always plays at the default priority
            loopSoundChannelIndex = manager.PlayLoopEffect3d(clip, transform);
            return;
        }
        if (not3D) manager.PlayEffect(clip, 1f, 1f, priority);
        else manager.PlayEffect3d(clip, transform.position, priority);
    }

    /// <summary>Stops the looping channel this component started, even when another component's clip now plays on it.</summary>
    public void Stop()
    {
        if (loopSoundChannelIndex < 0) return;
        var manager = BgSoundManager.instance;
        if (manager != null) manager.StopLoopEffect3d(loopSoundChannelIndex);
        loopSoundChannelIndex = -1;
    }
}

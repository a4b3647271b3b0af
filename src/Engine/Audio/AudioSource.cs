namespace Engine;

/// <summary>
/// Plays a clip, flat or positioned. The source keeps its full state itself (clip, playing, time, volume, pitch),
/// advanced by the engine each frame in real time, so it behaves the same whether or not a sound device is heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? clipValue;
    [SerializeField] float volumeValue = 1f;
    [SerializeField] float pitchValue = 1f;
    [SerializeField] bool loopValue;
    [SerializeField] bool muteValue;
    [SerializeField] bool playOnAwakeValue = true;
    [SerializeField] float spatialBlendValue;
    [SerializeField] float panStereoValue;
    [SerializeField] float minDistanceValue = 1f;
    [SerializeField] float maxDistanceValue = 500f;
    [SerializeField] AudioRolloffMode rolloffModeValue = AudioRolloffMode.Logarithmic;

    bool playing;
    bool paused;
    float position;
    // when the clip started or resumed, in real time: the frame's time that passed before then was not heard
    double? resumedAt;

    /// <summary>Changing the clip stops what plays; the next Play starts the new one.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            if (playing) Stop();
            clipValue = value;
            position = 0;
        }
    }

    /// <summary>0 .. 1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays twice as fast (and an octave higher); -3 .. 3.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsNaN(value) ? 1f : System.Math.Clamp(value, -3f, 3f);
    }

    public bool loop
    {
        get => loopValue;
        set => loopValue = value;
    }

    public bool mute
    {
        get => muteValue;
        set => muteValue = value;
    }

    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool playOnAwake
    {
        get => playOnAwakeValue;
        set => playOnAwakeValue = value;
    }

    /// <summary>0: flat, heard the same everywhere; 1: positioned, attenuated and panned from the listener.</summary>
    public float spatialBlend
    {
        get => spatialBlendValue;
        set => spatialBlendValue = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>-1 (left) .. 1 (right), for the flat share of the sound.</summary>
    public float panStereo
    {
        get => panStereoValue;
        set => panStereoValue = float.IsNaN(value) ? 0f : System.Math.Clamp(value, -1f, 1f);
    }

    public float minDistance
    {
        get => minDistanceValue;
        set => minDistanceValue = MathF.Max(0f, value);
    }

    public float maxDistance
    {
        get => maxDistanceValue;
        set => maxDistanceValue = MathF.Max(0f, value);
    }

    public AudioRolloffMode rolloffMode
    {
        get => rolloffModeValue;
        set => rolloffModeValue = value;
    }

    /// <summary>Playing, or paused in the middle of the clip; false once a clip that does not loop has ended.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Seconds into the clip; setting it seeks (within the clip).</summary>
    public float time
    {
        get => position;
        set
        {
            var length = clipValue?.length ?? 0f;
            position = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, length);
        }
    }

    /// <summary>The gain the output got last (volume, mute and distance heard together); for tests and meters.</summary>
    internal float HeardGain { get; private set; }

    /// <summary>The pan the output got last, -1 (left) .. 1 (right).</summary>
    internal float HeardPan { get; private set; }

    /// <summary>Starts the clip from the beginning; a disabled source or one without a clip plays nothing.</summary>
    public void Play()
    {
        Threading.MainThread.Assert("AudioSource.Play");
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source '{name}'");
            return;
        }
        if (clipValue == null) return;
        var mixer = Audio.AudioMixer.Current;
        playing = true;
        paused = false;
        position = 0;
        resumedAt = EngineRuntime.Current.Time.Realtime;
        mixer.Started(this);
        mixer.Output.Start(this, clipValue);
        var (gain, pan) = Audio.AudioSpatial.Mix(this, mixer.Listener);
        Heard(gain, pan);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        paused = false;
        position = 0;
        var mixer = Audio.AudioMixer.Current;
        mixer.Stopped(this);
        mixer.Output.Stop(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Audio.AudioMixer.Current.Output.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        resumedAt = EngineRuntime.Current.Time.Realtime;
        Audio.AudioMixer.Current.Output.SetPaused(this, false);
    }

    /// <summary>The frame's step: the clip's clock moves at the pitch's rate; at the end it wraps or stops.</summary>
    internal void Advance(float seconds)
    {
        if (!playing || paused || clipValue == null) return;
        if (resumedAt is { } at)
        {
            // frames start on the unscaled clock; one that started before the clip counts from the clip's start
            var heard = EngineRuntime.Current.Time.UnscaledTime - at;
            if (heard <= 0) return;
            seconds = (float)System.Math.Min(seconds, heard);
            resumedAt = null;
        }
        var length = clipValue.length;
        position += seconds * MathF.Abs(pitchValue);
        if (position < length) return;
        if (loopValue && length > 0)
        {
            position %= length;
            Audio.AudioMixer.Current.Output.Start(this, clipValue);
            return;
        }
        Stop();
    }

    internal void Heard(float gain, float pan)
    {
        HeardGain = gain;
        HeardPan = pan;
        Audio.AudioMixer.Current.Output.Set(this, gain, pan, pitchValue);
    }

    internal override void EngineEnable()
    {
        if (playOnAwakeValue && clipValue != null) Play();
    }

    internal override void EngineDisable() => Stop();

    internal override void EngineDestroy() => Stop();
}

namespace Engine.Audio;

/// <summary>
/// The running engine's audio: the output (the sound device when the program asked for one and it opened, else
/// silence), the sources that play and the listeners. Once a frame it advances each playing source's clock and
/// hands the output the gain and pan heard from the first listener.
/// </summary>
sealed class AudioMixer
{
    static readonly RuntimeScoped<AudioMixer> byRuntime = new();

    readonly List<AudioSource> playing = new();
    readonly List<AudioListener> listeners = new();
    IAudioOutput? output;

    public static AudioMixer Current => byRuntime.GetOrCreate(() => new AudioMixer(EngineRuntime.Current));

    /// <summary>The running engine's mixer if something made one; the frame loop does not make one for nothing.</summary>
    public static AudioMixer? Existing => byRuntime.Existing;

    readonly bool wantsDevice;

    AudioMixer(EngineRuntime runtime)
    {
        wantsDevice = runtime.Options.OpenAudioDevice;
    }

    /// <summary>Opened on the first sound, so runs that never play anything never touch the device.</summary>
    public IAudioOutput Output
    {
        get
        {
            if (output != null) return output;
            output = wantsDevice ? RaylibOutput.TryOpen() ?? (IAudioOutput)new SilentOutput() : new SilentOutput();
            if (output.Audible) Application.quitting += CloseOutput;
            return output;
        }
    }

    public Transform? Listener => listeners.Count > 0 ? listeners[0].transform : null;

    public IReadOnlyList<AudioSource> Playing => playing;

    public void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    public void Started(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
    }

    public void Stopped(AudioSource source) => playing.Remove(source);

    /// <summary>Advances every playing source by the frame's real time and updates what the output hears.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (playing.Count == 0) return;
        var listener = Listener;
        foreach (var source in playing.ToArray())
        {
            if (source.IsDestroyed)
            {
                playing.Remove(source);
                continue;
            }
            source.Advance(unscaledDeltaTime);
            if (!source.isPlaying) continue;
            var (gain, pan) = AudioSpatial.Mix(source, listener);
            source.Heard(gain, pan);
        }
    }

    void CloseOutput()
    {
        Application.quitting -= CloseOutput;
        output?.Dispose();
        output = new SilentOutput();
    }
}

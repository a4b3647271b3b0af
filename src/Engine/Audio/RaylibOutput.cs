using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound device through raylib: a clip is decoded to samples the first time it plays, and each playing source
/// gets its own alias of that sound, so one clip can sound on several sources at once.
/// </summary>
sealed class RaylibOutput : IAudioOutput
{
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Sound> voices = new(ReferenceEqualityComparer.Instance);

    RaylibOutput()
    {
    }

    public bool Audible => true;

    /// <summary>The device's output, or null (with the reason logged) when no device opened.</summary>
    public static RaylibOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            Debug.Log("sound device opened");
            return new RaylibOutput();
        }
        Debug.LogWarning("no sound device opened: audio keeps its state and is not heard");
        return null;
    }

    public void Start(AudioSource source, AudioClip clip)
    {
        Stop(source);
        if (!SoundOf(clip, out var sound)) return;
        var voice = Raylib.LoadSoundAlias(sound);
        voices[source] = voice;
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice);
        Raylib.UnloadSoundAlias(voice);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!voices.TryGetValue(source, out var voice)) return;
        if (paused) Raylib.PauseSound(voice);
        else Raylib.ResumeSound(voice);
    }

    public void Set(AudioSource source, float gain, float pan, float pitch)
    {
        if (!voices.TryGetValue(source, out var voice)) return;
        Raylib.SetSoundVolume(voice, gain);
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right)
        Raylib.SetSoundPan(voice, (1f - pan) * 0.5f);
        Raylib.SetSoundPitch(voice, MathF.Max(pitch, 0.01f));
    }

    bool SoundOf(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound)) return sound.FrameCount > 0;
        sound = default;
        // a clip made in code has no samples: its time runs, and nothing is heard
        if (clip.FileData is { } data && AudioCodec.TypeOf(data) is { } fileType)
        {
            var wave = Raylib.LoadWaveFromMemory(fileType, data);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        sounds[clip] = sound;
        return sound.FrameCount > 0;
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
        {
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
        }
        voices.Clear();
        foreach (var sound in sounds.Values)
            if (sound.FrameCount > 0) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

namespace Engine.Audio;

/// <summary>The output when no sound device opened: nothing is heard, and the sources keep their full state.</summary>
sealed class SilentOutput : IAudioOutput
{
    public bool Audible => false;

    public void Start(AudioSource source, AudioClip clip)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SetPaused(AudioSource source, bool paused)
    {
    }

    public void Set(AudioSource source, float gain, float pan, float pitch)
    {
    }

    public void Dispose()
    {
    }
}

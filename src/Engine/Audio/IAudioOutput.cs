namespace Engine.Audio;

/// <summary>
/// Where playing sources are heard. The sources keep their own state (clip, time, volume, pitch); an output only
/// follows it, so the engine behaves the same whether a sound device opened or not.
/// </summary>
interface IAudioOutput : IDisposable
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool Audible { get; }

    /// <summary>Starts the source's clip from its beginning, replacing what the source was playing.</summary>
    void Start(AudioSource source, AudioClip clip);

    void Stop(AudioSource source);

    void SetPaused(AudioSource source, bool paused);

    /// <summary>Gain 0..1, pan -1 (left) .. 1 (right), pitch as a rate factor.</summary>
    void Set(AudioSource source, float gain, float pan, float pitch);
}

namespace Engine;

/// <summary>A sound asset: how long it is and how it is sampled. Decoded from WAV, OGG or MP3.</summary>
public sealed class AudioClip : Object
{
    AudioClip(int samples, int channels, int frequency)
    {
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Samples per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => frequency == 0 ? 0 : (float)samples / frequency;

    /// <summary>A clip described by audio file bytes, or null with the reason when they are no audio.</summary>
    internal static AudioClip? Decode(byte[] data, out string? error)
    {
        error = AudioCodec.Describe(data, out var frames, out var channels, out var frequency);
        return error == null ? new AudioClip(frames, channels, frequency) : null;
    }
}

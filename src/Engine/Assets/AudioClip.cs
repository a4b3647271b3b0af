namespace Engine;

/// <summary>
/// A sound asset: how long it is and how it is sampled. Decoded from WAV, OGG or MP3; the file's bytes are kept so
/// that a sound device, when one opens, can decode the samples the first time the clip is played.
/// </summary>
public sealed class AudioClip : Object
{
    AudioClip(int samples, int channels, int frequency, byte[]? fileData)
    {
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        FileData = fileData;
    }

    /// <summary>Samples per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => frequency == 0 ? 0 : (float)samples / frequency;

    /// <summary>The audio file the clip came from; null for a clip made in code, which plays silence.</summary>
    internal byte[]? FileData { get; }

    /// <summary>A silent clip of the given shape, as code makes one to fill later; streaming is not kept apart here.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "A clip cannot be shorter than nothing.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip needs a positive sample rate.");
        return new AudioClip(lengthSamples, channels, frequency, null) { name = name };
    }

    /// <summary>A clip described by audio file bytes, or null with the reason when they are no audio.</summary>
    internal static AudioClip? Decode(byte[] data, out string? error)
    {
        error = AudioCodec.Describe(data, out var frames, out var channels, out var frequency);
        return error == null ? new AudioClip(frames, channels, frequency, data) : null;
    }
}

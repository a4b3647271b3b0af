using Raylib_cs;

namespace Engine;

/// <summary>
/// Reads what an audio file holds (frames, channels, rate) with raylib's CPU decoders, which need no sound device.
/// The samples themselves are not kept: there is no device here to play them on.
/// </summary>
static class AudioCodec
{
    static AudioCodec() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Decodes by content, not by file name; null names the reason.</summary>
    public static unsafe string? Describe(byte[] data, out int frames, out int channels, out int frequency)
    {
        frames = channels = frequency = 0;
        var fileType = TypeOf(data);
        if (fileType == null) return "it is no WAV, OGG or MP3 audio";
        var wave = Raylib.LoadWaveFromMemory(fileType, data);
        try
        {
            if (wave.Data == null || wave.SampleRate == 0 || wave.Channels == 0)
                return $"the {fileType[1..].ToUpperInvariant()} data is damaged";
            frames = (int)wave.SampleCount;
            channels = (int)wave.Channels;
            frequency = (int)wave.SampleRate;
            return null;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The file type raylib decodes the bytes as (".wav", ".ogg", ".mp3"), or null.</summary>
    internal static string? TypeOf(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8)) return ".wav";
        if (data.StartsWith("OggS"u8)) return ".ogg";
        // an ID3 tag, or an MPEG frame's sync bits
        if (data.StartsWith("ID3"u8) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0)) return ".mp3";
        return null;
    }
}

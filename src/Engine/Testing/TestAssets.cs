using System.Buffers.Binary;
using System.Text;

namespace Engine.Testing;

/// <summary>Small asset files for tests, made on the spot: images through the engine's own encoder, WAV by hand.</summary>
public static class TestAssets
{
    /// <summary>A 4 x 4 PNG: red at the bottom-left pixel, green at the top-left, blue at (3, 0), the rest grey at half alpha.</summary>
    public static byte[] Png4x4()
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(new Color32(128, 128, 128, 128), 16).ToArray());
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(0, 3, Color.green);
        texture.SetPixel(3, 0, Color.blue);
        return texture.EncodeToPNG();
    }

    /// <summary>A sprite list for <see cref="Png4x4"/>: "left" and "right" halves, 50 pixels per unit.</summary>
    public const string SpriteList = """
        { "pixelsPerUnit": 50, "sprites": [
            { "name": "left", "rect": [0, 0, 2, 4], "pivot": [0, 0], "border": [1, 0, 0, 1] },
            { "name": "right", "rect": [2, 0, 2, 4] } ] }
        """;

    /// <summary>A silent PCM WAV of 16-bit samples.</summary>
    public static byte[] Wav(int frames, int channels, int frequency)
    {
        const int bytesPerSample = 2;
        var dataLength = frames * channels * bytesPerSample;
        var wav = new byte[44 + dataLength];
        var s = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLength);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 8 * bytesPerSample);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLength);
        return wav;
    }
}

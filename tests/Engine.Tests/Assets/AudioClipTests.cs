/*
 * Loads WAV and unusable files through Resources in a headless run, checking the clip's
 * description in one test and the null result plus logged reason in the other. xUnit builds a new
 * instance for each case, so each has its own run, disposed afterwards.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Assets;

public class AudioClipTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: a WAV's frames, channels and rate come through without a sound device, and the length follows from them
    [Theory]
    [InlineData(22050, 1, 44100, 0.5f)]
    [InlineData(8000, 2, 8000, 1f)]
    [InlineData(12000, 2, 48000, 0.25f)]
    public void AWavIsDescribedWithoutASoundDevice(int frames, int channels, int frequency, float seconds)
    {
        run.WriteContent("Resources/sound/click.wav", TestAssets.Wav(frames, channels, frequency));
        var clip = Resources.Load<AudioClip>("sound/click")!;
        Assert.Equal((frames, channels, frequency, "click"), (clip.samples, clip.channels, clip.frequency, clip.name));
        // Length is frames over frequency, and channels do not enter into it: 12000 stereo frames
        // at 48000 give 0.25 s.
        Assert.Equal(seconds, clip.length, 4);
    }

    /// <summary>
    /// The two cases must fail for different reasons: the first matches no known format, the second
    /// is recognised but cannot be read.
    /// </summary>
    [Theory]
    [InlineData("noise.ogg", new byte[] { 1, 2, 3, 4 }, "no WAV, OGG or MP3")]
    [InlineData("cut.wav", new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "damaged")]
    public void BytesThatAreNoAudioAreRefused(string file, byte[] data, string reason)
    {
        run.WriteContent("Resources/" + file, data);
        Assert.Null(Resources.Load<AudioClip>(Path.GetFileNameWithoutExtension(file)));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains(file) && l.Message.Contains(reason));
    }
}

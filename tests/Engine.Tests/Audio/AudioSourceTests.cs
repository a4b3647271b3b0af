using Engine.Audio;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Audio;

/// <summary>Sources without a sound device: the state a device would follow, advanced by the frame loop.</summary>
public sealed class AudioSourceTests : IDisposable
{
    // ten frames a second keep the clock sums exact enough to compare
    readonly HeadlessRun run = new(fixedDeltaTime: 0.1f);

    public void Dispose() => run.Dispose();

    static AudioSource Source(string name = "speaker") => new GameObject(name).AddComponent<AudioSource>();

    // must: a clip plays for its length in real time at the pitch's rate, then ends (or wraps when it loops)
    [Theory]
    [InlineData(false, 1f, 5, true, 0.5f)]
    [InlineData(false, 1f, 10, false, 0f)]
    [InlineData(false, 2f, 5, false, 0f)]
    [InlineData(true, 1f, 13, true, 0.3f)]
    public void AClipPlaysForItsLengthAndEndsOrWraps(bool loop, float pitch, int frames, bool playing, float time)
    {
        var source = Source();
        source.clip = AudioClip.Create("one-second", 44100, 1, 44100, false);
        source.loop = loop;
        source.pitch = pitch;
        source.Play();
        run.Step(frames);

        Assert.Equal(playing, source.isPlaying);
        Assert.Equal(time, source.time, 3);
        Assert.Equal(playing, AudioMixer.Current.Playing.Contains(source));
    }

    // must: the silent output keeps volume, pitch, clip and position as set; pause holds the clock; a new clip stops the old
    [Fact]
    public void StateIsKeptWithoutADevice()
    {
        var source = Source();
        var clip = AudioClip.Create("c", 88200, 2, 44100, false);
        source.clip = clip;
        source.volume = 1.7f;
        source.pitch = 0.5f;
        source.transform.position = new Vector3(3, 0, 0);
        source.Play();
        run.Step(4);
        source.Pause();
        run.Step(4);

        Assert.False(AudioMixer.Current.Output.Audible);
        Assert.Equal((1f, 0.5f, clip, new Vector3(3, 0, 0)), (source.volume, source.pitch, source.clip, source.transform.position));
        Assert.Equal(0.2f, source.time, 3);
        source.UnPause();
        run.Step(2);
        Assert.Equal(0.3f, source.time, 3);

        source.clip = AudioClip.Create("other", 100, 1, 100, false);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    sealed class OnUpdate : MonoBehaviour
    {
        public Action? run;

        protected override void Update()
        {
            run?.Invoke();
            run = null;
        }
    }

    // must: a clip started or resumed by a script during a frame counts none of that frame's time, which passed
    // before it sounded; from the next frame on it counts whole frames
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClipStartedDuringAFrameCountsFromTheNext(bool resume)
    {
        var source = Source();
        source.clip = AudioClip.Create("one-second", 44100, 1, 44100, false);
        var script = source.gameObject.AddComponent<OnUpdate>();
        if (resume)
        {
            source.Play();
            run.Step(3);
            source.Pause();
            run.Step(2);
            script.run = source.UnPause;
        }
        else
        {
            run.Step(2);
            script.run = source.Play;
        }
        var before = resume ? 0.3f : 0f;
        run.Step();
        Assert.Equal(before, source.time, 3);
        run.Step(2);
        Assert.Equal(before + 0.2f, source.time, 3);
    }

    // must: a disabled source plays nothing, and disabling a playing source stops it
    [Fact]
    public void DisabledSourcesDoNotPlay()
    {
        var source = Source();
        source.clip = AudioClip.Create("c", 100, 1, 100, false);
        source.enabled = false;
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Contains(run.LogsOf(LogType.Warning), l => l.Message.Contains("disabled audio source"));

        source.enabled = true;
        source.Play();
        source.enabled = false;
        Assert.False(source.isPlaying);
    }

    // must: positioned sounds fall off by distance as the rolloff says and pan towards the listener's side
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0.5f, 1f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 4f, 1f, 0.25f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, -4f, 1f, 0.25f, -1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1000f, 1f, 0.002f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 5.5f, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 20f, 1f, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 5.5f, 1f, 0.75f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 4f, 0.5f, 0.5f, 0f)]
    public void DistanceAndSideShapeWhatIsHeard(AudioRolloffMode mode, float blend, float x, float volume, float gain, float pan)
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.position = new Vector3(10, 0, 0);
        var source = Source();
        source.clip = AudioClip.Create("c", 44100, 1, 44100, false);
        source.rolloffMode = mode;
        source.minDistance = 1;
        source.maxDistance = mode == AudioRolloffMode.Linear ? 10 : 500;
        source.spatialBlend = blend;
        source.volume = volume;
        source.transform.position = new Vector3(10 + x, 0, 0);
        source.Play();
        run.Step();

        Assert.Equal(gain, source.HeardGain, 3);
        Assert.Equal(pan, source.HeardPan, 3);
    }

    // must: a turned listener hears a sound on its right from the other world direction
    [Fact]
    public void PanFollowsTheListenersFacing()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.rotation = Quaternion.Euler(0, 180, 0);
        var source = Source();
        source.clip = AudioClip.Create("c", 44100, 1, 44100, false);
        source.spatialBlend = 1;
        source.transform.position = new Vector3(-2, 0, 0);
        source.Play();
        run.Step();

        Assert.Equal(1f, source.HeardPan, 3);
        source.mute = true;
        run.Step();
        Assert.Equal(0f, source.HeardGain);
    }
}

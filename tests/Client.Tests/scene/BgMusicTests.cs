using Client.Tests.update;
using Xunit;

namespace Client.Tests.scene;

/// <summary>Background music as the boot controller and the scripts drive it: fades, the clip stack, the music switch.</summary>
public sealed class BgMusicTests : IDisposable
{
    readonly SoundRig rig = new(m => m.bgFadeTime = 1f);

    public void Dispose() => rig.Dispose();

    BgSoundManager M => rig.manager;

    /// <summary>The current and fade-in sources' clips and volumes, as "a@0.50 b@0.00" ("-" for a source without a clip).</summary>
    string Music() => $"{Of(M.currentSound!)} {Of(M.fadeInSound!)}";

    static string Of(Engine.AudioSource s) => s.clip == null ? "-" : $"{s.clip.name}@{s.volume:0.00}";

    string Stack() => string.Join(",", M.clipList.Select(c => c.name));

    // must: the first music fades in to the music volume; a second cross-fades, and the sources swap roles at its end
    [Fact]
    public void TheFirstMusicFadesInAndTheNextCrossFades()
    {
        rig.Lua("m:Play(a)");
        Assert.Equal("a@0.00 -", Music());
        rig.Seconds(1f);
        Assert.Equal("a@0.50 -", Music());

        var first = M.currentSound;
        rig.Lua("m:Play(b, true, 2)");
        rig.Seconds(1f);
        Assert.Same(first, M.currentSound);
        Assert.Contains("b@", Music());
        Assert.InRange(M.currentSound!.volume, 0.01f, 0.49f);
        rig.Seconds(1.1f);

        Assert.Equal("b@0.50 a@0.00", Music());
        Assert.NotSame(first, M.currentSound);
        Assert.Null(M.currentSoundTweener);
        Assert.Equal("a,b", Stack());
    }

    // must: a Play during a cross-fade cuts the incoming music, starts the new one from the volume it reached, keeps
    // fading the old one from where it is, and ends with only the newest playing
    [Fact]
    public void APlayInterruptsARunningCrossFade()
    {
        rig.Lua("m:Play(a)");
        rig.Seconds(1.2f);
        rig.Lua("m:Play(b)");
        rig.Seconds(0.5f);
        var reached = (M.currentSoundVolume, M.fadeInSoundVolume);

        rig.Lua("m:Play(c)");
        Assert.Equal("c", M.fadeInSound!.clip!.name);
        Assert.Equal(reached.fadeInSoundVolume, M.fadeInSound.volume, 3);
        rig.run.Step();
        Assert.InRange(M.currentSoundVolume, 0f, reached.currentSoundVolume);
        rig.Seconds(1.1f);

        Assert.Equal("c@0.50 a@0.00", Music());
        Assert.Equal("a,b,c", Stack());
    }

    // must: popping the top clip returns to the one below with a cross-fade; popping one below the top changes no music
    [Theory]
    [InlineData("m:Play(a) m:Play(b)", "b", "a", "a@0.50 b@0.00")]
    [InlineData("m:Play(a)", "a", "", "a@0.50 -")]
    [InlineData("m:Play(a) m:Play(b) m:Play(a)", "a", "a,b", "b@0.50 a@0.00")]
    [InlineData("m:Play(a) m:Play(b) m:Play(c)", "a", "b,c", "c@0.50 a@0.00")]
    [InlineData("m:Play(a) m:Play(b)", "d", "a,b", "b@0.50 a@0.00")]
    public void PopReturnsToTheMusicBelow(string plays, string popped, string stack, string music)
    {
        rig.Lua(plays);
        rig.Seconds(1.5f);
        rig.Lua($"m:Pop({popped})");
        rig.Seconds(1.5f);

        Assert.Equal(stack, Stack());
        Assert.Equal(music, Music());
    }

    // must: a clip played without push stays off the stack; Clear empties the stack and the music goes on
    [Fact]
    public void ClearEmptiesTheStackOnly()
    {
        rig.Lua("m:Play(a) m:Play(b, false) m:Play(nil)");
        Assert.Equal("a", Stack());
        rig.Lua("m:Play(c) m:Clear() m:Pop(c)");
        rig.Seconds(1.5f);

        Assert.Equal("", Stack());
        Assert.Equal("c@0.50 a@0.00", Music());
    }

    // must: a disabled music source gets its clip without a fade
    [Fact]
    public void ADisabledMusicSourceTakesTheClipWithoutAFade()
    {
        M.currentSound!.enabled = false;
        rig.Lua("m:Play(a)");
        // the template's own volume stays: nothing fades
        Assert.Equal(("a", 1f, null), (M.currentSound.clip!.name, M.currentSound.volume, M.currentSoundTweener));
    }

    // must: the music switch silences at once or fades over the fade time, leaves music and stack as they are, and
    // leaves effects alone; switching to the state it has does nothing
    [Fact]
    public void EnableBgSwitchesTheMusic()
    {
        rig.Lua("m:Play(a) m:PlayEffect(short)");
        rig.Seconds(1.5f);
        rig.Lua("m:EnableBg(false, true)");
        Assert.Equal("a@0.00 -", Music());
        Assert.Equal(new object?[] { false }, rig.Lua("return m:isEnableBg()"));
        Assert.Equal(1f, M.soundEffectInfos![0].source!.volume);
        rig.Lua("m:EnableBg(false)");
        Assert.Null(M.globalSoundTweener);

        rig.Lua("m:EnableBg(true)");
        rig.Seconds(0.5f);
        Assert.InRange(M.currentSound!.volume, 0.05f, 0.45f);
        rig.Seconds(0.6f);
        Assert.Equal("a@0.50 -", Music());
        Assert.Equal("a", Stack());
        Assert.True(M.currentSound.isPlaying);
    }

    // must: a cross-fade while the music is switched off stays silent, and the switch brings back the new music
    [Fact]
    public void ACrossFadeWhileSwitchedOffStaysSilent()
    {
        rig.Lua("m:Play(a) m:EnableBg(false, true) m:Play(b)");
        rig.Seconds(1.5f);
        Assert.Equal("b@0.00 a@0.00", Music());
        rig.Lua("m:EnableBg(true, true)");
        Assert.Equal("b@0.50 a@0.00", Music());
    }

    // going back to music already fetched while another URL is still downloading: the late answer for the other
    // URL must not replace the music asked for last
    [Fact]
    public void ALateAnswerForAnEarlierUrlDoesNotReplaceTheLatestMusic()
    {
        using var server = new LoopbackHttpServer();
        new Engine.GameObject("hub").AddComponent<MyEventObject>();
        var hold = new TaskCompletionSource();
        server.Serve("/first.wav", Engine.Testing.TestAssets.Wav(2000, 1, 1000));
        server.Map("/slow.wav", r => Reply.Of(Engine.Testing.TestAssets.Wav(3000, 1, 1000), r) with { Before = hold.Task });
        var source = M.music!.audioSource!;
        rig.Lua($"m:PlayMusicByUrl('{server.Url("/first.wav")}')");
        rig.run.StepUntil(() => source.isPlaying, TimeSpan.FromSeconds(20), "the first music to play");
        var first = source.clip;

        rig.Lua($"m:PlayMusicByUrl('{server.Url("/slow.wav")}') m:PlayMusicByUrl('{server.Url("/first.wav")}')");
        hold.SetResult();
        // until the slow URL's load has ended, answered or withdrawn
        rig.run.StepUntil(() => !HttpResourceManager.instance.taskMap.ContainsKey(server.Url("/slow.wav")),
            TimeSpan.FromSeconds(20), "the slow load to end");
        rig.run.Step(10);

        Assert.Same(first, source.clip);
        Assert.True(source.isPlaying);
    }

    // must: music by URL comes through the media cache from a real server and plays on the URL channel; an empty URL does nothing
    [Fact]
    public void MusicByUrlPlaysWhatTheServerSends()
    {
        using var server = new LoopbackHttpServer();
        new Engine.GameObject("hub").AddComponent<MyEventObject>();
        server.Serve("/song.wav", Engine.Testing.TestAssets.Wav(2000, 1, 1000));
        rig.Lua($"m:PlayMusicByUrl('') m:PlayMusicByUrl('{server.Url("/song.wav")}')");
        var source = M.music!.audioSource!;
        rig.run.StepUntil(() => source.isPlaying, TimeSpan.FromSeconds(20), "the music to play");

        Assert.True(source.isPlaying);
        Assert.Equal(2f, source.clip!.length, 3);
    }
}

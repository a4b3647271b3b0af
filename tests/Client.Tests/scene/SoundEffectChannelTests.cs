using Engine;
using Xunit;

namespace Client.Tests.scene;

/// <summary>Effect channels as the scripts and the character events use them, on a clock of 0.1 s frames.</summary>
public sealed class SoundEffectChannelTests : IDisposable
{
    readonly SoundRig rig = new();

    public void Dispose() => rig.Dispose();

    BgSoundManager M => rig.manager;

    // must: the pools are built from the model sources, copies beside the model, and one looping copy named by its index
    [Fact]
    public void PoolsAreBuiltFromTheModelSources()
    {
        Assert.Equal(3, M.soundEffectInfos!.Length);
        Assert.Equal(5, M.soundEffect3dInfos!.Length);
        Assert.Same(M.soundEffect, M.soundEffectInfos[0].source);
        Assert.All(M.soundEffectInfos.Concat(M.soundEffect3dInfos), i => Assert.Same(M.transform, i.source!.transform.parent));
        Assert.Equal(8, M.soundEffectInfos.Concat(M.soundEffect3dInfos).Select(i => i.source).Distinct().Count());
        var loop = Assert.Single(M.loopSoundEffect3dInfos!).source!;
        Assert.Equal("loop_effect_0", loop.name);
        Assert.NotSame(M.soundEffect3d, loop);
        Assert.All(M.soundEffectInfos.Concat(M.soundEffect3dInfos), i => Assert.Equal(SoundEffectPriority.Unknown, i.priority));
    }

    // must: with every channel busy, a request takes the first of the least important channels below it, and never
    // one of equal or higher priority; Unknown never plays
    [Theory]
    [InlineData("Skill", "e,b,c")]
    [InlineData("FootStep", "e,b,c")]
    [InlineData("SceneTrigger", "e,b,c")]
    [InlineData("Default", "a,b,c")]
    [InlineData("Unknown", "a,b,c")]
    public void BusyChannelsYieldOnlyToMoreImportantSounds(string priority, string expected)
    {
        rig.Lua("""
            m:PlayEffect(a, 1, 1, SoundEffectPriority.Default)
            m:PlayEffect(b, 1, 1, SoundEffectPriority.FootStep)
            m:PlayEffect(c)
            """);
        rig.Lua($"m:PlayEffect(e, 1, 1, SoundEffectPriority.{priority})");

        Assert.Equal(expected, SoundRig.Clips(M.soundEffectInfos));
        Assert.Equal(expected.StartsWith('e'), M.soundEffectInfos![0].source!.isPlaying && M.soundEffectInfos[0].source!.clip!.name == "e");
    }

    // must: a channel whose clip has ended is free for any priority again, taken in pool order
    [Fact]
    public void AnEndedClipFreesItsChannel()
    {
        rig.Lua("m:PlayEffect(a, 1, 1, SoundEffectPriority.Max) m:PlayEffect(short, 1, 1, SoundEffectPriority.Max) m:PlayEffect(b, 1, 1, SoundEffectPriority.Max)");
        rig.Lua("m:PlayEffect(c)");
        Assert.Equal("a,short,b", SoundRig.Clips(M.soundEffectInfos));

        rig.Seconds(0.6f);
        rig.Lua("m:PlayEffect(c)");
        Assert.Equal("a,c,b", SoundRig.Clips(M.soundEffectInfos));
        Assert.Equal(SoundEffectPriority.Default, M.soundEffectInfos![1].priority);
    }

    // must: Unknown never plays, even with every channel free
    [Fact]
    public void UnknownNeverPlays()
    {
        rig.Lua("m:PlayEffect(a, 1, 1, SoundEffectPriority.Unknown) m:PlayEffect3d(a, Engine.Vector3.New(1, 2, 3), SoundEffectPriority.Unknown)");
        Assert.Equal("-,-,-", SoundRig.Clips(M.soundEffectInfos));
        Assert.Equal("-,-,-,-,-", SoundRig.Clips(M.soundEffect3dInfos));
        Assert.Equal(-1.0, rig.Lua("return m:PlayLoopEffect3d(a, nil, 1, 1, SoundEffectPriority.Unknown)")[0]);
    }

    // must: a started effect gets the effect factor times its volume, its pitch, its place (the origin when flat) and an
    // end time of now plus the clip's nominal length, pitch ignored
    [Fact]
    public void AStartedEffectIsSetUpFromTheRequest()
    {
        M.maxEffectVolume = 0.5f;
        rig.Seconds(1f);
        rig.Lua("m:PlayEffect(short, 0.8, 2) m:PlayEffect3d(a, Engine.Vector3.New(1, 2, 3), SoundEffectPriority.Skill)");

        var flat = M.soundEffectInfos![0];
        Assert.Equal((0.4f, 2f, Vector3.zero, true), (flat.source!.volume, flat.source.pitch, flat.source.transform.position, flat.source.isPlaying));
        Assert.Equal(1.5f, flat.endTime, 3);
        var placed = M.soundEffect3dInfos![0];
        Assert.Equal((0.5f, new Vector3(1, 2, 3), SoundEffectPriority.Skill), (placed.source!.volume, placed.source.transform.position, placed.priority));
        Assert.Equal(11f, placed.endTime, 3);
    }

    // must: the looping channel plays one clip after its parent; the same clip again answers 0 and changes nothing,
    // another clip answers -1; once stopped, the next looping request takes it
    [Fact]
    public void TheLoopingChannelFollowsItsParentAndIsHeldByOneClip()
    {
        var parent = new GameObject("pet").transform;
        parent.position = new Vector3(4, 0, 0);
        rig.lua["pet"] = parent;
        Assert.Equal(0.0, rig.Lua("return m:PlayLoopEffect3d(short, pet)")[0]);
        var loop = M.loopSoundEffect3dInfos![0].source!;
        rig.Seconds(0.3f);
        parent.position = new Vector3(5, 6, 7);
        rig.Seconds(0.5f);

        Assert.Equal((true, true, new Vector3(5, 6, 7)), (loop.isPlaying, loop.loop, loop.transform.position));
        Assert.Equal(0.3f, loop.time, 3);
        Assert.Equal(new object?[] { 0.0, -1.0 }, rig.Lua("return m:PlayLoopEffect3d(short, nil, 0.1, 3), m:PlayLoopEffect3d(a, pet)"));
        Assert.Equal((1f, 1f, "short"), (loop.volume, loop.pitch, loop.clip!.name));

        rig.Lua("m:StopLoopEffect3d() m:StopLoopEffect3d(7) m:StopLoopEffect3d(-1)");
        Assert.Equal((false, null, SoundEffectPriority.Unknown), (loop.isPlaying, loop.clip, M.loopSoundEffect3dInfos[0].priority));
        Assert.Equal(new object?[] { -1.0, 0.0 }, rig.Lua("return m:PlayLoopEffect3d(nil, pet), m:PlayLoopEffect3d(a, pet)"));
        Assert.Equal("a", loop.clip!.name);
    }

    // must: the component plays flat, positioned or looping through the manager, and its Stop ends the looping channel
    [Theory]
    [InlineData(false, true, "a,-,-", "-,-,-,-,-", "-")]
    [InlineData(false, false, "-,-,-", "a,-,-,-,-", "-")]
    [InlineData(true, false, "-,-,-", "-,-,-,-,-", "a")]
    public void SoundEffect3dPlaysThroughTheManager(bool loop, bool not3D, string flat, string placed, string looping)
    {
        var go = new GameObject("torch");
        go.transform.position = new Vector3(9, 0, 0);
        var effect = go.AddComponent<SoundEffect3d>();
        rig.lua["fx"] = effect;
        rig.Lua($"fx.clip = a fx.loop = {(loop ? "true" : "false")} fx.not3D = {(not3D ? "true" : "false")} fx:Play(SoundEffectPriority.Die)");

        Assert.Equal((flat, placed, looping),
            (SoundRig.Clips(M.soundEffectInfos), SoundRig.Clips(M.soundEffect3dInfos), SoundRig.Clips(M.loopSoundEffect3dInfos)));
        Assert.Equal(loop ? 0 : -1, effect.loopSoundChannelIndex);
        if (!not3D && !loop) Assert.Equal(new Vector3(9, 0, 0), M.soundEffect3dInfos![0].source!.transform.position);
        if (loop) Assert.Equal(SoundEffectPriority.Default, M.loopSoundEffect3dInfos![0].priority);

        rig.Lua("fx:Stop()");
        Assert.Equal("-", SoundRig.Clips(M.loopSoundEffect3dInfos));
        Assert.Equal(-1, effect.loopSoundChannelIndex);
    }

    // must: a component set to play when enabled plays each time it is enabled
    [Fact]
    public void SoundEffect3dPlaysWhenEnabled()
    {
        var go = new GameObject("door");
        go.SetActive(false);
        var effect = go.AddComponent<SoundEffect3d>();
        effect.clip = rig.clips["short"];
        effect.enablePlay = true;
        go.SetActive(true);
        Assert.Equal("short,-,-", SoundRig.Clips(M.soundEffectInfos));
    }

    // must: EnableEffect switches every effect channel and the voice, and leaves the music alone
    [Fact]
    public void EnableEffectSwitchesEffectChannelsAndVoice()
    {
        rig.Lua("m:Play(a) m:PlayEffect(b) m:PlayVoice(c) m:EnableEffect(false)");
        var all = M.soundEffectInfos!.Concat(M.loopSoundEffect3dInfos!).Concat(M.soundEffect3dInfos!).Select(i => i.source!).Append(M.voice!).ToList();

        Assert.All(all, s => Assert.False(s.enabled));
        Assert.False(M.soundEffectInfos![0].source!.isPlaying);
        Assert.True(M.currentSound!.isPlaying);
        rig.Lua("m:PlayVoice(d)");
        Assert.False(M.voice!.isPlaying);

        rig.Lua("m:EnableEffect(true) m:PlayVoice(d)");
        Assert.All(all, s => Assert.True(s.enabled));
        Assert.True(M.voice.isPlaying);
    }

    // must: a voice line cuts off the one in progress; no clip changes nothing
    [Fact]
    public void AVoiceLineCutsOffTheLast()
    {
        rig.Lua("m:PlayVoice(a)");
        rig.Seconds(1f);
        rig.Lua("m:PlayVoice(b) m:PlayVoice(nil)");
        Assert.Equal(("b", 0f, true), (M.voice!.clip!.name, M.voice.time, M.voice.isPlaying));
    }
}

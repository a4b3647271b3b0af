using Client.Tests.ui;
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.startup;

/// <summary>The sample game's start-up template, which the login scene instantiates once per process.</summary>
public sealed class StartUpTemplateTests
{
    // the persistent objects everyone reaches through their instances: the sound manager with every source it
    // plays on, and the channel kit's handle the scripts set their callbacks on
    [Fact]
    public void TheStartUpTemplateBringsTheSoundManagerAndTheChannelHandle()
    {
        using var run = new HeadlessRun();
        run.WriteContent("Resources/prefab/InitPrefab.prefab",
            File.ReadAllText(Path.Combine(SampleGame.Folder, "Resources", "prefab", "InitPrefab.prefab")));
        Engine.Object.Instantiate(Resources.Load<GameObject>("prefab/InitPrefab")!);
        run.Step(1);

        var sound = BgSoundManager.instance;
        Assert.NotNull(sound);
        Assert.All(new object?[] { sound.currentSound, sound.fadeInSound, sound.voice, sound.soundEffect, sound.soundEffect3d, sound.music },
            Assert.NotNull);
        Assert.Equal((3, 5, 1), (sound.soundEffectInfos!.Length, sound.soundEffect3dInfos!.Length, sound.loopSoundEffect3dInfos!.Length));
        Assert.NotSame(sound.currentSound, sound.fadeInSound);
        Assert.Same(sound.music!.audioSource, sound.music.GetComponent<AudioSource>());

        var clip = AudioClip.Create("click", 1000, 1, 1000, false);
        sound.PlayEffect(clip);
        Assert.Contains(sound.soundEffectInfos, c => c.source!.clip == clip && c.source.isPlaying);

        Assert.NotNull(QuickSDKEventHandle.GetInstance());
        Assert.DoesNotContain(run.Logs, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }
}

using Xunit;

namespace Client.Tests.scene;

/// <summary>A sound manager whose template lacks sources.</summary>
public sealed class SoundTemplateTests
{
    // must: without model effect sources there are no pools and effects play nothing, and the loop answers -1
    [Fact]
    public void WithoutEffectSourcesNothingPlays()
    {
        using var rig = new SoundRig(withEffects: false);
        Assert.Equal(new object?[] { -1.0 }, rig.Lua("m:PlayEffect(a) m:PlayEffect3d(a, Engine.Vector3.zero, SoundEffectPriority.Max) return m:PlayLoopEffect3d(a, nil)"));
        Assert.Null(rig.manager.soundEffectInfos);
    }

    // must: an operation that needs a source the template did not give fails to the script, naming it
    [Theory]
    [InlineData("m:Play(a)", "currentSound")]
    [InlineData("m:PlayVoice(a)", "voice")]
    [InlineData("m:PlayMusicByUrl('http://127.0.0.1/x.mp3')", "music")]
    public void AMissingSourceFailsByName(string call, string field)
    {
        using var rig = new SoundRig(m => (m.currentSound, m.voice, m.music) = (null, null, null));
        var e = Assert.ThrowsAny<Exception>(() => rig.Lua(call));
        Assert.Contains("the template gives no " + field, e.Message);
    }
}

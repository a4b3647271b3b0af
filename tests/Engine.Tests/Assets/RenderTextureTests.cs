using Engine.Testing;
using Xunit;

namespace Engine.Tests.Assets;

public class RenderTextureTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: a released temporary target of the same size and layout is handed out again, another is not
    [Fact]
    public void ReleasedTemporaryTargetsAreReused()
    {
        var a = RenderTexture.GetTemporary(360, 640, 24);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(360, 640, 32));
        var b = RenderTexture.GetTemporary(360, 640, 0);
        Assert.NotSame(a, b);
        Assert.NotSame(a, RenderTexture.GetTemporary(360, 640, 24, RenderTextureFormat.RFloat));
        Assert.True(a.IsCreated());
    }

    // must: a target released twice is refused, so it can never be handed to two users
    [Fact]
    public void ATargetReleasedTwiceIsRefused()
    {
        var a = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        Assert.Single(run.LogsOf(LogType.Error));
        var first = RenderTexture.GetTemporary(64, 64);
        Assert.NotSame(first, RenderTexture.GetTemporary(64, 64));
    }

    [Fact]
    public void TheLayoutIsFixedOnceCreated()
    {
        var rt = new RenderTexture(128, 64, 16) { name = "normal" };
        rt.width = 256;
        rt.Create();
        Assert.Equal((256, 64, 16), (rt.width, rt.height, rt.depth));
        Assert.Throws<InvalidOperationException>(() => rt.depth = 24);
        rt.Release();
        rt.depth = 24;
        Assert.Equal(24, rt.depth);
    }
}

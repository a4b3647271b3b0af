using Engine;
using Engine.Rendering.Commands;
using Engine.Testing;
using Xunit;

namespace Client.Tests.ui;

public sealed class UIModelPanelBloomTests : IDisposable
{
    readonly HeadlessRun run = new(width: 800, height: 400);
    Camera camera;

    public UIModelPanelBloomTests() => camera = NewCamera();

    public void Dispose() => run.Dispose();

    sealed class ProbeBloom : UIModelPanelBloom
    {
        public CommandBuffer?[] Buffers => [cmd, cmd2, cmd3, cmd4];
        public RenderTexture? Normal => rt;
        public RenderTexture? Smallest => rt4;
    }

    static Camera NewCamera()
    {
        var cam = new GameObject("ui camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.clearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    static ProbeBloom Bloom(bool enable = true)
    {
        var go = new GameObject("bloom");
        go.SetActive(false);
        var p = go.AddComponent<ProbeBloom>();
        p.enable = enable;
        p.bloomMat = new Material(Shader.Find("Hidden/Bloom")!) { name = "bloom" };
        p.blurHorizontalMat = new Material(Shader.Find("Hidden/Blur Horizontal")!);
        p.blurVerticalMat = new Material(Shader.Find("Hidden/Blur Vertical")!);
        go.SetActive(true);
        return p;
    }

    string[] BloomSteps()
    {
        var list = run.Backend.LastFrameCameras.Single(c => c.Camera == camera);
        return list.Steps.Select(s => s.ToString()).Where(s => s.StartsWith("blit") || s.StartsWith("buffer")).ToArray();
    }

    int Logged(string text) => run.Logs.Count(l => l.Message == text);

    // must: on enable the camera draws into the panel's own target, and after the transparent pass the four buffers cut
    // out, blur twice at falling sizes and add the blur back over the camera's own target
    [Fact]
    public void EnablingAddsTheFourPassesAfterTheTransparentDraws()
    {
        var bloom = Bloom();
        run.Step();

        Assert.Equal(["bloom-cutout", "blur-horizontal", "blur-vertical", "bloom-combine"],
            camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Select(b => b.name));
        Assert.Same(bloom.Normal, run.Backend.LastFrameCameras.Single(c => c.Camera == camera).Target);
        Assert.Equal((800, 400), (bloom.Normal!.width, bloom.Normal.height));
        Assert.Equal((100, 50), (bloom.Smallest!.width, bloom.Smallest.height));
        Assert.Equal([
            "buffer AfterForwardAlpha bloom-cutout", "blit normal -> bloom-cutout Hidden/Bloom pass 0",
            "buffer AfterForwardAlpha blur-horizontal", "blit bloom-cutout -> blur-horizontal Hidden/Blur Horizontal pass -1",
            "buffer AfterForwardAlpha blur-vertical", "blit blur-horizontal -> blur-vertical Hidden/Blur Vertical pass -1",
            "buffer AfterForwardAlpha bloom-combine", "blit normal -> screen Hidden/Bloom pass 1",
        ], BloomSteps());
        Assert.Equal(1, Logged("add bloom command buffer"));
    }

    // must: bloom switched off, the panel adds nothing and the camera keeps drawing to the screen
    [Fact]
    public void BloomOffAddsNothing()
    {
        Bloom(enable: false);
        run.Step();
        Assert.Equal(0, camera.commandBufferCount);
        Assert.Empty(BloomSteps());
    }

    // must: disabling takes off only the panel's own four buffers, gives the camera its own target back and disposes them
    [Fact]
    public void DisablingRemovesOnlyThePanelsOwnBuffers()
    {
        var foreign = new CommandBuffer { name = "someone else's" };
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, foreign);
        var bloom = Bloom();
        run.Step();
        var own = bloom.Buffers;

        bloom.enabled = false;
        run.Step();
        Assert.Equal([foreign], camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.All(own, b => Assert.Equal(0, b!.sizeInBytes));
        Assert.All(bloom.Buffers, Assert.Null);
        Assert.Equal(1, Logged("remove bloom command buffer"));
        Assert.Null(run.Backend.LastFrameCameras.Single(c => c.Camera == camera).Target);
    }

    // must: the combine pass works on one copy of the bloom material for the panel's life, never on the template's
    // material, and the copy goes with the panel
    [Fact]
    public void TheCombineMaterialIsCopiedOnceAndDestroyedWithThePanel()
    {
        var bloom = Bloom();
        var template = bloom.bloomMat!;
        run.Step();
        var first = CombineMaterial();
        Assert.NotSame(template, first);
        Assert.Null(template.GetTexture("_BlurTex"));

        for (int i = 0; i < 3; i++)
        {
            bloom.enabled = false;
            bloom.enabled = true;
        }
        run.Step();
        Assert.Same(first, CombineMaterial());
        Assert.Same(template, bloom.bloomMat);

        Engine.Object.Destroy(bloom.gameObject);
        run.Step(2);
        Assert.True(first == null);
        Assert.Equal(0, camera.commandBufferCount);
    }

    Material CombineMaterial() =>
        run.Backend.LastFrameCameras.Single(c => c.Camera == camera).Steps.Last(s => s.Kind == Engine.Rendering.RenderStepKind.Blit).Material!;

    // must: disabling after its camera is gone says what happened (no removal), disposes the buffers that hang
    // nowhere now, and the next enable builds fresh ones on the camera that draws the panel then
    [Fact]
    public void DisablingAfterItsCameraIsGoneDisposesTheBuffers()
    {
        var bloom = Bloom();
        run.Step();
        var old = bloom.Buffers;
        Engine.Object.DestroyImmediate(camera.gameObject);

        bloom.enabled = false;
        Assert.Equal(0, Logged("remove bloom command buffer"));
        Assert.Equal(1, Logged("bloom command buffers disposed: the camera they were added to is gone"));
        Assert.All(old, b => Assert.Equal(0, b!.sizeInBytes));
        Assert.All(bloom.Buffers, Assert.Null);
        Assert.False(bloom.isBloomActive);

        camera = NewCamera();
        bloom.enabled = true;
        run.Step();
        Assert.Equal(4, camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Length);
        Assert.DoesNotContain(camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha), b => old.Contains(b));
        Assert.True(bloom.isBloomActive);
        Assert.Equal(2, Logged("add bloom command buffer"));
    }

    // must: a new screen size re-creates the targets at the new size and replaces the buffers that named the old ones
    [Fact]
    public void AScreenResizeRecreatesTheTargets()
    {
        var bloom = Bloom();
        run.Step();
        var oldNormal = bloom.Normal!;

        Screen.SetResolution(1000, 600, false);
        run.Step(2);
        Assert.Equal((1000, 600), (bloom.Normal!.width, bloom.Normal.height));
        Assert.Equal((125, 75), (bloom.Smallest!.width, bloom.Smallest.height));
        Assert.True(oldNormal == null);
        Assert.Equal(4, camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Length);
        Assert.Equal("blit normal -> bloom-cutout Hidden/Bloom pass 0", BloomSteps()[1]);
    }
}

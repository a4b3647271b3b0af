/*
 * Checks how command buffers weave into a camera's frame by recording them, stepping a headless
 * run and comparing the steps its backend kept. xUnit builds a fresh instance of the class for
 * each test case, so the constructor gives each one its own run, shader file and camera, and
 * Dispose ends that run. Draws and Buffer set the scene up; Steps then plays one frame and returns
 * the camera's steps as text. A camera's list opens with setting the target and clearing it, which
 * is why many checks skip two entries before comparing.
 */
using Engine.Rendering;
using Engine.Rendering.Commands;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public class CommandBufferTests : IDisposable
{
    /// <summary>
    /// The size is part of the expected results: temporaries taken from the screen's size come out
    /// as 800 x 600, or as 400 x 150 when divided by 2 and 4.
    /// </summary>
    readonly HeadlessRun run = new(width: 800, height: 600);
    readonly Camera camera;

    public CommandBufferTests()
    {
        // The shader has to declare the keyword, because a draw lists only keywords its shader
        // knows. It is written before Draws first looks the shader up by name.
        run.WriteContent("Resources/fogged.shader", """{ "name": "Test/Fogged", "keywords": ["_ENABLE_FOG"] }""");
        camera = new GameObject("main").AddComponent<Camera>();
        // Clearing to a solid colour is what puts "clear color+depth" second in the expected
        // lists.
        camera.clearFlags = CameraClearFlags.SolidColor;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The object and its material get the same name, so the camera's own draw reads "draw rock
    /// rock", renderer first and material second. A draw from a buffer with another material is
    /// told apart by its second name.
    /// </summary>
    MeshRenderer Draws(string name, int queue, string shader = "Test/Fogged")
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find(shader)!) { name = name, renderQueue = queue };
        return r;
    }

    /// <summary>
    /// The callback runs here, once, and only records; the commands take effect when a camera
    /// reaches the event the buffer is added to. Anything created inside the callback is therefore
    /// made once and not per frame.
    /// </summary>
    static CommandBuffer Buffer(string name, Action<CommandBuffer> record)
    {
        var b = new CommandBuffer { name = name };
        record(b);
        return b;
    }

    /// <summary>
    /// Each call plays a whole new frame, so calling it twice compares two frames. Single throws
    /// unless the camera drew exactly once in that frame, and the steps are turned into text before
    /// another frame can replace them.
    /// </summary>
    IReadOnlyList<string> Steps()
    {
        run.Step();
        return run.Backend.LastFrameCameras.Single(c => c.Camera == camera).Steps.Select(s => s.ToString()).ToArray();
    }

    // must: buffers run at their events around the opaque and transparent draws, in the order they were added
    [Fact]
    public void BuffersRunAtTheirEventsInOrder()
    {
        Draws("rock", 2000);
        Draws("glass", 3000);
        // The buffers are added out of event order, with the last event first, so the list below
        // shows that the event decides the place and the order of adding counts only within one
        // event, as for "first" and "second".
        camera.AddCommandBuffer(CameraEvent.AfterEverything, Buffer("last", _ => { }));
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Buffer("alpha", _ => { }));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, Buffer("first", _ => { }));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, Buffer("second", _ => { }));
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, Buffer("opaque done", _ => { }));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, Buffer("before alpha", _ => { }));

        Assert.Equal(
            ["target screen", "clear color+depth",
             "buffer BeforeForwardOpaque first", "buffer BeforeForwardOpaque second",
             "draw rock rock", "buffer AfterForwardOpaque opaque done", "buffer BeforeForwardAlpha before alpha",
             "draw glass glass", "buffer AfterForwardAlpha alpha", "buffer AfterEverything last"],
            Steps());
        // The count covers all events together: two buffers before the opaque draws and one at
        // each of four other events make 6.
        Assert.Equal(6, camera.commandBufferCount);
        Assert.Equal(["first", "second"], camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).Select(b => b.name));
    }

    // must: a keyword switched on before the opaque draws and off after them reaches exactly the opaque draws
    [Fact]
    public void KeywordsFromBuffersReachTheDrawsBetweenThem()
    {
        Draws("ground", 2000);
        Draws("water", 3000);
        // Queue 2000 draws between the two buffers and queue 3000 after the second, so only
        // "ground" should see the keyword. The float and the colour have no command that takes
        // them back.
        var on = Buffer("fogCmd", b =>
        {
            b.EnableShaderKeyword("_ENABLE_FOG");
            b.SetGlobalFloat("_fogMax", 0.8f);
            b.SetGlobalColor("_fogColor", Color.gray);
        });
        var off = Buffer("removeFogCmd", b => b.DisableShaderKeyword("_ENABLE_FOG"));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, on);
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, off);

        run.Step();
        var draws = run.Backend.LastFrameCameras[0].Steps.Where(s => s.Kind == RenderStepKind.Draw).ToArray();
        Assert.Equal([("ground", true), ("water", false)],
            draws.Select(d => (d.Draw.Material.name, d.Draw.Keywords.Contains("_ENABLE_FOG"))));
        // Keywords and values set by a buffer are global state that outlives the frame: the
        // keyword is off because the second buffer switched it off, while the fog values can still
        // be read afterwards.
        Assert.False(Shader.IsKeywordEnabled("_ENABLE_FOG"));
        Assert.Equal((0.8f, Color.gray), (Shader.GetGlobalFloat("_fogMax"), Shader.GetGlobalColor("_fogColor")));
    }

    // must: the bloom set-up records its four passes: the camera draws into its target buffers, the last copy goes to the screen
    [Fact]
    public void BloomPassesDrawIntoTheirTargetsAndCombineOntoTheScreen()
    {
        var normal = new RenderTexture(800, 600, 24) { name = "normal" };
        var cutout = new RenderTexture(400, 300, 0) { name = "bloom-cutout" };
        var horizontal = new RenderTexture(200, 150, 0) { name = "blur-horizontal" };
        var vertical = new RenderTexture(100, 75, 0) { name = "blur-vertical" };
        var bloom = new Material(Shader.Find("Hidden/Bloom")!);
        // A copy of the material, so that the blur texture is set for the combining pass alone.
        // Both still use the same shader, so the steps differ only in the pass, 0 or 1.
        var combine = new Material(bloom);
        combine.SetTexture("_BlurTex", vertical);
        // The camera now draws into "normal" and not onto the screen, and the passes read the
        // picture from there.
        camera.SetTargetBuffers(normal.colorBuffer, normal.depthBuffer);
        // All four buffers sit at one event and rely on running in the order they are added: each
        // blur reads what the pass before it wrote, and the combining pass needs the finished
        // vertical blur.
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Buffer("bloom-cutout", b => b.Blit(normal, cutout, bloom, 0)));
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Buffer("blur-horizontal",
            b => b.Blit(cutout, horizontal, new Material(Shader.Find("Hidden/Blur Horizontal")!))));
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Buffer("blur-vertical",
            b => b.Blit(horizontal, vertical, new Material(Shader.Find("Hidden/Blur Vertical")!))));
        // With target buffers set, CameraTarget still names the screen, so this copy leaves the
        // camera's own texture. With targetTexture set it names that texture, as the next test
        // shows.
        camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Buffer("bloom-combine",
            b => b.Blit(normal, BuiltinRenderTextureType.CameraTarget, combine, 1)));
        Draws("pet", 2000);

        // A blit leaves its destination as the current target, so each buffer is followed by a
        // step that puts the camera's target back. A blit recorded without a pass number shows as
        // pass -1.
        Assert.Equal(
            ["target normal", "clear color+depth", "draw pet pet",
             "buffer AfterForwardAlpha bloom-cutout", "blit normal -> bloom-cutout Hidden/Bloom pass 0", "target bloom-cutout", "target normal",
             "buffer AfterForwardAlpha blur-horizontal", "blit bloom-cutout -> blur-horizontal Hidden/Blur Horizontal pass -1", "target blur-horizontal", "target normal",
             "buffer AfterForwardAlpha blur-vertical", "blit blur-horizontal -> blur-vertical Hidden/Blur Vertical pass -1", "target blur-vertical", "target normal",
             "buffer AfterForwardAlpha bloom-combine", "blit normal -> screen Hidden/Bloom pass 1", "target screen", "target normal"],
            Steps());
        Assert.Same(normal, run.Backend.LastFrameCameras[0].Target);

        // the default target again: the camera draws to the screen
        camera.targetTexture = null;
        Assert.Equal("target screen", Steps()[0]);
    }

    // must: a pass that reads and writes one target copies it to a temporary first; the temporary goes back to the pool
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APassOntoItsOwnSourceGoesThroughATemporary(bool intoTexture)
    {
        // Its size differs from the screen's 800 x 600, so the temporary's size shows which of the
        // two targets it was made for.
        var colorRT = new RenderTexture(320, 200, 24) { name = "colorRT" };
        if (intoTexture) camera.targetTexture = colorRT;
        var insideWater = new Material(Shader.Find("Unlit/Texture Colored")!) { name = "insideWater" };
        camera.AddCommandBuffer(CameraEvent.AfterEverything, Buffer("waterVolumeCmd",
            b => b.Blit(BuiltinRenderTextureType.CameraTarget, BuiltinRenderTextureType.CameraTarget, insideWater)));

        var own = intoTexture ? "colorRT" : "screen";
        var steps = Steps();
        Assert.Equal(
            ["buffer AfterEverything waterVolumeCmd", $"blit {own} -> TempBuffer", $"blit TempBuffer -> {own} Unlit/Texture Colored pass -1"],
            steps.Skip(2).Take(3));
        // Steps 0 and 1 are the target and the clear, 2 is the buffer and 3 the copy into the
        // temporary, so step 3's target is the temporary itself.
        var temp = run.Backend.LastFrameCameras[0].Steps[3].Target!;
        Assert.Equal(intoTexture ? (320, 200) : (800, 600), (temp.width, temp.height));
        // released by the end of the frame, so the next frame reuses it
        run.Step();
        Assert.Same(temp, run.Backend.LastFrameCameras[0].Steps[3].Target);
    }

    // must: temporaries are known by id, sized from the camera for negative sizes, and released by id or when the camera is done
    [Fact]
    public void TemporaryTargetsByIdAndName()
    {
        // The same name gives the same id, which lets the buffer take the target by id and later
        // set it by name.
        var blurId = Shader.PropertyToID("_BlurTemp");
        Assert.Equal(blurId, Shader.PropertyToID("_BlurTemp"));
        var source = new Texture2D(4, 4) { name = "icons" };
        camera.AddCommandBuffer(CameraEvent.AfterEverything, Buffer("temps", b =>
        {
            // A negative size divides the camera's size: 800 / 2 = 400 wide and 600 / 4 = 150
            // high.
            b.GetTemporaryRT(blurId, -2, -4, 0, FilterMode.Bilinear);
            b.Blit(source, blurId);
            b.SetRenderTarget("_BlurTemp");
            b.ClearRenderTarget(false, true, Color.red);
            b.SetGlobalTexture("_Blurred", blurId);
            b.ReleaseTemporaryRT(blurId);
            // This one is not released in the buffer, so it stays taken until the camera is done.
            b.GetTemporaryRT(Shader.PropertyToID("_Kept"), 16, 16);
        }));

        var steps = Steps();
        // Taking and releasing a temporary leave no step of their own. The first "target
        // TempBuffer" comes from the blit and the second from SetRenderTarget; the closing "target
        // screen" gives the camera its target back.
        Assert.Equal(
            ["buffer AfterEverything temps", "blit icons -> TempBuffer", "target TempBuffer", "target TempBuffer", "clear color",
             "global _Blurred", "target screen"],
            steps.Skip(2));
        var temp = (RenderTexture)Shader.GetGlobalTexture("_Blurred")!;
        Assert.Equal((400, 150, FilterMode.Bilinear), (temp.width, temp.height, temp.filterMode));
        // both went back to the pool: asking again hands them out again
        Assert.Same(temp, RenderTexture.GetTemporary(400, 150));
        Assert.Equal((16, 16), (RenderTexture.GetTemporary(16, 16).width, 16));
    }

    // must: a buffer draws a renderer again with another material; destroyed renderers and disposed buffers draw nothing
    [Fact]
    public void DrawRendererAddsADrawAndGoneThingsAreSkipped()
    {
        var avatar = Draws("avatar", 2000);
        var other = Draws("other", 2000);
        var avatarMat = new Material(Shader.Find("Unlit/Texture Colored")!) { name = "avatarMat" };
        var renderCmd = Buffer("draw_avatar_renderer_avatar", b =>
        {
            b.DrawRenderer(avatar, avatarMat);
            b.DrawRenderer(other, avatarMat, 0, 0);
        });
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, renderCmd);
        // The buffer is disposed while the camera still holds it. Running it is silently skipped,
        // without even its "buffer" line, whereas recording into it throws.
        var disposed = Buffer("gone", b => b.ClearRenderTarget(true, true, Color.black));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, disposed);
        disposed.Dispose();

        Assert.Equal(["buffer BeforeForwardOpaque draw_avatar_renderer_avatar", "draw avatar avatarMat", "draw other avatarMat"],
            Steps().Skip(2).Take(3));
        // Destroyed at once, so the next frame already lacks it. The recorded command stays in the
        // buffer but draws nothing, and the camera's own draw of "avatar" moves up to third place.
        Object.DestroyImmediate(other.gameObject);
        Assert.Equal(["buffer BeforeForwardOpaque draw_avatar_renderer_avatar", "draw avatar avatarMat", "draw avatar avatar"],
            Steps().Skip(2).Take(3));
        Assert.Throws<ObjectDisposedException>(() => disposed.SetGlobalFloat("_x", 1));

        // Clearing empties the buffer without detaching it: its "buffer" line stays in the frame
        // and its draws go. The check below has no upper limit, so it also proves that nothing
        // else is left.
        renderCmd.Clear();
        camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, disposed);
        Assert.Equal(["buffer BeforeForwardOpaque draw_avatar_renderer_avatar", "draw avatar avatar"], Steps().Skip(2));
        camera.RemoveCommandBuffers(CameraEvent.BeforeForwardOpaque);
        Assert.Equal(0, camera.commandBufferCount);
    }

    // must: a command naming a target that does not exist is skipped and reported once, not every frame
    [Fact]
    public void AMissingNamedTargetIsReportedOnce()
    {
        camera.AddCommandBuffer(CameraEvent.AfterEverything, Buffer("broken", b => b.Blit("_Nowhere", BuiltinRenderTextureType.CameraTarget)));
        Assert.Equal(["buffer AfterEverything broken"], Steps().Skip(2));
        // Together with the frame above this makes four frames with the same failing command, yet
        // the log must hold a single error. Commands are numbered from 0 within their buffer.
        run.Step(3);
        var errors = run.LogsOf(LogType.Error).Select(l => l.Message).ToArray();
        Assert.Equal(["Command 0 of the command buffer 'broken' does nothing: '_Nowhere' is no temporary target of the camera nor a global texture."], errors);
    }

    // must: once the scene holds still, the render pass makes its frame without allocating
    [Fact]
    public void ASteadyFrameAllocatesNothingInThePass()
    {
        // The scene mixes the cases the pass handles: both sides of the queue split, a material
        // keyword, a particle renderer, and a second camera whose buffer takes temporaries.
        Draws("a", 2000);
        Draws("b", 3000);
        Draws("fogged", 2000).sharedMaterial!.EnableKeyword("_ENABLE_FOG");
        new GameObject("fx").AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Particles/Additive")!);
        var second = new GameObject("ui").AddComponent<Camera>();
        second.depth = 1;
        second.AddCommandBuffer(CameraEvent.AfterEverything, Buffer("copy", b =>
        {
            b.GetTemporaryRT(7, -1, -1);
            b.Blit(BuiltinRenderTextureType.CameraTarget, 7);
            // Reading and writing the same target makes the pass take a temporary of its own. The
            // material is created while recording, so it falls outside the measurement.
            b.Blit(BuiltinRenderTextureType.CameraTarget, BuiltinRenderTextureType.CameraTarget, new Material(Shader.Find("Hidden/Bloom")!), 0);
            b.SetGlobalFloat("_t", 1);
        }));
        // Two frames run first so that one-time allocations, such as the pooled temporaries, are
        // over before counting starts.
        run.Step(2);

        long allocated = 0;
        for (var frame = 0; frame < 3; frame++)
        {
            // The counter covers this thread only. Calling the render pass directly, instead of
            // stepping the run, keeps the allocations of the rest of the frame out of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            RenderPass.Run(1 / 60f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}

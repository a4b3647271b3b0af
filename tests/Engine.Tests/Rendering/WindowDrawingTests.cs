using Engine.Rendering.Commands;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>What the window shows, read back from its pixels; each test saves its frame under <see cref="WindowRun.ShotFolder"/>.</summary>
public class WindowDrawingTests : IDisposable
{
    readonly WindowRun run = new();

    public void Dispose() => run.Dispose();

    static Camera NewCamera(string name, bool orthographic, float depth = 0, Color? background = null)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographic = orthographic;
        camera.orthographicSize = 4;
        camera.depth = depth;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background ?? Color.black;
        return camera;
    }

    /// <summary>A quad of the size around its centre, facing the cameras, drawn with the shader's material.</summary>
    static MeshRenderer Quad(string name, Vector3 centre, Vector2 size, string shader, Color color, Color[]? vertexColors = null)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        var (hx, hy) = (size.x / 2, size.y / 2);
        var mesh = new Mesh
        {
            vertices = [new(-hx, -hy, 0), new(hx, -hy, 0), new(hx, hy, 0), new(-hx, hy, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        if (vertexColors != null) mesh.colors = vertexColors;
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(shader)!) { name = name, color = color };
        return renderer;
    }

    static void AssertNear((int r, int g, int b) expected, (int r, int g, int b) actual, string where, int tolerance = 6)
    {
        var near = System.Math.Abs(expected.r - actual.r) <= tolerance && System.Math.Abs(expected.g - actual.g) <= tolerance &&
                   System.Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(near, $"{where}: expected {expected}, found {actual}");
    }

    // must: an orthographic camera shows an opaque quad where its world size puts it, the clear colour around it
    [DisplayFact]
    public void OrthographicCameraShowsAnOpaqueQuadWhereItIs()
    {
        // 200 x 160 pixels over 8 world units of height: 20 pixels a unit, the origin at (100, 80)
        NewCamera("ortho", orthographic: true, background: Color.blue);
        Quad("red", new Vector3(1, 1, 0), new Vector2(2, 2), "Unlit/Texture Colored", Color.red);
        using var shot = run.Frame("ortho-quad");
        AssertNear((255, 0, 0), shot.At(120, 100), "quad centre");
        AssertNear((255, 0, 0), shot.At(102, 82), "just inside its bottom-left corner");
        AssertNear((0, 0, 255), shot.At(97, 77), "just outside its bottom-left corner");
        AssertNear((0, 0, 255), shot.At(143, 123), "just outside its top-right corner");
    }

    // must: a perspective camera shrinks a quad with distance by its field of view
    [DisplayFact]
    public void PerspectiveCameraShowsTheQuadByItsFieldOfView()
    {
        var camera = NewCamera("perspective", orthographic: false);
        camera.fieldOfView = 90;
        // at 10 units the 90 degree view is 20 units high, 8 pixels a unit: a 5 unit quad spans 40 pixels
        Quad("near", new Vector3(0, 0, 0), new Vector2(5, 5), "Unlit/Texture Colored", Color.green);
        using var shot = run.Frame("perspective-quad");
        AssertNear((0, 255, 0), shot.At(100, 80), "centre");
        AssertNear((0, 255, 0), shot.At(118, 98), "inside its corner");
        AssertNear((0, 0, 0), shot.At(123, 103), "outside its corner");
    }

    // must: transparent quads draw back to front, whatever order they were made in, each alpha blended over the other
    [DisplayFact]
    public void TransparentQuadsBlendBackToFront()
    {
        NewCamera("ortho", orthographic: true);
        var near = Quad("near", new Vector3(0, 0, -1), new Vector2(4, 4), "Unlit/Texture Colored", new Color(1, 0, 0, 0.5f));
        var far = Quad("far", new Vector3(1, 0, 1), new Vector2(4, 4), "Unlit/Texture Colored", new Color(0, 0, 1, 0.5f));
        near.sharedMaterial!.renderQueue = 3000;
        far.sharedMaterial!.renderQueue = 3000;
        using var shot = run.Frame("transparent-order");
        // far blue over black, then near red over that: red 0.5, blue 0.25
        // near spans x 60 .. 140 on screen, far 80 .. 160
        AssertNear((128, 0, 64), shot.At(110, 80), "where both overlap");
        AssertNear((128, 0, 0), shot.At(65, 80), "near only");
        AssertNear((0, 0, 128), shot.At(150, 80), "far only");
    }

    // must: a camera's viewport rectangle is in fractions from the bottom left; it clears and draws only there
    [DisplayFact]
    public void ViewportRectangleKeepsTheCameraToItsPart()
    {
        NewCamera("whole", orthographic: true, background: Color.blue);
        var corner = NewCamera("corner", orthographic: true, depth: 1, background: Color.green);
        corner.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        Quad("white", Vector3.zero, new Vector2(1, 1), "Unlit/Texture Colored", Color.white);
        using var shot = run.Frame("viewport");
        AssertNear((0, 255, 0), shot.At(190, 5), "bottom right, the corner camera's clear");
        AssertNear((0, 0, 255), shot.At(10, 150), "top left, the whole-screen camera's clear");
        AssertNear((0, 0, 255), shot.At(190, 150), "top right");
        // the corner camera's view is centred in its quarter: the white quad at (150, 40), half as wide on screen
        AssertNear((255, 255, 255), shot.At(150, 40), "the quad in the corner camera");
        AssertNear((255, 255, 255), shot.At(100, 80), "the quad in the whole-screen camera");
    }

    // must: a camera drawing into a render texture fills it upright; a material showing that texture shows it
    [DisplayFact]
    public void RenderTextureDrawnByOneCameraIsShownByAnother()
    {
        var target = new RenderTexture(64, 64, 16) { name = "into" };
        var first = NewCamera("into texture", orthographic: true, depth: 0, background: new Color(1, 1, 0, 1));
        first.targetTexture = target;
        first.cullingMask = 1 << 8;
        // a red square in the top-left quarter of the texture camera's view
        var red = Quad("red", new Vector3(-2, 2, 0), new Vector2(4, 4), "Unlit/Texture Colored", Color.red);
        red.gameObject.layer = 8;

        var screen = NewCamera("screen", orthographic: true, depth: 1);
        screen.cullingMask = 1 << 0;
        var shown = Quad("shown", Vector3.zero, new Vector2(8, 8), "Unlit/Texture Colored", Color.white);
        shown.sharedMaterial!.mainTexture = target;

        using var shot = run.Frame("render-texture");
        // the shown quad spans x 20..180, y 0..160 on screen
        AssertNear((255, 0, 0), shot.At(50, 130), "top left of the texture");
        AssertNear((255, 255, 0), shot.At(150, 130), "top right of the texture");
        AssertNear((255, 255, 0), shot.At(50, 30), "bottom left of the texture");
        AssertNear((0, 0, 0), shot.At(10, 80), "outside the shown quad");
    }

    // must: the clipped widget shader draws nothing outside its clip rectangle and fades alpha over the soft edge
    [DisplayFact]
    public void ClippedWidgetQuadLeavesNothingOutsideItsRectangle()
    {
        NewCamera("ui", orthographic: true, background: Color.black);
        var white = new Color(1, 1, 1, 1);
        var quad = Quad("clipped", Vector3.zero, new Vector2(6, 6), "Widgets/Colored Clip", Color.white, [white, white, white, white]);
        var material = quad.sharedMaterial!;
        // the clip region, in the quad object's own units: x -2 .. 1, y -1 .. 1, with a soft edge of 1 unit across x
        material.SetVector("_ClipRect", new Vector4(-2, -1, 1, 1));
        material.SetVector("_ClipSoftness", new Vector4(1, 0, 0, 0));
        using var shot = run.Frame("clip");
        AssertNear((255, 255, 255), shot.At(80, 80), "inside, beyond the soft edge");
        var soft = shot.At(65, 80);
        Assert.InRange(soft.r, 40, 215);
        for (var x = 0; x < run.Width; x += 2)
        for (var y = 0; y < run.Height; y += 2)
        {
            var inside = x >= 60 && x < 120 && y >= 60 && y < 100;
            if (!inside) AssertNear((0, 0, 0), shot.At(x, y), $"outside the clip region at ({x}, {y})", 0);
        }
    }

    // must: a command buffer copies the screen through a material pass back onto it (by way of a temporary target)
    [DisplayFact]
    public void BlitThroughAMaterialPassChangesTheScreen()
    {
        var camera = NewCamera("main", orthographic: true);
        Quad("lit", Vector3.zero, new Vector2(4, 4), "Unlit/Texture Colored", new Color(1, 0.6f, 0.2f, 1));
        var cutout = new Material(Shader.Find("Hidden/Bloom")!);
        cutout.SetFloat("_Threshold", 0.4f);
        cutout.SetFloat("_Intensity", 1f);
        var buffer = new CommandBuffer { name = "cut" };
        buffer.Blit(BuiltinRenderTextureType.CameraTarget, BuiltinRenderTextureType.CameraTarget, cutout, 0);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
        using var shot = run.Frame("blit-pass");
        AssertNear((153, 51, 0), shot.At(100, 80), "the quad, less the threshold");
        AssertNear((0, 0, 0), shot.At(10, 10), "the black around it");
    }

    // must: a texture shows its pixels as of its last Apply; the widget shader multiplies vertex colour, texture and colour
    [DisplayFact]
    public void TexturesUploadAgainOnlyAfterApply()
    {
        NewCamera("ui", orthographic: true);
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        texture.SetPixels([Color.white, Color.white, Color.red, Color.red]);
        texture.Apply();
        var half = new Color(0.5f, 0.5f, 0.5f, 1);
        var quad = Quad("textured", Vector3.zero, new Vector2(4, 4), "Widgets/Colored", Color.white, [half, half, half, half]);
        quad.sharedMaterial!.mainTexture = texture;
        using (var shot = run.Frame("texture-first"))
        {
            // row 0 of the texture is its bottom
            AssertNear((128, 128, 128), shot.At(100, 70), "bottom row, white at half colour");
            AssertNear((128, 0, 0), shot.At(100, 90), "top row, red at half colour");
        }

        texture.SetPixels([Color.blue, Color.blue, Color.blue, Color.blue]);
        using (var shot = run.Frame("texture-before-apply"))
            AssertNear((128, 128, 128), shot.At(100, 70), "pixels set but not applied");
        texture.Apply();
        using (var shot = run.Frame("texture-after-apply"))
            AssertNear((0, 0, 128), shot.At(100, 70), "pixels applied");

        // letting the pixels go leaves the GPU its copy
        texture.SetPixels([Color.green, Color.green, Color.green, Color.green]);
        texture.Apply(false, true);
        using (var shot = run.Frame("texture-unreadable"))
            AssertNear((0, 128, 0), shot.At(100, 70), "applied as it was made unreadable");
    }

    // must: the bloom passes (camera into its target buffers, cut-out, two blurs, combine onto the screen) show the scene with a glow
    [DisplayFact]
    public void BloomCombinesTheSceneWithItsBlurredBrightParts()
    {
        var camera = NewCamera("bloom", orthographic: true);
        Quad("bright", Vector3.zero, new Vector2(2, 2), "Unlit/Texture Colored", Color.white);
        var (w, h) = (run.Width, run.Height);
        var rt = new RenderTexture(w, h, 24) { name = "normal" };
        var rt2 = new RenderTexture(w / 2, h / 2, 0) { name = "bloom-cutout" };
        var rt3 = new RenderTexture(w / 4, h / 4, 0) { name = "blur-horizontal" };
        var rt4 = new RenderTexture(w / 8, h / 8, 0) { name = "blur-vertical" };
        var bloom = new Material(Shader.Find("Hidden/Bloom")!);
        bloom.SetFloat("_Intensity", 2f);
        var combine = new Material(bloom);
        combine.SetTexture("_BlurTex", rt4);
        camera.SetTargetBuffers(rt.colorBuffer, rt.depthBuffer);
        void Add(string name, Action<CommandBuffer> record)
        {
            var b = new CommandBuffer { name = name };
            record(b);
            camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, b);
        }
        Add("bloom-cutout", b => b.Blit(rt, rt2, bloom, 0));
        Add("blur-horizontal", b => b.Blit(rt2, rt3, new Material(Shader.Find("Hidden/Blur Horizontal")!)));
        Add("blur-vertical", b => b.Blit(rt3, rt4, new Material(Shader.Find("Hidden/Blur Vertical")!)));
        Add("bloom-combine", b => b.Blit(rt, BuiltinRenderTextureType.CameraTarget, combine, 1));

        using var shot = run.Frame("bloom");
        AssertNear((255, 255, 255), shot.At(100, 80), "the bright quad");
        var glow = shot.At(124, 80);
        Assert.True(glow.r > 20 && glow.r == glow.g, $"no glow just outside the quad: {glow}");
        AssertNear((0, 0, 0), shot.At(5, 5), "far from the quad");
    }

    // must: once the scene holds still, drawing the cameras allocates nothing (uploads happened in the first frames)
    [DisplayFact]
    public void ASteadyFrameDrawsWithoutAllocating()
    {
        NewCamera("main", orthographic: true);
        var texture = new Texture2D(2, 2);
        texture.Apply();
        var quad = Quad("q", Vector3.zero, new Vector2(2, 2), "Widgets/Colored Clip", Color.white);
        quad.sharedMaterial!.mainTexture = texture;
        Quad("o", new Vector3(1, 0, 0), new Vector2(2, 2), "Unlit/Texture Colored", Color.red);
        run.Frame("steady", frames: 3).Dispose();

        var backend = run.Player.Backend;
        backend.BeginFrame(Color.black);
        var cameras = Engine.Rendering.RenderPass.Run(1 / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        backend.DrawCameras(cameras);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        backend.EndFrame(60);
        Assert.Equal(0, allocated);
    }

    // must: a mesh refilled at the same size draws its new colours, and new triangles of the same count are drawn
    // too, though the buffers are updated in place
    [DisplayFact]
    public void AMeshRefilledInPlaceDrawsItsNewValues()
    {
        NewCamera("main", orthographic: true);
        var quad = Quad("two", Vector3.zero, new Vector2(1, 1), "Widgets/Colored", Color.white);
        var mesh = quad.GetComponent<MeshFilter>()!.sharedMesh!;
        // a quad left of the centre (vertices 0-3) and one right of it (4-7); the triangles name the left one
        var verts = new List<Vector3>
        {
            new(-3, -1, 0), new(-1, -1, 0), new(-1, 1, 0), new(-3, 1, 0),
            new(1, -1, 0), new(3, -1, 0), new(3, 1, 0), new(1, 1, 0),
        };
        var cols = Enumerable.Repeat(Color.red, 8).ToList();
        mesh.Clear();
        mesh.SetVertices(verts);
        mesh.SetColors(cols);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        using (var shot = run.Frame("refill-left-red"))
        {
            AssertNear((255, 0, 0), shot.At(60, 80), "the left quad");
            AssertNear((0, 0, 0), shot.At(140, 80), "where the right quad is not drawn");
        }

        for (int i = 0; i < cols.Count; i++) cols[i] = Color.blue;
        mesh.SetColors(cols);
        using (var shot = run.Frame("refill-left-blue"))
            AssertNear((0, 0, 255), shot.At(60, 80), "the left quad in its new colour");

        mesh.SetTriangles([4, 5, 6, 4, 6, 7]);
        using (var shot = run.Frame("refill-right-blue"))
        {
            AssertNear((0, 0, 0), shot.At(60, 80), "the left quad, no longer named");
            AssertNear((0, 0, 255), shot.At(140, 80), "the right quad");
        }
    }

    // must: a shader without GLSL of its own draws texture x colour, opaque in the opaque queues and alpha blended above
    [DisplayTheory]
    [InlineData(2000, 255, 0)]
    [InlineData(3000, 128, 128)]
    public void AShaderWithoutGlslDrawsUnlitByItsQueue(int queue, int red, int blue)
    {
        run.WriteContent("Resources/range.shader", """{ "name": "custom/range/circle", "properties": { "_Color": [1, 1, 1, 1] } }""");
        NewCamera("main", orthographic: true, background: Color.blue);
        var quad = Quad("range", Vector3.zero, new Vector2(4, 4), "Unlit/Texture Colored", Color.white);
        quad.sharedMaterial = new Material(Shader.Find("custom/range/circle")!) { color = new Color(1, 0, 0, 0.5f), renderQueue = queue };
        using var shot = run.Frame("fallback-" + queue);
        AssertNear((red, 0, blue), shot.At(100, 80), "the quad");
    }

    // must: a playing particle system shows an additive quad facing the camera, cut to the material's screen rectangle
    [DisplayFact]
    public void ParticleQuadsAddUpAndKeepToTheirScreenCorner()
    {
        NewCamera("main", orthographic: true);
        Quad("under", Vector3.zero, new Vector2(6, 6), "Unlit/Texture Colored", Color.red);
        var fx = new GameObject("fx");
        fx.transform.position = new Vector3(0, 0, -1);
        fx.transform.localScale = new Vector3(4, 4, 1);
        fx.AddComponent<ParticleSystem>();
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        var material = new Material(Shader.Find("Particles/Additive")!);
        // twice the tint: half green at full alpha
        material.SetColor("_TintColor", new Color(0, 0.25f, 0, 0.5f));
        // left, bottom, right, top in screen pixels: the left half of the quad only
        material.SetVector("_ScreenCorner", new Vector4(0, 0, 100, 160));
        renderer.sharedMaterial = material;
        using var shot = run.Frame("particles");
        AssertNear((255, 128, 0), shot.At(80, 80), "the quad over red, inside the screen corner");
        AssertNear((255, 0, 0), shot.At(120, 80), "the quad outside the screen corner");
        AssertNear((255, 0, 0), shot.At(50, 80), "red beyond the particle quad");

        fx.GetComponent<ParticleSystem>()!.Stop();
        using var stopped = run.Frame("particles-stopped");
        AssertNear((255, 0, 0), stopped.At(80, 80), "a stopped system shows nothing");
    }

    // must: a mesh of more vertices than 16-bit indices can name still draws all its triangles
    [DisplayFact]
    public void AMeshBeyondSixteenBitIndicesDraws()
    {
        NewCamera("main", orthographic: true);
        var quad = Quad("big", Vector3.zero, new Vector2(1, 1), "Unlit/Texture Colored", Color.green);
        var mesh = quad.GetComponent<MeshFilter>()!.sharedMesh!;
        var vertices = new Vector3[70_000];
        vertices[^4] = new Vector3(-1, -1, 0);
        vertices[^3] = new Vector3(1, -1, 0);
        vertices[^2] = new Vector3(1, 1, 0);
        vertices[^1] = new Vector3(-1, 1, 0);
        mesh.vertices = vertices;
        mesh.uv = new Vector2[vertices.Length];
        var n = vertices.Length;
        mesh.triangles = [n - 4, n - 3, n - 2, n - 4, n - 2, n - 1];
        using var shot = run.Frame("big-mesh");
        AssertNear((0, 255, 0), shot.At(115, 95), "inside the quad made of the last vertices");
        AssertNear((0, 0, 0), shot.At(125, 105), "outside it");
    }
}


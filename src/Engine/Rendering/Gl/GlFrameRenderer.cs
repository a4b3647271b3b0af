/*
 * Replays each camera's recorded steps as GL calls, in list order, so a later step draws over what
 * earlier ones left. Render is the entry point: it flushes raylib's batch, runs the cameras and
 * then restores the state raylib draws with. Draw and blit steps both choose a program by shader
 * name, set blend and depth state in ApplyState and end in DrawPass, which feeds the uniforms and
 * draws the mesh. Bind tracks the bound frame buffer in two fields to skip repeated binds, so code
 * that binds one by another way must reset them.
 */
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine.Rendering.Gl;

/// <summary>
/// Runs the cameras' steps on raylib's GL layer: binds targets and viewports, clears, draws meshes and particle quads
/// with the built-in programs and copies through material passes. Screen and GL share the origin at the bottom left,
/// so pixel rectangles go to GL as they are. Afterwards GL is left as raylib's own drawing expects it.
/// </summary>
sealed class GlFrameRenderer : IDisposable
{
    /// <summary>
    /// Type codes for Rlgl.SetUniform, which reads the value through a bare pointer; the code must
    /// match the type of the variable pointed to.
    /// </summary>
    const int Float = 0;
    const int Vec4 = 3;
    const int Int = 4;
    const int ReadFramebuffer = 0x8CA8;
    const int DrawFramebuffer = 0x8CA9;
    const int ColorBufferBit = 0x4000;

    readonly GlResources resources = new();
    /// <summary>
    /// With screenBound, what Bind believes GL has bound. True goes with a null boundTarget; false
    /// with null means neither the screen nor a known target, so the next Bind makes its GL call
    /// whatever it is given.
    /// </summary>
    RenderTexture? boundTarget;
    bool screenBound;
    int screenWidth;
    int screenHeight;

    public void Render(IReadOnlyList<CameraDrawList> cameras, int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        // what raylib has batched so far goes out first, under its own state
        Rlgl.DrawRenderBatchActive();
        // Stays off for all the cameras' draws, so triangles show from both sides, until
        // RestoreRaylibState turns it on again.
        Rlgl.DisableBackfaceCulling();
        // Takes for granted that the screen's frame buffer is bound on entry; a first Bind to the
        // screen then makes no GL call.
        screenBound = true;
        boundTarget = null;
        var globals = ShaderLibrary.Current.Globals;
        for (var c = 0; c < cameras.Count; c++) RenderCamera(cameras[c], globals);
        RestoreRaylibState();
        resources.EndFrame();
    }

    void RenderCamera(CameraDrawList list, MaterialProperties globals)
    {
        var camera = list.Camera;
        if (!camera) return;
        // Vectors are columns, so the rightmost matrix applies first: world to camera space, then
        // to clip space.
        var viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;
        var steps = list.Steps;
        // Kept beside GL's own viewport because Clear needs the rectangle for its scissor; a step
        // that moves the viewport must update this too.
        var viewport = list.PixelRect;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            switch (step.Kind)
            {
                case RenderStepKind.SetTarget:
                    Bind(step.Target);
                    viewport = step.Viewport;
                    Viewport(viewport);
                    break;
                case RenderStepKind.Clear:
                    Clear(viewport, step.ClearColor, step.ClearDepth, step.Color);
                    break;
                case RenderStepKind.Draw:
                    DrawRenderer(step.Draw, camera, viewProjection, globals);
                    break;
                case RenderStepKind.Blit:
                    Blit(step, globals);
                    // Blit left the viewport on the whole target, so a clear after it covers the
                    // whole target and not the camera's rectangle.
                    viewport = Full(step.Target);
                    break;
            }
        }
    }

    void Bind(RenderTexture? target)
    {
        if (target is null || !target)
        {
            if (!screenBound) Rlgl.DisableFramebuffer();
            screenBound = true;
            boundTarget = null;
            return;
        }
        var gl = resources.Target(target);
        // Binds when coming from the screen, from another target, or from the unknown state a
        // screen copy leaves.
        if (screenBound || !ReferenceEquals(boundTarget, target)) Rlgl.EnableFramebuffer(gl.FrameBuffer);
        screenBound = false;
        boundTarget = target;
    }

    Rect Full(RenderTexture? target) =>
        target is null ? new Rect(0, 0, screenWidth, screenHeight) : new Rect(0, 0, target.width, target.height);

    /// <summary>
    /// The casts drop fractions, so a width of 100.7 gives 100 pixels. Clear casts its scissor the
    /// same way, which keeps both on the same pixels.
    /// </summary>
    static void Viewport(Rect r) => Rlgl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);

    static void Clear(Rect viewport, bool color, bool depth, Color background)
    {
        if (!color && !depth) return;
        // A GL clear ignores the viewport but obeys the scissor; without it, a camera with a
        // partial rectangle would wipe the rest of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)viewport.x, (int)viewport.y, (int)viewport.width, (int)viewport.height);
        // a clear leaves alone what its masks keep
        if (!color) Rlgl.ColorMask(false, false, false, false);
        // Set either way, since an earlier draw or blit may have left depth writes off, and GL
        // would then skip the depth clear.
        if (depth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Rlgl.ClearColor(ToByte(background.r), ToByte(background.g), ToByte(background.b), ToByte(background.a));
        // Clears colour and depth together, so the masks set above are what limits it to one of
        // them.
        Rlgl.ClearScreenBuffers();
        // The draws do not set the colour mask themselves; left off after a depth-only clear, it
        // would make them invisible.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Finds the mesh and model matrix by the renderer's type, then draws the pass asked for, or
    /// every pass when the number is negative. A renderer with nothing to show, such as a
    /// MeshRenderer without a mesh, matches no case and draws nothing.
    /// </summary>
    void DrawRenderer(in RendererDraw draw, Camera camera, Matrix4x4 viewProjection, MaterialProperties globals)
    {
        var renderer = draw.Renderer;
        var material = draw.Material;
        if (!renderer || !material) return;
        GlMesh mesh;
        Matrix4x4 model;
        // a sprite renderer's picture is its sprite's texture, not its material's
        SourceTexture? picture = null;
        switch (renderer)
        {
            case MeshRenderer when renderer.GetComponent<MeshFilter>()?.sharedMesh is { } m && m:
                mesh = resources.MeshFor(m);
                model = renderer.transform.localToWorldMatrix;
                break;
            case SkinnedMeshRenderer { sharedMesh: { } s } when s:
                mesh = resources.MeshFor(s);
                model = renderer.transform.localToWorldMatrix;
                break;
            case SpriteRenderer sprite when sprite.DrawMesh is { } quad:
                mesh = resources.MeshFor(quad);
                model = renderer.transform.localToWorldMatrix;
                // The copy id of 0 tells DrawPass to use the sprite's texture; the screen size is
                // not read then.
                picture = new SourceTexture(sprite.sprite!.texture, 0, screenWidth, screenHeight);
                break;
            case ParticleSystemRenderer when renderer.GetComponent<ParticleSystem>() is { } ps && (ps.isPlaying || ps.isPaused):
                // with no particles simulated, a playing system shows one quad facing the camera, as big as its object's scale
                mesh = resources.Quad;
                model = Matrix4x4.TRS(renderer.transform.position, camera.transform.rotation, renderer.transform.lossyScale);
                break;
            default:
                return;
        }
        var program = resources.Program(GlProgramSources.For(material.shader.name));
        ApplyState(program.Spec, draw.RenderQueue, blit: false);
        var mvp = ToNumerics(viewProjection * model);
        var passes = program.Passes;
        if (draw.Pass >= 0)
        {
            // A pass number past the program's last draws nothing: with two passes, 0 and 1 draw
            // and 2 is skipped.
            if (draw.Pass < passes.Length) DrawPass(passes[draw.Pass], program.Spec, material, picture, mvp, mesh, globals);
            return;
        }
        foreach (var pass in passes) DrawPass(pass, program.Spec, material, picture, mvp, mesh, globals);
    }

    /// <summary>
    /// Draws the quad over the whole target with the source as "_MainTex". The order matters: a
    /// screen source is copied first, because copying changes the frame buffer bindings, and only
    /// then is the target bound.
    /// </summary>
    void Blit(in RenderStep step, MaterialProperties globals)
    {
        Texture? source = step.Source;
        uint screenCopyId = 0;
        if (step.SourceIsScreen)
        {
            // the screen cannot be sampled; a copy of it can
            var copy = resources.ScreenCopy(screenWidth, screenHeight);
            // Frame buffer 0 is the screen; it is read from while the copy is written to, at the
            // same size, so no scaling takes place.
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, copy.FrameBuffer);
            GlNative.rlBlitFramebuffer(0, 0, screenWidth, screenHeight, 0, 0, screenWidth, screenHeight, ColorBufferBit);
            screenCopyId = copy.Id;
            // the copy left other frame buffers bound than Bind remembers
            screenBound = false;
            boundTarget = null;
        }
        Bind(step.Target);
        Viewport(Full(step.Target));
        var material = step.Material;
        var spec = material is null ? GlProgramSources.Copy : GlProgramSources.For(material.shader.name);
        var program = resources.Program(spec);
        // Without a material the queue is 0, which counts as opaque; blits ignore the queue for
        // both blending and depth anyway.
        ApplyState(spec, material?.renderQueue ?? 0, blit: true);
        // the quad spans -0.5 .. 0.5, the target -1 .. 1
        var mvp = NMatrix.CreateScale(2, 2, 1);
        var sourceOverride = new SourceTexture(source, screenCopyId, screenWidth, screenHeight);
        if (step.Pass >= 0)
        {
            if (step.Pass < program.Passes.Length) DrawPass(program.Passes[step.Pass], spec, material, sourceOverride, mvp, resources.Quad, globals);
            return;
        }
        foreach (var pass in program.Passes) DrawPass(pass, spec, material, sourceOverride, mvp, resources.Quad, globals);
    }

    /// <summary>What a copy reads as "_MainTex": a texture, or the screen's copy.</summary>
    readonly record struct SourceTexture(Texture? Texture, uint ScreenCopyId, int ScreenWidth, int ScreenHeight);

    /// <summary>
    /// Sets all blend and depth state for each draw, so nothing leaks from the one before. With
    /// ByQueue and no DepthWrite in the spec, a draw at queue 2000 replaces and writes depth, while
    /// one at 3000 alpha blends and does not. A blit never tests or writes depth and turns ByQueue
    /// into replacing, but keeps a spec's explicit Alpha or Additive.
    /// </summary>
    static void ApplyState(GlProgramSource spec, int queue, bool blit)
    {
        var opaque = queue <= RenderPass.LastOpaqueQueue;
        var blend = spec.Blend == GlBlend.ByQueue ? (opaque || blit ? GlBlend.None : GlBlend.Alpha) : spec.Blend;
        // blend state first: raylib may flush its batch on a blend change, which unbinds programs
        if (blend == GlBlend.None) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(blend == GlBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        }
        if (spec.DepthTest && !blit) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        // A null DepthWrite follows the queue: opaque draws write depth, later queues do not.
        if ((spec.DepthWrite ?? opaque) && !blit) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// The pass's location arrays are read by the same index as the spec's name arrays, so the pass
    /// must come from a program built from this spec.
    /// </summary>
    unsafe void DrawPass(GlProgram.Pass pass, GlProgramSource spec, Material? material, SourceTexture? source, NMatrix mvp,
        GlMesh mesh, MaterialProperties globals)
    {
        // Must come before the uniforms, which GL sets on the program in use.
        Rlgl.EnableShader(pass.Id);
        Rlgl.SetUniformMatrix(pass.Mvp, mvp);
        for (var i = 0; i < spec.Vectors.Length; i++)
        {
            // A negative location means this pass has no such uniform, so there is nothing to set.
            if (pass.Vectors[i] < 0) continue;
            var name = spec.Vectors[i];
            Vector4 v = default;
            var found = material is not null && material.TryGetVectorForDraw(name, globals, out v);
            // a colour a material does not know leaves the texture as it is
            if (!found) v = name is "_Color" ? Vector4.one : Vector4.zero;
            Rlgl.SetUniform(pass.Vectors[i], &v, Vec4, 1);
        }
        for (var i = 0; i < spec.Floats.Length; i++)
        {
            if (pass.Floats[i] < 0) continue;
            float f = 0;
            if (material is not null) material.TryGetFloatForDraw(spec.Floats[i], globals, out f);
            Rlgl.SetUniform(pass.Floats[i], &f, Float, 1);
        }
        for (var i = 0; i < spec.Textures.Length; i++)
        {
            uint id;
            int w, h;
            // Only the first texture can be replaced by the source; a spec that lists "_MainTex"
            // later gets the material's texture there.
            var isMain = i == 0 && spec.Textures[0] == "_MainTex";
            if (isMain && source is { } s)
            {
                if (s.Texture is null && s.ScreenCopyId != 0)
                {
                    id = s.ScreenCopyId;
                    (w, h) = (s.ScreenWidth, s.ScreenHeight);
                }
                else id = resources.TextureId(s.Texture, out w, out h);
            }
            else id = resources.TextureId(material?.GetTextureForDraw(spec.Textures[i], globals), out w, out h);
            // The texture's index is also its unit: the texture is bound to that unit, and the
            // sampler uniform is given the unit's number, not the texture id.
            var slot = i;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            if (pass.Textures[i] >= 0) Rlgl.SetUniform(pass.Textures[i], &slot, Int, 1);
            if (pass.TexelSizes[i] >= 0)
            {
                // One texel's size, then the size in pixels: a 256 x 128 texture gives
                // (0.00390625, 0.0078125, 256, 128).
                var texel = new Vector4(1f / w, 1f / h, w, h);
                Rlgl.SetUniform(pass.TexelSizes[i], &texel, Vec4, 1);
            }
        }
        mesh.Draw();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Undoes what the steps may have left, such as a bound target, depth testing or disabled
    /// culling, and sets the tracking fields to match the screen now bound.
    /// </summary>
    void RestoreRaylibState()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        screenBound = true;
        boundTarget = null;
    }

    // engine matrices are m(row)(column) for column vectors; raylib's matrix takes them in the same reading order
    static NMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// Rounds first, then clamps, so values outside 0 to 1 do not wrap in the cast: 0.5 gives 128,
    /// 1.2 gives 306 and then 255, and negatives give 0.
    /// </summary>
    static byte ToByte(float channel) => (byte)System.Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    public void Dispose() => resources.Dispose();
}

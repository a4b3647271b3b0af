/*
 * Turns the registered cameras, renderers and particle systems into one ordered list of render
 * steps per camera, for a backend to run or record. RunFrame advances the clocks, sorts the
 * cameras and hands each to DrawCamera, which sorts the draws and weaves them with the command
 * buffers through AddDraws and RunBuffers. RunCommand and Blit find their textures through
 * TrySource and TryTarget, which look in the temporaries, the shader globals and the CameraRun.
 * Globals, keywords and temporaries change while the steps are being built, so the order of calls
 * decides what later draws and commands see.
 */
using Engine.Rendering.Commands;

namespace Engine.Rendering;

/// <summary>
/// The frame's drawing, the same for every backend: particle clocks advance, then each camera in ascending depth
/// (ties in the order they were enabled) takes the renderers its culling mask selects, one draw per material slot,
/// ordered by render queue, sorting layer and sorting order, then by distance: front to back in the opaque queues
/// (up to 2500), back to front above. Nothing is culled by the view: a selected renderer counts as visible.
/// Each camera's steps follow: its target, its clear, the command buffers of each event around its opaque and
/// transparent draws. Command buffers' global values and keywords take effect as the pass reaches them, so the draws
/// after them see them. The lists are kept and refilled every frame, so a steady frame allocates nothing.
/// </summary>
sealed class RenderPass
{
    /// <summary>
    /// Inclusive: queue 2500 is still opaque and 2501 is transparent. DrawCamera's split and
    /// Compare's distance order both use it and must agree.
    /// </summary>
    public const int LastOpaqueQueue = 2500;

    static readonly Comparison<Keyed> ByDrawOrder = Compare;

    readonly List<ParticleSystem> particles = [];
    /// <summary>
    /// A copy, because sorting the registry's own list by depth would lose the enabling order that
    /// breaks ties.
    /// </summary>
    readonly List<Camera> cameras = [];
    /// <summary>
    /// Grows to the largest camera count met and keeps its entries for reuse, while frame holds
    /// those in use now: after three cameras, a frame with one leaves three here and one in frame.
    /// </summary>
    readonly List<CameraDrawList> lists = [];
    readonly List<CameraDrawList> frame = [];
    readonly List<Keyed> keyed = [];
    /// <summary>
    /// Targets made by GetTemporary commands, by name id. DrawCamera empties it at its end, so a
    /// name does not carry over to the next camera.
    /// </summary>
    readonly Dictionary<int, RenderTexture> temporaries = [];
    // commands that could not run, reported once each rather than every frame
    readonly HashSet<(CommandBuffer, int)> reported = [];

    /// <summary>
    /// The returned list and its entries are refilled by the next call, so a caller that keeps them
    /// longer must copy them.
    /// </summary>
    public static IReadOnlyList<CameraDrawList> Run(float deltaTime) => RenderRegistry.Current.Pass.RunFrame(deltaTime);

    /// <summary>
    /// Sequence is the position at which the draw was collected. List.Sort is not stable, so
    /// Compare needs it to settle full ties.
    /// </summary>
    readonly record struct Keyed(RendererDraw Draw, int LayerValue, int Sequence);

    IReadOnlyList<CameraDrawList> RunFrame(float deltaTime)
    {
        var registry = RenderRegistry.Current;
        particles.Clear();
        particles.AddRange(registry.ParticleSystems);
        foreach (var ps in particles) ps.Advance(deltaTime);
        // Reset once before the camera loop, not per camera, so a renderer selected by any camera
        // stays visible.
        foreach (var r in registry.Renderers) r.isVisible = false;
        var globals = ShaderLibrary.Current.Globals;

        cameras.Clear();
        cameras.AddRange(registry.Cameras);
        SortByDepth(cameras);
        frame.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            if (lists.Count <= i) lists.Add(new CameraDrawList());
            var list = lists[i];
            DrawCamera(cameras[i], registry.Renderers, globals, list);
            frame.Add(list);
        }
        return frame;
    }

    // stable, so cameras of equal depth keep the order they were enabled in
    static void SortByDepth(List<Camera> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            // The strict comparison keeps ties in order: for depths 0, 1, 0 the third camera moves
            // ahead of the second and stops behind the first. With >= it would pass the first as
            // well.
            while (j >= 0 && list[j].depth > c.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    void DrawCamera(Camera camera, List<Renderer> renderers, MaterialProperties globals, CameraDrawList list)
    {
        list.Camera = camera;
        list.Target = camera.DrawTarget;
        list.PixelRect = camera.pixelRect;
        list.ClearFlags = camera.clearFlags;
        list.BackgroundColor = camera.backgroundColor;
        // Runs before the command buffers, so the keywords it stores are provisional; AddDraws
        // reads them again.
        SortDraws(camera, renderers, globals, list.DrawList);

        var steps = list.StepList;
        steps.Clear();
        var run = new CameraRun(camera, list.Target, list.PixelRect);
        steps.Add(new RenderStep(RenderStepKind.SetTarget, Target: run.CameraTarget, Viewport: run.CameraViewport));
        run.Current = run.CameraTarget;
        // Nothing keeps colour and depth as they are. Any other flag clears depth, and just Skybox
        // and SolidColor clear colour too.
        if (camera.clearFlags != CameraClearFlags.Nothing)
        {
            var color = camera.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            steps.Add(new RenderStep(RenderStepKind.Clear, ClearColor: color, ClearDepth: true, Color: camera.backgroundColor));
        }

        var draws = list.DrawList;
        // Queue is the first sort key, so one index splits the list: queues 2000, 2450, 3000 give
        // 2, and the draws from index 2 on are the transparent ones.
        var firstTransparent = 0;
        while (firstTransparent < draws.Count && draws[firstTransparent].RenderQueue <= LastOpaqueQueue) firstTransparent++;

        // From here the calls must stay in event order, since each buffer changes the globals that
        // the following AddDraws reads.
        RunBuffers(CameraEvent.BeforeForwardOpaque, ref run, steps, globals);
        AddDraws(draws, 0, firstTransparent, steps, globals);
        RunBuffers(CameraEvent.AfterForwardOpaque, ref run, steps, globals);
        RunBuffers(CameraEvent.BeforeForwardAlpha, ref run, steps, globals);
        AddDraws(draws, firstTransparent, draws.Count, steps, globals);
        RunBuffers(CameraEvent.AfterForwardAlpha, ref run, steps, globals);
        RunBuffers(CameraEvent.AfterEverything, ref run, steps, globals);

        // temporaries a buffer did not release go back to the pool once the camera is done
        foreach (var rt in temporaries.Values) RenderTexture.ReleaseTemporary(rt);
        temporaries.Clear();
    }

    void SortDraws(Camera camera, List<Renderer> renderers, MaterialProperties globals, List<RendererDraw> draws)
    {
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        keyed.Clear();
        foreach (var r in renderers)
        {
            // The mask has one bit per layer: layer 5 is drawn if bit 5, value 32, is set.
            if ((camera.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var centre = r.bounds.center;
            // Orthographic cameras measure depth along the view direction, perspective ones the
            // straight line. With the eye at the origin looking along +z, a centre at (3, 0, 4) is
            // 4 away for the first and 5 for the second.
            var distance = camera.orthographic ? Vector3.Dot(centre - eye, forward) : Vector3.Distance(centre, eye);
            var slots = r.SharedList;
            for (int i = 0; i < slots.Count; i++)
            {
                // a missing or destroyed material draws nothing
                if (slots[i] is not { } m || !m) continue;
                var draw = new RendererDraw(r, i, m, m.renderQueue, r.sortingLayerName, r.sortingOrder, distance,
                    m.KeywordsForDraw(globals));
                // The count before adding numbers the draws 0, 1, 2 and so on. Slots of one
                // renderer share a distance, so when their queues match too this keeps them in
                // slot order.
                keyed.Add(new Keyed(draw, SortingLayer.GetLayerValueFromID(r.sortingLayerID), keyed.Count));
                // Set inside the slot loop, so a renderer without a living material stays
                // invisible.
                r.isVisible = true;
            }
        }
        keyed.Sort(ByDrawOrder);
        draws.Clear();
        foreach (var k in keyed) draws.Add(k.Draw);
    }

    // keywords are read again at the draw, since a command buffer before it may have switched one
    static void AddDraws(List<RendererDraw> draws, int from, int to, List<RenderStep> steps, MaterialProperties globals)
    {
        for (var i = from; i < to; i++)
        {
            var d = draws[i];
            var keywords = d.Material.KeywordsForDraw(globals);
            // A changed keyword set is written back into the draw list as well, so the list and
            // the recorded step agree.
            if (!ReferenceEquals(keywords, d.Keywords)) draws[i] = d = d with { Keywords = keywords };
            steps.Add(new RenderStep(RenderStepKind.Draw, Draw: d));
        }
    }

    static int Compare(Keyed a, Keyed b)
    {
        var c = a.Draw.RenderQueue.CompareTo(b.Draw.RenderQueue);
        if (c == 0) c = a.LayerValue.CompareTo(b.LayerValue);
        if (c == 0) c = a.Draw.SortingOrder.CompareTo(b.Draw.SortingOrder);
        if (c == 0)
        {
            c = a.Draw.Distance.CompareTo(b.Draw.Distance);
            // Flips distance alone: in queue 3000, distances 4 and 9 compare as -1, which becomes
            // 1, so the farther one is drawn first. Equal distances stay 0 and fall through to
            // Sequence.
            if (a.Draw.RenderQueue > LastOpaqueQueue) c = -c;
        }
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Where a camera draws and what its command buffers have bound.</summary>
    struct CameraRun(Camera camera, RenderTexture? drawTarget, Rect viewport)
    {
        public readonly Camera Camera = camera;
        public readonly RenderTexture? CameraTarget = drawTarget;
        public readonly Rect CameraViewport = viewport;
        /// <summary>
        /// The target bound at this point of the step list; null is the screen. The struct is
        /// passed by ref where commands rebind it, since a change to a copy would be lost.
        /// </summary>
        public RenderTexture? Current;
    }

    /// <summary>
    /// Records the steps of the camera's buffers for one event, in list order. Each buffer starts
    /// with the camera's target bound, because the binding is restored after the one before.
    /// </summary>
    void RunBuffers(CameraEvent evt, ref CameraRun run, List<RenderStep> steps, MaterialProperties globals)
    {
        var buffers = run.Camera.BuffersAt(evt);
        for (var b = 0; b < buffers.Count; b++)
        {
            var buffer = buffers[b];
            if (buffer.IsDisposed) continue;
            steps.Add(new RenderStep(RenderStepKind.BufferStart, Name: buffer.name, Event: evt));
            var commands = buffer.Commands;
            for (var i = 0; i < commands.Count; i++) RunCommand(buffer, i, commands[i], ref run, steps, globals);
            // the camera's own drawing goes on into its own target
            if (!ReferenceEquals(run.Current, run.CameraTarget))
            {
                // Brings back the camera's own viewport along with its target, as a buffer's
                // SetRenderTarget or Blit sets a full-size one.
                steps.Add(new RenderStep(RenderStepKind.SetTarget, Target: run.CameraTarget, Viewport: run.CameraViewport));
                run.Current = run.CameraTarget;
            }
        }
    }

    /// <summary>
    /// Applies one command: globals and temporaries change at once, while target changes, clears
    /// and draws are recorded as steps. A command whose source or target cannot be resolved records
    /// nothing and leaves the binding as it was.
    /// </summary>
    void RunCommand(CommandBuffer buffer, int index, in BufferCommand c, ref CameraRun run, List<RenderStep> steps,
        MaterialProperties globals)
    {
        switch (c.Kind)
        {
            case BufferCommandKind.Blit:
                Blit(buffer, index, c, ref run, steps);
                break;
            case BufferCommandKind.GetTemporary:
                // A positive size is in pixels, a negative one divides the camera's size: -2 on a
                // camera 800 wide gives 400. Integer division can reach 0, as with -8 on 5 pixels,
                // so the result is at least 1.
                var width = c.Width > 0 ? c.Width : System.Math.Max(1, run.Camera.pixelWidth / -c.Width);
                var height = c.Height > 0 ? c.Height : System.Math.Max(1, run.Camera.pixelHeight / -c.Height);
                // Asking again for a name in use replaces its texture; without this release the
                // old one would drop out of the dictionary and not be returned.
                if (temporaries.Remove(c.NameId, out var old)) RenderTexture.ReleaseTemporary(old);
                var rt = RenderTexture.GetTemporary(width, height, c.DepthBits, c.Format);
                rt.filterMode = c.Filter;
                temporaries[c.NameId] = rt;
                break;
            case BufferCommandKind.ReleaseTemporary:
                if (temporaries.Remove(c.NameId, out var released)) RenderTexture.ReleaseTemporary(released);
                break;
            case BufferCommandKind.SetRenderTarget:
                if (!TryTarget(buffer, index, c.Target, run, out var target)) break;
                run.Current = target;
                steps.Add(new RenderStep(RenderStepKind.SetTarget, Target: target, Viewport: FullViewport(target)));
                break;
            case BufferCommandKind.ClearRenderTarget:
                // Clears whichever target is bound when the step runs; the command's vector
                // carries the colour.
                steps.Add(new RenderStep(RenderStepKind.Clear, ClearColor: c.ClearColor, ClearDepth: c.ClearDepth, Color: c.Vector));
                break;
            case BufferCommandKind.SetGlobalFloat:
                // Stored while the steps are built, so draws collected after this read the new
                // state; the step itself carries just the name.
                globals.SetFloat(c.Name!, c.Float);
                steps.Add(new RenderStep(RenderStepKind.SetGlobal, Name: c.Name));
                break;
            case BufferCommandKind.SetGlobalVector:
                globals.SetVector(c.Name!, c.Vector);
                steps.Add(new RenderStep(RenderStepKind.SetGlobal, Name: c.Name));
                break;
            case BufferCommandKind.SetGlobalMatrix:
                globals.SetMatrix(c.Name!, c.Matrix);
                steps.Add(new RenderStep(RenderStepKind.SetGlobal, Name: c.Name));
                break;
            case BufferCommandKind.SetGlobalTexture:
                if (!TrySource(buffer, index, c.Source, run, out var texture, out var screen)) break;
                // The screen is represented by a null texture, so there is nothing to store as a
                // global.
                if (screen)
                {
                    Report(buffer, index, $"the screen cannot be the global texture '{c.Name}'");
                    break;
                }
                globals.SetTexture(c.Name!, texture);
                steps.Add(new RenderStep(RenderStepKind.SetGlobal, Name: c.Name, Source: texture));
                break;
            case BufferCommandKind.EnableKeyword:
            case BufferCommandKind.DisableKeyword:
                var on = c.Kind == BufferCommandKind.EnableKeyword;
                if (on) globals.EnableKeyword(c.Name!);
                else globals.DisableKeyword(c.Name!);
                steps.Add(new RenderStep(RenderStepKind.Keyword, Name: c.Name, On: on));
                break;
            case BufferCommandKind.DrawRenderer:
                // a renderer or material destroyed since it was recorded draws nothing
                if (!c.Renderer! || !c.Material!) break;
                var r = c.Renderer!;
                var m = c.Material!;
                // Goes straight into the steps with distance 0, since the buffer's order places it
                // and no sorting follows. It is not in the camera's draw list and does not make
                // the renderer visible.
                var draw = new RendererDraw(r, c.Submesh, m, m.renderQueue, r.sortingLayerName, r.sortingOrder, 0,
                    m.KeywordsForDraw(globals), c.Pass);
                steps.Add(new RenderStep(RenderStepKind.Draw, Draw: draw));
                break;
        }
    }

    /// <summary>
    /// Records a copy from source to target, through the material if there is one.
    /// </summary>
    void Blit(CommandBuffer buffer, int index, in BufferCommand c, ref CameraRun run, List<RenderStep> steps)
    {
        if (!TrySource(buffer, index, c.Source, run, out var source, out var sourceIsScreen)) return;
        if (!TryTarget(buffer, index, c.Target, run, out var target)) return;
        // A null material means a plain copy and goes on; one that was set but has been destroyed
        // drops the command.
        if (c.Material is { } m && !m) return;
        // The screen has no texture to compare, so source and target are the same when both are
        // the screen or both are one texture.
        var self = sourceIsScreen ? target is null : ReferenceEquals(source, target);
        // Copying a target onto itself without a material would change nothing.
        if (self && c.Material is null) return;
        if (self)
        {
            // one target cannot be read and written at once: copy it aside, then draw the copy back through the material
            var width = target?.width ?? Screen.width;
            var height = target?.height ?? Screen.height;
            var copy = RenderTexture.GetTemporary(width, height);
            steps.Add(new RenderStep(RenderStepKind.Blit, Target: copy, Source: source, SourceIsScreen: sourceIsScreen));
            steps.Add(new RenderStep(RenderStepKind.Blit, Target: target, Source: copy, Material: c.Material, Pass: c.Pass));
            // Released while its two steps are only recorded, so later commands may be given the
            // same texture. The steps run in order and the copy is read right after it is written,
            // so later use comes after that read.
            RenderTexture.ReleaseTemporary(copy);
        }
        else
        {
            steps.Add(new RenderStep(RenderStepKind.Blit, Target: target, Source: source, SourceIsScreen: sourceIsScreen,
                Material: c.Material, Pass: c.Pass));
        }
        // like drawing, a copy leaves its target bound
        run.Current = target;
        steps.Add(new RenderStep(RenderStepKind.SetTarget, Target: target, Viewport: FullViewport(target)));
    }

    static Rect FullViewport(RenderTexture? target) =>
        target is null ? new Rect(0, 0, Screen.width, Screen.height) : new Rect(0, 0, target.width, target.height);

    /// <summary>
    /// Resolves an identifier in the order texture, name, built-in. On true, either texture is set
    /// or screen is true with texture null; on false, the failure has been reported.
    /// </summary>
    bool TrySource(CommandBuffer buffer, int index, RenderTargetIdentifier id, in CameraRun run, out Texture? texture, out bool screen)
    {
        texture = null;
        screen = false;
        if (id.Texture is { } t)
        {
            if (!t)
            {
                Report(buffer, index, "its texture was destroyed");
                return false;
            }
            texture = t;
            return true;
        }
        if (id.NameId is { } nameId)
        {
            // Temporaries come first, so one hides a global texture of the same name.
            if (temporaries.TryGetValue(nameId, out var rt))
            {
                texture = rt;
                return true;
            }
            var name = ShaderPropertyIds.ToName(nameId);
            if (name != null && ShaderLibrary.Current.Globals.TryGetTexture(name, out var global) && global is not null)
            {
                texture = global;
                return true;
            }
            Report(buffer, index, $"'{name ?? nameId.ToString()}' is no temporary target of the camera nor a global texture");
            return false;
        }
        // CurrentActive follows what the buffers have bound; any other built-in value resolves to
        // the camera's target texture, or to the screen if it has none.
        var target = id.Builtin == BuiltinRenderTextureType.CurrentActive ? run.Current : CameraOwnTarget(run.Camera);
        texture = target;
        screen = target is null;
        return true;
    }

    /// <summary>
    /// True with a null target means the screen, so callers must test the result and not the
    /// target.
    /// </summary>
    bool TryTarget(CommandBuffer buffer, int index, RenderTargetIdentifier id, in CameraRun run, out RenderTexture? target)
    {
        target = null;
        if (!TrySource(buffer, index, id, run, out var texture, out var screen)) return false;
        if (screen) return true;
        if (texture is RenderTexture rt)
        {
            target = rt;
            return true;
        }
        // The texture cannot be null here, because TrySource succeeded and the screen case has
        // returned.
        Report(buffer, index, $"the texture '{texture!.name}' is no render target");
        return false;
    }

    // what command buffers call the camera's own target: its target texture, not buffers it was told to draw into
    static RenderTexture? CameraOwnTarget(Camera camera) => camera.targetTexture is { } t && t ? t : null;

    void Report(CommandBuffer buffer, int index, string why)
    {
        // Keyed by buffer and index without the reason, so a command that later fails for another
        // reason stays silent.
        if (reported.Add((buffer, index)))
            Debug.LogError($"Command {index} of the command buffer '{buffer.name}' does nothing: {why}.");
    }
}

namespace Engine.Rendering;

/// <summary>
/// What one camera drew in a frame: where, how it cleared, its sorted renderer draws, and every step it took in
/// order (target, clear, draws, command buffers at their events). The render pass reuses these from frame to frame;
/// a backend that keeps one past the frame takes a <see cref="Snapshot"/>.
/// </summary>
public sealed class CameraDrawList
{
    readonly List<RendererDraw> draws;
    readonly List<RenderStep> steps;

    internal CameraDrawList()
    {
        draws = [];
        steps = [];
    }

    CameraDrawList(CameraDrawList source)
    {
        Camera = source.Camera;
        Target = source.Target;
        PixelRect = source.PixelRect;
        ClearFlags = source.ClearFlags;
        BackgroundColor = source.BackgroundColor;
        draws = [.. source.draws];
        steps = [.. source.steps];
    }

    public Camera Camera { get; internal set; } = null!;

    /// <summary>What its renderers were drawn into; null is the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The part of the target drawn to, in pixels from the bottom left.</summary>
    public Rect PixelRect { get; internal set; }

    public CameraClearFlags ClearFlags { get; internal set; }

    public Color BackgroundColor { get; internal set; }

    public IReadOnlyList<RendererDraw> Draws => draws;

    public IReadOnlyList<RenderStep> Steps => steps;

    internal List<RendererDraw> DrawList => draws;

    internal List<RenderStep> StepList => steps;

    /// <summary>A copy that later frames do not change.</summary>
    public CameraDrawList Snapshot() => new(this);
}

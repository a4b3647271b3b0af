namespace Engine.Rendering;

/// <summary>What one camera drew in a frame: where, how it cleared, and its draws in order.</summary>
public sealed record CameraDrawList(
    Camera Camera,
    RenderTexture? Target,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    IReadOnlyList<RendererDraw> Draws);

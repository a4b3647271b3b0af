using Engine.Rendering.Commands;

namespace Engine.Rendering;

/// <summary>
/// One step of what a camera does in a frame, in order: the window backend runs them, the headless one records them.
/// Fields that a kind does not use keep their defaults.
/// </summary>
public readonly record struct RenderStep(
    RenderStepKind Kind,
    RenderTexture? Target = null,
    Rect Viewport = default,
    Texture? Source = null,
    bool SourceIsScreen = false,
    Material? Material = null,
    int Pass = -1,
    RendererDraw Draw = default,
    bool ClearColor = false,
    bool ClearDepth = false,
    Color Color = default,
    string? Name = null,
    CameraEvent Event = default,
    bool On = false)
{
    /// <summary>A short line for logs and tests, such as "blit normal -> bloom-cutout Hidden/Bloom pass 0".</summary>
    public override string ToString() => Kind switch
    {
        RenderStepKind.SetTarget => $"target {TargetName(Target)}",
        RenderStepKind.Clear => "clear " + (ClearColor && ClearDepth ? "color+depth" : ClearColor ? "color" : "depth"),
        RenderStepKind.Draw => $"draw {Draw.Renderer.name} {Draw.Material.name}",
        RenderStepKind.Blit => $"blit {(SourceIsScreen ? "screen" : Source?.name)} -> {TargetName(Target)}" +
                               (Material is { } m ? $" {m.shader.name} pass {Pass}" : ""),
        RenderStepKind.BufferStart => $"buffer {Event} {Name}",
        RenderStepKind.SetGlobal => $"global {Name}",
        RenderStepKind.Keyword => $"keyword {Name} {(On ? "on" : "off")}",
        _ => Kind.ToString(),
    };

    static string TargetName(RenderTexture? target) => target is null ? "screen" : target.name;
}

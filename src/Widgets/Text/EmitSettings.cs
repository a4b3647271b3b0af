using Engine;

namespace Widgets.Text;

/// <summary>How a layout becomes quads: where its top left goes, its scale, alignment per line, passes and colours.</summary>
readonly struct EmitSettings
{
    public Vector2 Origin { get; init; }
    public float Scale { get; init; }
    /// <summary>Per line, how far alignment moves it right (unscaled).</summary>
    public float[] LineOffsets { get; init; }
    /// <summary>Per line, the room added after each character of a justified line; null when nothing is justified.</summary>
    public float[]? JustifyGaps { get; init; }
    /// <summary>One shift per effect pass, in the label's units.</summary>
    public IReadOnlyList<Vector2> Shifts { get; init; }
    public Color Tint { get; init; }
    public Color EffectColor { get; init; }
    public bool Gradient { get; init; }
    public Color GradientTop { get; init; }
    public Color GradientBottom { get; init; }
    public bool Italic { get; init; }
    public Vector2? SolidUV { get; init; }
}

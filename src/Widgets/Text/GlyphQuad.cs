namespace Widgets.Text;

/// <summary>
/// A character ready to place, in pixels of the printed size: its box relative to the pen and the line's top
/// (down positive), its texture rectangle (v up) and the pen's advance. An empty box still takes its four vertices.
/// </summary>
readonly record struct GlyphQuad(float OffsetX, float OffsetY, float Width, float Height, float U0, float V0, float U1, float V1, float Advance);

namespace Widgets.Text;

/// <summary>
/// One rasterised character: coverage rows from the top, its placement from the pen (x) and from the top of the
/// line (y), and how far the pen moves after it, all in pixels.
/// </summary>
readonly record struct RasterGlyph(int Code, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

namespace Widgets.Text;

/// <summary>
/// Where a dynamic font's character sits in its atlas (pixels, bottom-left of the cell) and how it is placed:
/// offsets from the pen and from the top of the line, down positive, and the pen's advance.
/// </summary>
readonly record struct DynamicGlyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance, bool Present)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

namespace Widgets;

/// <summary>
/// One character of a bitmap font: its code point (any plane), its rectangle in the font's texture in pixels from
/// the top left, where it sits relative to the pen and the top of the line (down positive), and the pen's advance.
/// </summary>
[Serializable]
public sealed class UIGlyph
{
    public int index;
    public int x;
    public int y;
    public int width;
    public int height;
    public int offsetX;
    public int offsetY;
    public int advance;
}

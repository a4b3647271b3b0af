namespace Widgets;

/// <summary>How a dynamic font's glyphs are drawn: bold thickens them, italic slants them.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

using Engine;

namespace Widgets.Text;

/// <summary>
/// A character of the text where the layout put it: its index in the text, its pen position on its line and
/// advance (unscaled pixels), and how it draws. Tags are not characters; line feeds and spaces are, without a quad.
/// </summary>
struct PlacedChar
{
    public int Index;
    public int Length;
    public int Code;
    public int Line;
    public float X;
    public float Advance;
    public bool HasQuad;
    public GlyphQuad Quad;
    public Color Color;
    public bool Underline;

    /// <summary>Spaces, tabs and line feeds take no quad; every other character takes four vertices per pass.</summary>
    public static bool IsBlank(int code) => code is ' ' or '\t' or '\n';
}

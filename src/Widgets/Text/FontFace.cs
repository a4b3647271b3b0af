using Engine;

namespace Widgets.Text;

/// <summary>One font at one size and style, as the layout sees it, whether dynamic or bitmap.</summary>
abstract class FontFace
{
    public abstract Texture2D? Texture { get; }
    public abstract float LineHeight { get; }
    public abstract float Baseline { get; }

    /// <summary>A texture coordinate of solid coverage, for underlines and carets; null when the font has none.</summary>
    public abstract Vector2? SolidUV { get; }

    /// <summary>Makes the characters of the text ready (rasterised into the atlas for dynamic fonts).</summary>
    public abstract void Prepare(string text);

    /// <summary>The character; false when the font has no image for it (it still takes up no room then).</summary>
    public abstract bool TryGet(int code, out GlyphQuad quad);

    public abstract bool HasGlyph(int code);
}

/*
 * Serves a bitmap font's fixed glyphs to the layout at another size, by multiplying the font's
 * metrics with one factor and leaving its texture coordinates alone.
 */
using Engine;

namespace Widgets.Text;

/// <summary>A bitmap font scaled from the size its glyphs were drawn at to the label's size.</summary>
sealed class BitmapFace(UIFont font, int size) : FontFace
{
    static readonly int[] SolidCandidates = ['_', '-'];

    /// <summary>
    /// A font drawn at 20 and shown at 30 gives 1.5; a default size of zero or less leaves the
    /// metrics unscaled.
    /// </summary>
    readonly float scale = font.defaultSize > 0 ? size / (float)font.defaultSize : 1f;

    public override Texture2D? Texture => font.mainTexture;
    public override float LineHeight => font.finalLineHeight * scale;
    public override float Baseline => font.finalBaseOffset * scale;

    public override Vector2? SolidUV
    {
        get
        {
            // The first candidate with a non-empty rectangle wins, and its centre is taken, away
            // from the glyph's edges.
            foreach (var code in SolidCandidates)
            {
                var r = font.GetUVRect(code);
                if (r.width > 0 && r.height > 0) return r.center;
            }
            return null;
        }
    }

    public override void Prepare(string text)
    {
    }

    public override bool TryGet(int code, out GlyphQuad quad)
    {
        if (font.GetGlyph(code) is not { } g)
        {
            quad = default;
            return false;
        }
        var r = font.GetUVRect(code);
        quad = new GlyphQuad(g.offsetX * scale, g.offsetY * scale, g.width * scale, g.height * scale, r.xMin, r.yMin, r.xMax, r.yMax, g.advance * scale);
        return true;
    }

    public override bool HasGlyph(int code) => font.HasGlyph(code);
}

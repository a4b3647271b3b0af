/*
 * Binds a DynamicFont to one size and style for the layout; glyphs live in the font's atlas, and
 * TryGet rasterises those that Prepare has not requested.
 */
using Engine;

namespace Widgets.Text;

sealed class DynamicFace(DynamicFont font, int size, FontStyle style) : FontFace
{
    public override Texture2D Texture => font.texture;
    public override float LineHeight => font.LineHeight(size);
    public override float Baseline => font.Baseline(size);
    public override Vector2? SolidUV => font.solidUV;

    public override void Prepare(string text) => font.RequestCharactersInTexture(text, size, style);

    public override bool TryGet(int code, out GlyphQuad quad)
    {
        if (!font.TryGetGlyph(code, size, style, out var g))
        {
            // Control characters are skipped by the request, so the second lookup can still fail.
            font.RequestCharactersInTexture(char.ConvertFromUtf32(code), size, style);
            if (!font.TryGetGlyph(code, size, style, out g))
            {
                quad = default;
                return false;
            }
        }
        // Read after the request, which may have grown the atlas; X 64 in a width of 256 gives
        // 0.25.
        float w = font.atlasWidth, h = font.atlasHeight;
        quad = new GlyphQuad(g.OffsetX, g.OffsetY, g.Width, g.Height, g.X / w, g.Y / h, (g.X + g.Width) / w, (g.Y + g.Height) / h, g.Advance);
        return g.Present;
    }

    /// <summary>
    /// Asking may rasterise the character into the atlas.
    /// </summary>
    public override bool HasGlyph(int code) => TryGet(code, out _);
}

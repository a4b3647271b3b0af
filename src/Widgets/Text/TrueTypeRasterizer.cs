using Engine.Rendering;
using Raylib_cs;

namespace Widgets.Text;

/// <summary>
/// Rasterises characters of one TrueType font on the CPU through raylib's font loader, so it works without a
/// window. raylib reads single fonts only, so one font is copied out of a collection first.
/// </summary>
sealed unsafe class TrueTypeRasterizer
{
    readonly byte[] font;

    public TrueTypeRasterizer(byte[] data, int index)
    {
        font = TrueTypeFile.IsCollection(data) ? TrueTypeFile.ExtractFont(data, index) : data;
        LineHeightPerEm = TrueTypeFile.LineHeightPerEm(font);
        AscentPerLine = TrueTypeFile.AscentPerLine(font);
    }

    /// <summary>The baseline's depth below the top of a line, as a share of the line height.</summary>
    public float AscentPerLine { get; }

    /// <summary>raylib sizes a font by its line height; this turns an em into that height.</summary>
    public float LineHeightPerEm { get; }

    /// <summary>The characters at a line height of <paramref name="lineHeight"/> pixels, in the order asked.</summary>
    public RasterGlyph[] Rasterize(ReadOnlySpan<int> codes, int lineHeight)
    {
        if (codes.IsEmpty) return [];
        var result = new RasterGlyph[codes.Length];
        // a line of one pixel is what a size of 0 or less comes to: nothing shows, and raylib would only warn of
        // every character
        if (lineHeight <= 1)
        {
            for (var i = 0; i < codes.Length; i++) result[i] = new RasterGlyph(codes[i], 0, 0, 0, 0, 0, []);
            return result;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = font)
        fixed (int* points = codes)
        {
            glyphs = Raylib.LoadFontData(data, font.Length, lineHeight, points, codes.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException("raylib could not read the font.");
        try
        {
            for (var i = 0; i < codes.Length; i++)
            {
                var g = glyphs[i];
                var w = g.Image.Width;
                var h = g.Image.Height;
                var coverage = new byte[System.Math.Max(0, w * h)];
                // raylib makes the space an empty image of the line's height; nothing of it is drawn
                if (g.Image.Data != null && codes[i] != ' ' && coverage.Length > 0)
                    new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                else
                    w = h = 0;
                result[i] = new RasterGlyph(codes[i], g.OffsetX, g.OffsetY, g.AdvanceX, w, h, w == 0 ? [] : coverage);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codes.Length);
        }
        return result;
    }
}

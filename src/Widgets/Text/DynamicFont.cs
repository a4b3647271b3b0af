using Engine;
using Widgets.Text;

namespace Widgets;

/// <summary>
/// A TrueType font drawn from one atlas texture that gains characters as labels ask for them: a Chinese font has
/// tens of thousands of glyphs, far too many to rasterise up front. The atlas is white with the coverage in alpha,
/// kept on the CPU, so it works headless. All labels of one font share the atlas, so they batch together.
/// </summary>
public sealed class DynamicFont : Engine.Object
{
    /// <summary>Debian's Chinese font (fonts-wqy-microhei), which also covers Latin text.</summary>
    public const string DefaultPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    static readonly Dictionary<string, DynamicFont?> byPath = [];

    readonly TrueTypeRasterizer rasterizer;
    readonly GlyphAtlas atlas;
    readonly Dictionary<(int Code, int Height, bool Bold), DynamicGlyph> glyphs = [];
    readonly Dictionary<int, int> baselines = [];
    readonly List<int> missing = [];

    DynamicFont(TrueTypeRasterizer rasterizer, string fontName)
    {
        this.rasterizer = rasterizer;
        name = fontName;
        atlas = new GlyphAtlas(256, fontName + " atlas");
    }

    /// <summary>The font of a TrueType file or collection; the same object for the same path. Null, with a warning, when the file cannot be read.</summary>
    public static DynamicFont? Load(string path, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = index == 0 ? path : path + "#" + index;
        if (byPath.TryGetValue(key, out var known)) return known;
        DynamicFont? font = null;
        try
        {
            font = FromData(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"The font {path} could not be read ({e.Message}); labels using it show nothing.");
        }
        byPath[key] = font;
        return font;
    }

    /// <summary>The font labels use when they name none: Debian's Chinese font, or null when it is not installed.</summary>
    public static DynamicFont? defaultFont => Load(DefaultPath);

    /// <summary>A font from the bytes of a TrueType file or collection (font <paramref name="index"/> of a collection).</summary>
    public static DynamicFont FromData(byte[] data, string fontName, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new DynamicFont(new TrueTypeRasterizer(data, index), fontName);
    }

    /// <summary>The atlas; a new texture object after it grew (see <see cref="textureRebuilt"/>).</summary>
    public Texture2D texture => atlas.texture;

    /// <summary>Raised when the atlas grew: every texture coordinate filled from this font must be filled again.</summary>
    public event Action<DynamicFont>? textureRebuilt;

    /// <summary>How many character images the atlas holds (one per character, size and weight).</summary>
    public int glyphCount => glyphs.Count;

    /// <summary>A texture coordinate inside a solid block of the atlas, for underlines.</summary>
    public Vector2 solidUV => atlas.SolidUV;

    /// <summary>The height of a line at an em of <paramref name="fontSize"/> pixels.</summary>
    public int LineHeight(int fontSize) => System.Math.Max(1, (int)MathF.Round(fontSize * rasterizer.LineHeightPerEm));

    /// <summary>Pixels from the top of a line down to its baseline.</summary>
    public int Baseline(int fontSize)
    {
        var height = LineHeight(fontSize);
        if (baselines.TryGetValue(height, out var b)) return b;
        // as raylib offsets each glyph's box from the top: the ascender at this height, cut to whole pixels
        b = (int)(rasterizer.AscentPerLine * height);
        baselines[height] = b;
        return b;
    }

    /// <summary>Makes sure every character of <paramref name="characters"/> is in the atlas at this size and weight.</summary>
    public void RequestCharactersInTexture(string characters, int fontSize, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var height = LineHeight(fontSize);
        var bold = IsBold(style);
        missing.Clear();
        foreach (var rune in characters.EnumerateRunes())
        {
            var code = rune.Value;
            if (code < ' ' || glyphs.ContainsKey((code, height, bold)) || missing.Contains(code)) continue;
            missing.Add(code);
        }
        if (missing.Count == 0) return;

        var grew = false;
        foreach (var raster in rasterizer.Rasterize(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(missing), height))
        {
            var r = bold ? Embolden(raster) : raster;
            var present = !(r.IsEmpty && r.Advance == 0);
            var spot = r.IsEmpty ? (0, 0) : atlas.Add(r.Width, r.Height, r.Coverage, ref grew);
            if (spot is not { } at)
            {
                Debug.LogWarning($"The atlas of {name} is full; the character U+{r.Code:X4} is not drawn.");
                at = (0, 0);
                r = r with { Width = 0, Height = 0 };
            }
            glyphs[(r.Code, height, bold)] = new DynamicGlyph(at.Item1, at.Item2, r.Width, r.Height, r.OffsetX, r.OffsetY, r.Advance, present);
        }
        atlas.Apply();
        if (grew) textureRebuilt?.Invoke(this);
    }

    /// <summary>A character requested before at this size and weight.</summary>
    internal bool TryGetGlyph(int code, int fontSize, FontStyle style, out DynamicGlyph glyph) =>
        glyphs.TryGetValue((code, LineHeight(fontSize), IsBold(style)), out glyph);

    internal int atlasWidth => atlas.width;
    internal int atlasHeight => atlas.height;

    static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>Synthetic bold: each row smeared one pixel to the right, the character one pixel wider.</summary>
    static RasterGlyph Embolden(RasterGlyph g)
    {
        if (g.IsEmpty) return g with { Advance = g.Advance + 1 };
        var w = g.Width + 1;
        var coverage = new byte[w * g.Height];
        for (var y = 0; y < g.Height; y++)
        for (var x = 0; x < w; x++)
        {
            var here = x < g.Width ? g.Coverage[y * g.Width + x] : (byte)0;
            var left = x > 0 ? g.Coverage[y * g.Width + x - 1] : (byte)0;
            coverage[y * w + x] = System.Math.Max(here, left);
        }
        return g with { Width = w, Coverage = coverage, Advance = g.Advance + 1 };
    }
}

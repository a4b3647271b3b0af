using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The window's text font, one atlas per font size in use, each holding exactly the characters drawn so far: a
/// Chinese font has tens of thousands of glyphs, so it is rasterised for the codepoints in use and loaded again when
/// new ones appear. Without the font file the text falls back to raylib's built-in font, which has no Chinese.
/// </summary>
sealed class WindowFont(string path) : IDisposable
{
    public const string DefaultPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    sealed class SizedFont(Font font, int version)
    {
        public Font Font { get; } = font;
        public int Version { get; } = version;
    }

    sealed class FontFile(byte[] data, float lineHeightPerEm)
    {
        public byte[] Data { get; } = data;
        public float LineHeightPerEm { get; } = lineHeightPerEm;
    }

    readonly HashSet<int> codepoints = [.. Enumerable.Range(32, 95)];
    readonly Dictionary<int, SizedFont> fonts = [];
    int version;
    FontFile? file;
    bool fileRead;

    /// <summary>
    /// The font to draw or measure this text with at an em of <paramref name="fontSize"/> pixels, loaded with every
    /// glyph the text needs, and the size to hand raylib for it, which is also the height of one line.
    /// </summary>
    public (Font Font, int Size) For(string text, int fontSize)
    {
        var data = File();
        if (data == null) return (Raylib.GetFontDefault(), fontSize);
        var size = System.Math.Max(1, (int)MathF.Round(fontSize * data.LineHeightPerEm));
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value)) version++;
        }
        if (fonts.TryGetValue(size, out var loaded) && loaded.Version == version) return (loaded.Font, size);

        // draws still queued in the batch use the old atlas; they must reach the GPU before it goes
        Rlgl.DrawRenderBatchActive();
        if (loaded != null) Raylib.UnloadFont(loaded.Font);
        var points = codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", data.Data, size, points, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[size] = new SizedFont(font, version);
        return (font, size);
    }

    /// <summary>raylib's built-in font is drawn with a gap of a tenth of the size; a TrueType font needs none.</summary>
    public float SpacingFor(int fontSize) => File() == null ? fontSize / 10f : 0f;

    FontFile? File()
    {
        if (fileRead) return file;
        fileRead = true;
        try
        {
            var data = System.IO.File.ReadAllBytes(path);
            if (TrueTypeFile.IsCollection(data)) data = TrueTypeFile.ExtractFont(data, 0);
            file = new FontFile(data, TrueTypeFile.LineHeightPerEm(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"The font {path} could not be read ({e.Message}); Chinese text will not show. " +
                "Install fonts-wqy-microhei.");
        }
        return file;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f.Font);
        fonts.Clear();
    }
}

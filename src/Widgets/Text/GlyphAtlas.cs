using Engine;

namespace Widgets.Text;

/// <summary>
/// The texture that a dynamic font draws from: white pixels with the glyphs' coverage in alpha, packed in shelves
/// from the bottom row up so that a glyph keeps its pixels when the atlas grows. Growing makes a new, larger
/// texture (a texture's size is fixed), so what was filled from the old one must be filled again.
/// </summary>
sealed class GlyphAtlas
{
    /// <summary>One padding pixel around each glyph keeps bilinear sampling from bleeding a neighbour in.</summary>
    const int Padding = 1;
    const int MaxSize = 4096;
    const int SolidSize = 4;

    readonly List<Shelf> shelves = [];
    int usedHeight;

    sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int X { get; set; }
    }

    public GlyphAtlas(int size, string name)
    {
        texture = NewTexture(size, size, name);
        Clear(texture);
        // a solid block for underlines and other plain quads
        for (var y = 0; y < SolidSize; y++)
        for (var x = 0; x < SolidSize; x++)
            texture.SetPixel(x, y, Color.white);
        shelves.Add(new Shelf(0, SolidSize + Padding) { X = SolidSize + Padding });
        usedHeight = SolidSize + Padding;
    }

    public Texture2D texture { get; private set; }

    public int width => texture.width;
    public int height => texture.height;

    /// <summary>The middle of the solid block, as a texture coordinate.</summary>
    public Vector2 SolidUV => new(SolidSize / 2f / width, SolidSize / 2f / height);

    /// <summary>
    /// Places a glyph's coverage (rows from the top) and gives the bottom-left pixel of its cell; grows the atlas
    /// when it is full, setting <paramref name="grew"/>. Null when even the largest atlas is full.
    /// </summary>
    public (int X, int Y)? Add(int w, int h, ReadOnlySpan<byte> coverage, ref bool grew)
    {
        while (true)
        {
            if (TryPlace(w, h) is { } spot)
            {
                for (var row = 0; row < h; row++)
                for (var col = 0; col < w; col++)
                    texture.SetPixel(spot.X + col, spot.Y + h - 1 - row, new Color(1, 1, 1, coverage[row * w + col] / 255f));
                return spot;
            }
            if (!Grow()) return null;
            grew = true;
        }
    }

    /// <summary>Hands the changed pixels on to the drawing side.</summary>
    public void Apply() => texture.Apply(false);

    (int X, int Y)? TryPlace(int w, int h)
    {
        var cellW = w + Padding;
        var cellH = h + Padding;
        if (cellW > width) return null;
        // the lowest shelf that fits without wasting more than half its height
        foreach (var shelf in shelves)
        {
            if (shelf.Height >= cellH && shelf.Height <= cellH * 2 && shelf.X + cellW <= width)
            {
                var x = shelf.X;
                shelf.X += cellW;
                return (x, shelf.Y);
            }
        }
        if (usedHeight + cellH > height) return null;
        var created = new Shelf(usedHeight, cellH) { X = cellW };
        shelves.Add(created);
        usedHeight += cellH;
        return (0, created.Y);
    }

    bool Grow()
    {
        var w = width;
        var h = height;
        if (w >= MaxSize && h >= MaxSize) return false;
        // taller first: new shelves need height, and rows of the old texture stay where they were
        var nw = h > w ? w * 2 : w;
        var nh = h > w ? h : h * 2;
        var old = texture.GetPixels32();
        var grown = NewTexture(nw, nh, texture.name);
        var pixels = new Color32[nw * nh];
        var blank = new Color32(255, 255, 255, 0);
        Array.Fill(pixels, blank);
        for (var y = 0; y < h; y++) Array.Copy(old, y * w, pixels, y * nw, w);
        grown.SetPixels32(pixels);
        texture = grown;
        return true;
    }

    static Texture2D NewTexture(int w, int h, string name) => new(w, h, TextureFormat.RGBA32, false)
    {
        name = name,
        wrapMode = TextureWrapMode.Clamp,
        filterMode = FilterMode.Bilinear,
    };

    static void Clear(Texture2D t)
    {
        var pixels = new Color32[t.width * t.height];
        Array.Fill(pixels, new Color32(255, 255, 255, 0));
        t.SetPixels32(pixels);
    }
}

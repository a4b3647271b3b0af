namespace Engine;

/// <summary>
/// An image whose pixels are kept on the CPU side, row 0 at the bottom. Decoded from PNG or JPG; a texture loaded
/// with a sprite list beside it ("icons.png.sprites.json") also carries the sprites cut from it.
/// </summary>
public sealed class Texture2D : Texture, ISubAssetOwner
{
    Color32[] pixels;
    IReadOnlyList<Sprite> sprites = [];
    bool readable = true;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true)
    {
    }

    /// <summary>Mip levels are not kept: nothing samples the texture at smaller sizes.</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        SetSize(width, height);
        format = textureFormat;
        pixels = new Color32[width * height];
    }

    Texture2D(int width, int height, Color32[] decoded, TextureFormat decodedFormat)
    {
        SetSize(width, height);
        format = decodedFormat;
        pixels = decoded;
    }

    public TextureFormat format { get; private set; }

    /// <summary>False once <see cref="Apply(bool, bool)"/> was told to let the pixels go.</summary>
    public bool isReadable => readable;

    /// <summary>The sprites cut from this texture by its sprite list, in list order.</summary>
    internal IReadOnlyList<Sprite> Sprites
    {
        get => sprites;
        set => sprites = value;
    }

    IEnumerable<Object> ISubAssetOwner.SubAssets => sprites;

    /// <summary>A texture from PNG or JPG bytes, or null with the reason when they are neither.</summary>
    internal static Texture2D? Decode(byte[] data, out string? error)
    {
        error = ImageCodec.Decode(data, out var w, out var h, out var decoded, out var decodedFormat);
        return error == null ? new Texture2D(w, h, decoded, decodedFormat) : null;
    }

    /// <summary>Replaces size and pixels with the decoded image; false (and the texture unchanged) for bytes that are no image.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, false);

    public bool LoadImage(byte[] data, bool markNonReadable)
    {
        ArgumentNullException.ThrowIfNull(data);
        var error = ImageCodec.Decode(data, out var w, out var h, out var decoded, out var decodedFormat);
        if (error != null)
        {
            Debug.LogError($"Texture2D.LoadImage: {error}.");
            return false;
        }
        SetSize(w, h);
        pixels = decoded;
        format = decodedFormat;
        readable = !markNonReadable;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        CheckReadable();
        return ImageCodec.EncodePng(width, height, pixels);
    }

    /// <summary>The pixel at (x, y) from the bottom left; coordinates outside wrap or clamp by <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return pixels[Wrap(y, height) * width + Wrap(x, width)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckReadable();
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        pixels[y * width + x] = color;
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        return pixels.Select(p => (Color)p).ToArray();
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        return (Color32[])pixels.Clone();
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        CheckLength(colors.Length);
        for (int i = 0; i < colors.Length; i++) pixels[i] = colors[i];
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        CheckLength(colors.Length);
        colors.CopyTo(pixels, 0);
    }

    /// <summary>
    /// Hands the pixels to the GPU: the window uploads them again before the texture is next drawn. Pixels set since
    /// the last Apply are not shown until then (a texture never drawn before shows what it has). Made no longer
    /// readable, the pixels stay kept for the GPU only.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        CheckReadable();
        Version++;
        if (makeNoLongerReadable) readable = false;
    }

    /// <summary>The pixels as they are, row 0 at the bottom, for uploading.</summary>
    internal Color32[] PixelData => pixels;

    internal override Object CloneAsset()
    {
        var copy = (Texture2D)base.CloneAsset();
        copy.pixels = (Color32[])pixels.Clone();
        copy.sprites = [];
        return copy;
    }

    int Wrap(int v, int size) => wrapMode switch
    {
        TextureWrapMode.Clamp => System.Math.Clamp(v, 0, size - 1),
        TextureWrapMode.Mirror => MirrorIndex(v, size),
        TextureWrapMode.MirrorOnce => MirrorIndex(System.Math.Clamp(v, -size, 2 * size - 1), size),
        _ => ((v % size) + size) % size,
    };

    static int MirrorIndex(int v, int size)
    {
        var period = ((v % (2 * size)) + 2 * size) % (2 * size);
        return period < size ? period : 2 * size - 1 - period;
    }

    void CheckReadable()
    {
        if (!readable)
            throw new InvalidOperationException($"The texture '{name}' is not readable: its pixels were let go by Apply.");
    }

    void CheckLength(int length)
    {
        if (length != pixels.Length)
            throw new ArgumentException($"{length} colours do not fill a texture of {width} x {height}.");
    }
}

/*
 * Converts between encoded image bytes and Color32 arrays, row by row, through raylib. Decode
 * reports bad input as a returned text, while EncodePng throws when raylib gives no output. Both
 * handle native memory, so each buffer raylib allocates is released in a finally block after its
 * contents are copied into managed arrays.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// PNG and JPG through raylib's CPU image functions, which need no window or GL context. raylib's rows run top down;
/// a texture's run bottom up, as its coordinates do, so rows are flipped both ways.
/// </summary>
static unsafe class ImageCodec
{
    static readonly byte[] PngMagic = [0x89, 0x50, 0x4E, 0x47];
    static readonly byte[] JpgMagic = [0xFF, 0xD8, 0xFF];

    static ImageCodec() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Decodes by content, not by file name, so a mislabelled file still loads; null names the reason.</summary>
    public static string? Decode(byte[] data, out int width, out int height, out Color32[] pixels, out TextureFormat format)
    {
        // The out values are set first, so a rejected image leaves zero sizes and no pixels.
        width = height = 0;
        pixels = [];
        format = TextureFormat.RGBA32;
        var fileType = data.AsSpan().StartsWith(PngMagic) ? ".png" : data.AsSpan().StartsWith(JpgMagic) ? ".jpg" : null;
        if (fileType == null) return "it is neither a PNG nor a JPG image";
        var image = Raylib.LoadImageFromMemory(fileType, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return $"the {fileType[1..].ToUpperInvariant()} data is damaged";
        try
        {
            width = image.Width;
            height = image.Height;
            // Records whether the source had alpha; the pixels are four-channel Color32 either
            // way. Plain greyscale counts as RGB24, greyscale with alpha as RGBA32.
            format = image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale
                ? TextureFormat.RGB24
                : TextureFormat.RGBA32;
            // This is a second native buffer beside the image, with its own unload call.
            var colors = Raylib.LoadImageColors(image);
            try
            {
                pixels = new Color32[width * height];
                for (int row = 0; row < height; row++)
                {
                    // With a height of 3, row 0 reads source row 2 and row 2 reads source row 0.
                    var source = colors + (height - 1 - row) * width;
                    for (int x = 0; x < width; x++)
                    {
                        var c = source[x];
                        pixels[row * width + x] = new Color32(c.R, c.G, c.B, c.A);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return null;
    }

    /// <summary>
    /// Expects bottom-up rows and at least width * height pixels; a shorter array fails on its
    /// index.
    /// </summary>
    public static byte[] EncodePng(int width, int height, Color32[] pixels)
    {
        var topDown = new RlColor[width * height];
        for (int row = 0; row < height; row++)
        for (int x = 0; x < width; x++)
        {
            var c = pixels[(height - 1 - row) * width + x];
            topDown[row * width + x] = new RlColor(c.r, c.g, c.b, c.a);
        }
        // The image only borrows this managed array, so it must stay pinned during the export and
        // must not be passed to UnloadImage.
        fixed (RlColor* data = topDown)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            sbyte* png;
            // raylib reads the type as a C string, hence the closing zero byte.
            fixed (byte* type = ".png\0"u8)
                png = (sbyte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("raylib could not encode the image as PNG.");
            try
            {
                // Copied before the finally block frees raylib's buffer.
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }
}

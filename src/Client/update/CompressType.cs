/// <summary>The compression type numbers that bundle records carry; any other number is refused.</summary>
public static class CompressType
{
    public const uint NONE = 0;
    public const uint LZMA = 1;
    public const uint GZIP = 2;

    /// <summary>A ZIP archive, extracted into a directory; file decompression only.</summary>
    public const uint ZIP = 3;

    /// <summary>Known but not supported: every operation fails for it.</summary>
    public const uint BROTLI = 4;
}

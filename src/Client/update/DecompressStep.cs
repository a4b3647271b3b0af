/// <summary>The phase of a decompression job.</summary>
public enum DecompressStep
{
    none = 0,
    ready = 1,
    decompressing = 2,
    decompressed = 3,
}

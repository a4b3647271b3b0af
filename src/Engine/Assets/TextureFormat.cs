namespace Engine;

/// <summary>The pixel layout a texture was decoded from or made with; the pixels are kept as 8-bit RGBA either way.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}

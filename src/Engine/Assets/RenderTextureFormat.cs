namespace Engine;

/// <summary>The pixel layout of a render target.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    RFloat = 14,
    RHalf = 15,
    R8 = 16,
}

using System.Runtime.InteropServices;

namespace Engine.Rendering.Gl;

/// <summary>The raylib GL calls whose binding does not pass their arguments; declared here as the C header has them.</summary>
static partial class GlNative
{
    /// <summary>Copies a rectangle from the bound read frame buffer to the bound draw frame buffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY,
        int dstWidth, int dstHeight, int bufferMask);
}

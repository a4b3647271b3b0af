/*
 * Keeps one GL texture in step with an engine texture, either as an uploaded image or as the
 * colour attachment of a render target; a nonzero FrameBuffer marks the second kind. GlResources
 * checks Fits, calls UploadImage or CreateTarget when it fails, and then ApplySampling before the
 * id is sampled. Both ways of filling it go through Release when the GL object has to be replaced.
 */
using Raylib_cs;

namespace Engine.Rendering.Gl;

/// <summary>
/// A texture on the GPU: an uploaded image, or a render target (colour texture, depth buffer, frame buffer), with the
/// version, size and sampling it was made with.
/// </summary>
sealed class GlTexture
{
    const int WrapS = 0x2802;
    const int WrapT = 0x2803;
    const int MagFilter = 0x2800;
    const int MinFilter = 0x2801;
    const int Nearest = 0x2600;
    const int Linear = 0x2601;
    const int Repeat = 0x2901;
    const int ClampToEdge = 0x812F;
    const int MirroredRepeat = 0x8370;
    const int MirrorClampToEdge = 0x8742;

    /// <summary>
    /// -1 means nothing applied yet, so the next ApplySampling cannot return early.
    /// </summary>
    FilterMode appliedFilter = (FilterMode)(-1);
    TextureWrapMode appliedWrap = (TextureWrapMode)(-1);

    public GlTexture(Texture source) => Source = new WeakReference<Texture>(source);

    /// <summary>
    /// Weak, so this copy does not keep its source alive; GlResources.EndFrame releases the copy
    /// once the source is gone.
    /// </summary>
    public WeakReference<Texture> Source { get; }

    public uint Id { get; private set; }

    /// <summary>The frame buffer of a render target; 0 for an image.</summary>
    public uint FrameBuffer { get; private set; }

    public int Version { get; private set; } = -1;
    public int Width { get; private set; }
    public int Height { get; private set; }

    RenderTexture2D target;

    public bool Fits(Texture texture) => Id != 0 && texture.Version == Version && texture.width == Width && texture.height == Height;

    public unsafe void UploadImage(Texture2D texture)
    {
        var pixels = texture.PixelData;
        fixed (Color32* p = pixels)
        {
            // A new version of a 64×64 image overwrites the pixels under the same Id; a change to
            // 128×64 releases it and gets a new one.
            if (Id != 0 && FrameBuffer == 0 && Width == texture.width && Height == texture.height)
                Rlgl.UpdateTexture(Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                Release();
                Id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        Width = texture.width;
        Height = texture.height;
        Version = texture.Version;
        appliedFilter = (FilterMode)(-1);
    }

    public void CreateTarget(RenderTexture texture)
    {
        Release();
        target = Raylib.LoadRenderTexture(texture.width, texture.height);
        Id = target.Texture.Id;
        FrameBuffer = target.Id;
        Width = texture.width;
        Height = texture.height;
        Version = texture.Version;
        // A new GL texture has default sampling. Resetting the filter alone is enough, since
        // ApplySampling skips only when filter and wrap both match.
        appliedFilter = (FilterMode)(-1);
    }

    /// <summary>Sets filtering and wrapping when the texture's settings differ from what GL has.</summary>
    public void ApplySampling(Texture texture)
    {
        if (texture.filterMode == appliedFilter && texture.wrapMode == appliedWrap) return;
        appliedFilter = texture.filterMode;
        appliedWrap = texture.wrapMode;
        var filter = appliedFilter == FilterMode.Point ? Nearest : Linear;
        var wrap = appliedWrap switch
        {
            TextureWrapMode.Clamp => ClampToEdge,
            TextureWrapMode.Mirror => MirroredRepeat,
            TextureWrapMode.MirrorOnce => MirrorClampToEdge,
            _ => Repeat,
        };
        Rlgl.TextureParameters(Id, MagFilter, filter);
        Rlgl.TextureParameters(Id, MinFilter, filter);
        Rlgl.TextureParameters(Id, WrapS, wrap);
        Rlgl.TextureParameters(Id, WrapT, wrap);
    }

    public void Release()
    {
        if (Id == 0) return;
        // Unloading the render texture frees its colour texture too, so Id must not be unloaded
        // separately.
        if (FrameBuffer != 0) Raylib.UnloadRenderTexture(target);
        else Rlgl.UnloadTexture(Id);
        Id = 0;
        FrameBuffer = 0;
        target = default;
    }
}

using Engine.Threading;

namespace Engine;

/// <summary>
/// A render target: a size, a depth buffer of 0, 16 or 24 bits and a pixel format, set before it is created. Cameras
/// draw into it when it is their target. Temporary targets come from a pool and go back to it when released.
/// </summary>
public sealed class RenderTexture : Texture
{
    int depthBits;
    RenderTextureFormat formatValue;
    bool created;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        SetSize(width, height);
        this.depth = depth;
        formatValue = format;
    }

    public override int width
    {
        get => base.width;
        set
        {
            CheckNotCreated("width");
            SetSize(value, height);
        }
    }

    public override int height
    {
        get => base.height;
        set
        {
            CheckNotCreated("height");
            SetSize(width, value);
        }
    }

    /// <summary>Bits of the depth buffer: 0, 16 or 24 (other values are taken as the next of these up, as 32 is 24).</summary>
    public int depth
    {
        get => depthBits;
        set
        {
            CheckNotCreated("depth");
            depthBits = DepthBits(value);
        }
    }

    internal static int DepthBits(int requested) => requested <= 0 ? 0 : requested <= 16 ? 16 : 24;

    public RenderTextureFormat format
    {
        get => formatValue;
        set
        {
            CheckNotCreated("format");
            formatValue = value;
        }
    }

    public RenderBuffer colorBuffer => new(this, false);

    public RenderBuffer depthBuffer => new(this, true);

    public bool Create()
    {
        if (IsDestroyed) return false;
        if (!created) Version++;
        created = true;
        return true;
    }

    public bool IsCreated() => created && !IsDestroyed;

    /// <summary>Lets the GPU target go; its contents are lost, and drawing into it again creates it anew.</summary>
    public void Release()
    {
        if (created) Version++;
        created = false;
    }

    /// <summary>A target of that size and layout from the pool; one released earlier is handed out again.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default)
    {
        MainThread.Assert("RenderTexture.GetTemporary");
        return RenderTexturePool.Current.Get(width, height, depthBuffer, format);
    }

    public static void ReleaseTemporary(RenderTexture temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        MainThread.Assert("RenderTexture.ReleaseTemporary");
        RenderTexturePool.Current.Release(temp);
    }

    void CheckNotCreated(string what)
    {
        if (created) throw new InvalidOperationException($"Setting the {what} of the render texture '{name}' after it was created is not supported; release it first.");
    }
}

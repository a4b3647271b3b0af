namespace Engine;

/// <summary>
/// The temporary render targets of one runtime: those handed out and those released for reuse. A target released
/// twice, or one that never came from the pool, is refused with an error rather than handed out twice later.
/// </summary>
sealed class RenderTexturePool
{
    static readonly RuntimeScoped<RenderTexturePool> ByRuntime = new();

    readonly HashSet<RenderTexture> inUse = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> free = new();

    public static RenderTexturePool Current => ByRuntime.GetOrCreate(() => new RenderTexturePool());

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        var depthBits = RenderTexture.DepthBits(depth);
        // a plain loop: the render pass asks every frame and must not allocate
        var index = -1;
        for (var i = 0; i < free.Count && index < 0; i++)
        {
            var t = free[i];
            if (!t.IsDestroyed && t.width == width && t.height == height && t.depth == depthBits && t.format == format) index = i;
        }
        RenderTexture texture;
        if (index >= 0)
        {
            texture = free[index];
            free.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(width, height, depth, format);
            texture.name = "TempBuffer";
            texture.Create();
        }
        inUse.Add(texture);
        return texture;
    }

    public void Release(RenderTexture texture)
    {
        if (!inUse.Remove(texture))
        {
            Debug.LogError($"RenderTexture.ReleaseTemporary: '{texture.name}' is no temporary target in use (released twice?).");
            return;
        }
        free.Add(texture);
    }
}

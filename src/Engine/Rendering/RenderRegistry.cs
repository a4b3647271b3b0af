namespace Engine;

/// <summary>
/// What the running engine draws: the cameras and renderers that are enabled on active objects, in the order they
/// were enabled, and the particle systems whose clocks advance each frame.
/// </summary>
sealed class RenderRegistry
{
    static readonly RuntimeScoped<RenderRegistry> ByRuntime = new();

    public static RenderRegistry Current => ByRuntime.GetOrCreate(() => new RenderRegistry());

    public List<Camera> Cameras { get; } = new();
    public List<Renderer> Renderers { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>The frame's drawing, whose lists are kept from frame to frame.</summary>
    public Rendering.RenderPass Pass { get; } = new();

    public static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}

namespace Engine;

/// <summary>The colliders that queries can see in the running engine: enabled ones on active objects.</summary>
sealed class ColliderRegistry
{
    static readonly RuntimeScoped<ColliderRegistry> ByRuntime = new();

    public static ColliderRegistry Current => ByRuntime.GetOrCreate(() => new ColliderRegistry());

    readonly List<Collider> colliders = new();

    public List<Collider> Colliders => colliders;

    public bool QueriesHitTriggers { get; set; } = true;

    public void Add(Collider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    public void Remove(Collider c) => colliders.Remove(c);
}

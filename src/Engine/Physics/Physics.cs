namespace Engine;

/// <summary>Physics queries over the simple colliders of the loaded scenes.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>Whether queries that do not say otherwise report trigger volumes.</summary>
    public static bool queriesHitTriggers
    {
        get => ColliderRegistry.Current.QueriesHitTriggers;
        set => ColliderRegistry.Current.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Sweeps a box along a direction and writes the nearest hits into <paramref name="results"/>, nearest first,
    /// without allocating; returns how many were written. A collider the box starts inside is hit at distance 0.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results,
        Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Threading.MainThread.Assert("Physics.BoxCastNonAlloc");
        var length = direction.magnitude;
        if (length < 1e-6f || maxDistance < 0 || results.Length == 0) return 0;
        var unit = direction / length;
        var box = new OrientedBox(center, halfExtents, orientation);
        var registry = ColliderRegistry.Current;
        var hitTriggers = queryTriggerInteraction == QueryTriggerInteraction.Collide
                          || (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && registry.QueriesHitTriggers);

        var count = 0;
        foreach (var collider in registry.Colliders)
        {
            if ((layerMask & (1 << collider.gameObject.layer)) == 0) continue;
            if (collider.isTrigger && !hitTriggers) continue;
            if (!collider.SweepBox(box, unit, maxDistance, out var hit)) continue;
            count = Insert(results, count, hit);
        }
        return count;
    }

    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results) =>
        BoxCastNonAlloc(center, halfExtents, direction, results, Quaternion.identity);

    // keeps the array sorted by distance, dropping the farthest hit once it is full
    static int Insert(RaycastHit[] results, int count, RaycastHit hit)
    {
        if (count == results.Length)
        {
            if (hit.distance >= results[count - 1].distance) return count;
            count--;
        }
        var i = count;
        while (i > 0 && results[i - 1].distance > hit.distance)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
        return count + 1;
    }
}

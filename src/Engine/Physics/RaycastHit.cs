namespace Engine;

/// <summary>One hit of a cast: where, facing which way, how far along the cast, and on what.</summary>
public struct RaycastHit
{
    /// <summary>A point on the hit collider's surface where the cast met it (the cast's centre when it started inside).</summary>
    public Vector3 point;

    /// <summary>The hit surface's outward normal (against the cast's direction when it started inside).</summary>
    public Vector3 normal;

    /// <summary>How far the cast travelled before it met the collider; 0 when it started inside.</summary>
    public float distance;

    public Collider? collider;

    public readonly Transform? transform => collider is { } c ? c.transform : null;
}

namespace Engine;

/// <summary>A sphere volume, centred in the object's local space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    internal float WorldRadius()
    {
        var s = transform.lossyScale;
        return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        BoxSweep.AgainstSphere(box, direction, maxDistance, transform.TransformPoint(center), WorldRadius(), this, out hit);

    internal override void CopyEngineStateFrom(Component original)
    {
        base.CopyEngineStateFrom(original);
        if (original is not SphereCollider s) return;
        center = s.center;
        radius = s.radius;
    }
}

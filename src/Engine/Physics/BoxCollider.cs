/*
 * Builds its world box from the transform anew for each sweep, so moves and scaling need no
 * notice, and leaves the hit test to BoxSweep.
 */
namespace Engine;

/// <summary>A box volume, centred and sized in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

    internal OrientedBox WorldBox()
    {
        var t = transform;
        var scale = t.lossyScale;
        // A negative scale mirrors the box, but half extents must stay positive: size 2 at scale
        // -3 gives 3.
        var half = new Vector3(MathF.Abs(size.x * scale.x), MathF.Abs(size.y * scale.y), MathF.Abs(size.z * scale.z)) * 0.5f;
        return new OrientedBox(t.TransformPoint(center), half, t.rotation);
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        BoxSweep.AgainstBox(box, direction, maxDistance, WorldBox(), this, out hit);

    internal override void CopyEngineStateFrom(Component original)
    {
        base.CopyEngineStateFrom(original);
        // An original of another type passes on only what the base class copies.
        if (original is not BoxCollider b) return;
        center = b.center;
        size = b.size;
    }
}

namespace Engine;

/// <summary>A box in world space: centre, half extents along its own axes, and the rotation giving those axes.</summary>
readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 HalfExtents;
    public readonly Quaternion Rotation;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;

    public OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        HalfExtents = new Vector3(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z));
        Rotation = rotation;
        AxisX = rotation * Vector3.right;
        AxisY = rotation * Vector3.up;
        AxisZ = rotation * Vector3.forward;
    }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>Half the box's extent along a unit direction.</summary>
    public float ProjectedRadius(Vector3 unit) =>
        HalfExtents.x * MathF.Abs(Vector3.Dot(AxisX, unit)) + HalfExtents.y * MathF.Abs(Vector3.Dot(AxisY, unit))
        + HalfExtents.z * MathF.Abs(Vector3.Dot(AxisZ, unit));

    /// <summary>The point of the box (surface or inside) nearest to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        var result = Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            result += axis * Math.Clamp(Vector3.Dot(d, axis), -HalfExtents[i], HalfExtents[i]);
        }
        return result;
    }

    public OrientedBox MovedBy(Vector3 offset) => new(Center + offset, HalfExtents, Rotation);
}

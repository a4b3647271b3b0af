namespace Engine;

/// <summary>Exact sweeps of an oriented box against the simple volumes.</summary>
static class BoxSweep
{
    const float Parallel = 1e-8f;

    /// <summary>
    /// Box against box by separating axes under motion: the two boxes touch exactly while their projections overlap
    /// on all fifteen candidate axes, and each axis gives one interval of travel.
    /// </summary>
    public static bool AgainstBox(in OrientedBox box, Vector3 dir, float maxDistance, in OrientedBox target, Collider collider,
        out RaycastHit hit)
    {
        hit = default;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = Vector3.zero;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = box.Axis(i);
            else if (i < 6) axis = target.Axis(i - 3);
            else
            {
                axis = Vector3.Cross(box.Axis((i - 6) / 3), target.Axis((i - 6) % 3));
                var len = axis.magnitude;
                if (len < 1e-5f) continue; // parallel edges add nothing the face axes do not
                axis /= len;
            }
            var separation = Vector3.Dot(target.Center - box.Center, axis);
            var reach = box.ProjectedRadius(axis) + target.ProjectedRadius(axis);
            var speed = Vector3.Dot(dir, axis);
            if (MathF.Abs(speed) < Parallel)
            {
                if (MathF.Abs(separation) > reach) return false;
                continue;
            }
            var t0 = (separation - reach) / speed;
            var t1 = (separation + reach) / speed;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                enterAxis = axis;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        if (exit < 0 || enter > maxDistance) return false;

        hit.collider = collider;
        if (enter <= 0)
        {
            StartedInside(box, dir, collider, out hit);
            return true;
        }
        hit.distance = enter;
        hit.normal = Vector3.Dot(enterAxis, dir) > 0 ? -enterAxis : enterAxis;
        hit.point = target.ClosestPoint(box.Center + dir * enter);
        return true;
    }

    /// <summary>
    /// Box against sphere: in the box's frame the sphere's centre travels back along the cast, and the first touch
    /// is where that ray enters the box grown by the radius (three slabs grown on one axis each, and the capsules
    /// round its twelve edges).
    /// </summary>
    public static bool AgainstSphere(in OrientedBox box, Vector3 dir, float maxDistance, Vector3 sphereCenter, float radius,
        Collider collider, out RaycastHit hit)
    {
        hit = default;
        var rel = sphereCenter - box.Center;
        var origin = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var ray = -new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.HalfExtents;

        if ((box.ClosestPoint(sphereCenter) - sphereCenter).sqrMagnitude <= radius * radius)
        {
            StartedInside(box, dir, collider, out hit);
            return true;
        }

        var t = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var grown = h;
            grown[axis] += radius;
            t = MathF.Min(t, RayBox(origin, ray, grown));
        }
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                var a = Vector3.zero;
                a[u] = (corner & 1) == 0 ? -h[u] : h[u];
                a[v] = (corner & 2) == 0 ? -h[v] : h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                t = MathF.Min(t, RayCapsule(origin, ray, a, b, radius));
            }
        }
        if (float.IsPositiveInfinity(t) || t > maxDistance) return false;

        hit.collider = collider;
        hit.distance = t;
        var contact = box.MovedBy(dir * t).ClosestPoint(sphereCenter) - sphereCenter;
        hit.normal = contact.sqrMagnitude > 1e-12f ? contact.normalized : -dir;
        hit.point = sphereCenter + hit.normal * radius;
        return true;
    }

    static void StartedInside(in OrientedBox box, Vector3 dir, Collider collider, out RaycastHit hit) => hit = new RaycastHit
    {
        collider = collider, distance = 0, normal = -dir, point = box.Center,
    };

    /// <summary>Where a ray from outside first enters an axis-aligned box about the origin; infinity when it misses.</summary>
    static float RayBox(Vector3 origin, Vector3 ray, Vector3 half)
    {
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(ray[i]) < Parallel)
            {
                if (MathF.Abs(origin[i]) > half[i]) return float.PositiveInfinity;
                continue;
            }
            var t0 = (-half[i] - origin[i]) / ray[i];
            var t1 = (half[i] - origin[i]) / ray[i];
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return float.PositiveInfinity;
        }
        return tMin;
    }

    /// <summary>Where a unit ray from outside first enters the capsule of segment a-b and radius r.</summary>
    static float RayCapsule(Vector3 origin, Vector3 ray, Vector3 a, Vector3 b, float r)
    {
        var t = MathF.Min(RaySphere(origin, ray, a, r), RaySphere(origin, ray, b, r));
        var ba = b - a;
        var oa = origin - a;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, ray);
        var baoa = Vector3.Dot(ba, oa);
        var A = baba - bard * bard;
        if (A < Parallel) return t;
        var B = baba * Vector3.Dot(ray, oa) - baoa * bard;
        var C = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
        var disc = B * B - A * C;
        if (disc < 0) return t;
        var tc = (-B - MathF.Sqrt(disc)) / A;
        var y = baoa + tc * bard;
        return tc >= 0 && y > 0 && y < baba ? MathF.Min(t, tc) : t;
    }

    static float RaySphere(Vector3 origin, Vector3 ray, Vector3 center, float r)
    {
        var oc = origin - center;
        var b = Vector3.Dot(oc, ray);
        var disc = b * b - (Vector3.Dot(oc, oc) - r * r);
        if (disc < 0) return float.PositiveInfinity;
        var t = -b - MathF.Sqrt(disc);
        return t >= 0 ? t : float.PositiveInfinity;
    }
}

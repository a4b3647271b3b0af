/*
 * Represents rotations as x, y, z, w and converts them to and from Euler angles, an axis with an
 * angle, and directions. The constructor and the indexer store what they are given, yet rotating a
 * vector and == expect unit length, so hand-built values should go through Normalize. LookRotation
 * builds three perpendicular axes and passes them to FromBasis, or falls back on FromToRotation
 * when forward and up are parallel. Blending picks the nearer of q and -q, and RotateTowards
 * limits it by the result of Angle.
 */
namespace Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about Z, then X, then Y; a product a * b rotates by b first.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public const float kEpsilon = 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Differs from default(Quaternion), which is all zeros and no rotation; Normalize turns that
    /// into this value.
    /// </summary>
    public static Quaternion identity => new(0, 0, 0, 1);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index");
            }
        }
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // A quaternion holds the sine and cosine of half the angle, hence the 0.5: 90 degrees
        // about X gives x and w of about 0.7071.
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, so this turns about Z, X, then Y. eulerAngles undoes
        // exactly this order, so the two must change together.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in 0..360, that <see cref="Euler(float,float,float)"/> turns back into this rotation.</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            // The matrix formulas below hold only for unit length.
            var q = Normalize(this);
            // matrix entries of the rotation Ry * Rx * Rz
            var m12 = 2f * (q.y * q.z - q.w * q.x);
            // In this order the entry equals -sin X. Rounding can push it just past 1, where Asin
            // would return NaN.
            var sinX = Mathf.Clamp(-m12, -1, 1);
            float ex, ey, ez;
            ex = MathF.Asin(sinX);
            // Both arguments of each Atan2 below carry a factor cos X, which cancels in the ratio
            // but vanishes near 90 degrees. The limit is reached at about 89.74 degrees.
            if (MathF.Abs(sinX) < 0.99999f)
            {
                var m02 = 2f * (q.x * q.z + q.w * q.y);
                var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                var m10 = 2f * (q.x * q.y + q.w * q.z);
                var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // gimbal lock: Y and Z turn about the same axis, so Z takes none of it
                var m20 = 2f * (q.x * q.z - q.w * q.y);
                // With Z taken as 0, this entry is cos Y and m20 is -sin Y, so Y absorbs the whole
                // combined turn.
                var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                ey = MathF.Atan2(-m20, m00);
                ez = 0;
            }
            // Asin yields only -90..90, so angles may not read back as they were set: Euler(100,
            // 0, 0) returns about (80, 180, 180), the same rotation.
            return new Vector3(NormalizeAngle(ex * Mathf.Rad2Deg), NormalizeAngle(ey * Mathf.Rad2Deg),
                NormalizeAngle(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    static float NormalizeAngle(float degrees)
    {
        // % keeps the sign of its left operand, so -30 stays -30 here and becomes 330 in the next
        // step.
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        // -0.00001 % 360 + 360 rounds to 360 in float
        return degrees >= 360f ? 0 : degrees;
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        // An axis without direction cannot define a turn, so the result is no rotation.
        if (n.sqrMagnitude == 0) return identity;
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        // The negated quaternion is the same turn, and choosing w >= 0 keeps the angle in 0..180.
        // A 270-degree turn about up comes back as 90 about down.
        if (q.w < 0) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1, 1)) * Mathf.Rad2Deg;
        var s = MathF.Sqrt(1f - q.w * q.w);
        // s is the sine of the half angle. Near zero the axis is lost in noise, so a fixed one is
        // returned instead of dividing by it.
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>A rotation whose forward is the given direction and whose up leans towards the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0) return identity;
        // Up crossed with forward gives right; swapping the operands would mirror the basis. It
        // shrinks to nothing when the two are parallel, which the next test catches.
        var r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // looking along the up axis: any right will do, so turn up onto forward directly
            return FromToRotation(Vector3.forward, f);
        }
        r = r.normalized;
        // Rebuilt from the other two because the given up need not be at right angles to forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The rotation taking the unit axes onto the given orthonormal columns.</summary>
    static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        // The trace equals 4ww - 1. Each branch solves first for a component known to be large,
        // since s is four times that component and divides the others. The identity has trace 3,
        // so s = 4 and w = 1. Half a turn about Y has trace -1 and takes the m11 branch, giving y
        // = 1.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>
    /// Strips the scale from matrix columns, as FromBasis expects unit vectors. It does not
    /// straighten skewed columns, so they should already be perpendicular.
    /// </summary>
    internal static Quaternion FromMatrixColumns(Vector3 r, Vector3 u, Vector3 f) =>
        FromBasis(r.normalized, u.normalized, f.normalized);

    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = fromDirection.normalized;
        var b = toDirection.normalized;
        var dot = Vector3.Dot(a, b);
        // Nearly equal directions need no turn.
        if (dot >= 1f - 1e-6f) return identity;
        if (dot <= -1f + 1e-6f)
        {
            // opposite directions: half a turn about any axis at right angles to them
            var axis = Vector3.Cross(Vector3.right, a);
            // The first cross product vanishes when the direction lies along right itself; up is
            // then certain to be at an angle to it.
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        // The cross product has length sin θ and w is 1 + cos θ, in the same ratio as the sine and
        // cosine of θ/2. Normalising therefore yields the half angle without trigonometry. From X
        // to Y this is (0, 0, 1, 1), a quarter turn about Z. Opposite directions would give almost
        // all zeros, hence the branch above.
        var c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing by the squared length makes q times its inverse the identity even when q is not
        // unit length: (0, 0, 0, 2) gives (0, 0, 0, 0.5).
        var n = Dot(q, q);
        if (n == 0) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs makes q and -q count as the same turn, and Min keeps rounding from pushing Acos into
        // NaN.
        var dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Differences below about 0.16 degrees report as 0. The factor 2 is there because Acos
        // gives the half angle.
        return dot > 1f - kEpsilon ? 0 : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        return mag < float.Epsilon ? identity : new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public readonly Quaternion normalized => Normalize(this);
    /// <summary>
    /// Changes this value in place, while the normalized property returns a new one.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // take the short way round: q and -q are the same rotation
        if (Dot(a, b) < 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // Blending straight across shortens the quaternion, so it is normalised again. The path
        // matches Slerp, but the turning speed is not quite even.
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        var dot = Dot(a, b);
        // Flips b to take the short way round, and dot with it so the angle below matches.
        if (dot < 0)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // For nearly equal rotations sin nears zero and the division below loses precision; the
        // straight blend is then practically the same.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(dot);
        var sin = MathF.Sin(theta);
        // The weights run from (1, 0) at t = 0 to (0, 1) at t = 1 and keep the result at unit
        // length. With theta at 60 degrees and t = 0.5 both are about 0.577.
        var wa = MathF.Sin((1 - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // A zero angle returns the target and avoids dividing by zero. Min prevents overshoot: 90
        // degrees apart with a limit of 30 gives t = 1/3.
        return angle == 0 ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// Swapping the operands generally gives another rotation. Lengths multiply, so long chains of
    /// products drift by rounding and need Normalize now and then.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Expands the same rotation matrix as Matrix4x4.TRS, so both turn vectors alike and must
        // stay in step. It needs a unit q; an all-zero one returns v unchanged.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Nearly the same quaternion compares equal; q and -q (the same turn) do not, but their Angle is 0.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - kEpsilon;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact per component, in line with GetHashCode, whereas == allows a small tolerance.
    /// </summary>
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:F5}, {y:F5}, {z:F5}, {w:F5})";
}

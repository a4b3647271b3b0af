/*
 * Stores a 4x4 transform column by column and builds, combines, inverts and applies it. The
 * fields, the constructor and the flat indexer share that order, and loops elsewhere rely on it.
 * Translation sits in the last column, and a product a * b applies b first. Translate, Scale and
 * TRS build matrices, and the Multiply methods apply them to points or directions. Both inverse
 * and determinant go through Cofactors, which finds the adjugate and the determinant in one pass.
 */
namespace Engine;

/// <summary>A 4x4 matrix acting on column vectors; mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, which is also how the struct lies in memory. Reordering the
    /// fields would change what code reading it as raw floats sees.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 identity => new(new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 0),
        new Vector4(0, 0, 0, 1));

    /// <summary>
    /// A new Matrix4x4() is this too, not the identity, so code starting from one must fill in
    /// every element it needs, m33 included.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Row 1, column 3 maps to 1 + 3 * 4 = 13, which is m13. Keep both in 0..3, because the range
    /// check sees only the combined index.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Elements in column order.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index"),
        };
        set
        {
            // These cases must mirror the getter exactly, since the row and column indexer,
            // SetColumn, SetRow and the loops below all write through here.
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index");
            }
        }
    }

    /// <summary>
    /// In a TRS matrix, columns 0 to 2 are the rotated and scaled axes, and column 3 is the
    /// position with 1 in w.
    /// </summary>
    public readonly Vector4 GetColumn(int index) =>
        new(this[0, index], this[1, index], this[2, index], this[3, index]);

    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Where an affine matrix sends the origin. With a projective bottom row MultiplyPoint may give
    /// something else, as it divides by w.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// A zero component makes the matrix singular, and Inverse then returns the zero matrix.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v)
    {
        var m = identity;
        m.m00 = v.x;
        m.m11 = v.y;
        m.m22 = v.z;
        return m;
    }

    /// <summary>
    /// Needs a unit quaternion, since TRS does not normalise it.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>Translation, rotation and scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // The products are doubled up front because each rotation entry uses them in the form 2xy
        // or 1 - 2(yy + zz). That form is a pure rotation only for a unit q. For 90 degrees about
        // Z, z and w are about 0.7071, so zz and wz are 1 and the X axis lands on Y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        // Each component of s multiplies one whole column, which is what makes the scale act
        // before the rotation. The position is left unscaled.
        var m = new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m10 = (xy + wz) * s.x, m20 = (xz - wy) * s.x,
            m01 = (xy - wz) * s.y, m11 = (1f - (xx + zz)) * s.y, m21 = (yz + wx) * s.y,
            m02 = (xz + wy) * s.z, m12 = (yz - wx) * s.z, m22 = (1f - (xx + yy)) * s.z,
            m03 = pos.x, m13 = pos.y, m23 = pos.z,
            m33 = 1f,
        };
        return m;
    }

    public readonly Matrix4x4 transpose
    {
        get
        {
            // Filled separately, so the source matrix stays as it was.
            var t = new Matrix4x4();
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    t[r, c] = this[c, r];
            return t;
        }
    }

    public readonly float determinant
    {
        get
        {
            // The adjugate comes out of the same pass and is thrown away, so this costs nearly as
            // much as an inverse.
            _ = Cofactors(this, out var det);
            return det;
        }
    }

    /// <summary>
    /// Recomputed on each read; keep the result in a local when using it repeatedly.
    /// </summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>
    /// Exact comparison, so a matrix times its inverse may miss by rounding and give false.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>The inverse, or the zero matrix when there is none.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // The inverse is the adjugate divided by the determinant.
        var adj = Cofactors(m, out var det);
        // The limit is absolute, so very small scales count as singular too: a uniform scale of
        // 1e-11 has determinant 1e-33 and yields the zero matrix. Callers can detect failure by
        // comparing with zero.
        if (MathF.Abs(det) < 1e-30f) return zero;
        var invDet = 1f / det;
        for (int i = 0; i < 16; i++) adj[i] *= invDet;
        return adj;
    }

    /// <summary>The adjugate (transposed cofactors) and the determinant.</summary>
    static Matrix4x4 Cofactors(Matrix4x4 m, out float det)
    {
        // column-order elements, as the classic 4x4 inversion by cofactors reads them
        float a0 = m.m00 * m.m11 - m.m01 * m.m10;
        // The a terms are 2x2 determinants from rows 0 and 1, taking the column pairs in the order
        // 01, 02, 03, 12, 13, 23.
        float a1 = m.m00 * m.m12 - m.m02 * m.m10;
        float a2 = m.m00 * m.m13 - m.m03 * m.m10;
        float a3 = m.m01 * m.m12 - m.m02 * m.m11;
        float a4 = m.m01 * m.m13 - m.m03 * m.m11;
        float a5 = m.m02 * m.m13 - m.m03 * m.m12;
        // The same column pairs, in the same order, from rows 2 and 3.
        float b0 = m.m20 * m.m31 - m.m21 * m.m30;
        float b1 = m.m20 * m.m32 - m.m22 * m.m30;
        float b2 = m.m20 * m.m33 - m.m23 * m.m30;
        float b3 = m.m21 * m.m32 - m.m22 * m.m31;
        float b4 = m.m21 * m.m33 - m.m23 * m.m31;
        float b5 = m.m22 * m.m33 - m.m23 * m.m32;
        // Pairs each upper minor with the lower one on the other two columns, which is why the
        // indices add up to 5. For Scale(2, 3, 4) only a0 * b5 = 6 * 4 = 24 survives.
        det = a0 * b5 - a1 * b4 + a2 * b3 + a3 * b2 - a4 * b1 + a5 * b0;
        // Already transposed: the entry at row 0, column 1 is the cofactor of m10. Columns 0 and 1
        // use the b terms, columns 2 and 3 the a terms. For Scale(2, 3, 4), m00 is 3 * 4 = 12, and
        // 12 / 24 gives the expected 1/2.
        var r = new Matrix4x4
        {
            m00 = +m.m11 * b5 - m.m12 * b4 + m.m13 * b3,
            m01 = -m.m01 * b5 + m.m02 * b4 - m.m03 * b3,
            m02 = +m.m31 * a5 - m.m32 * a4 + m.m33 * a3,
            m03 = -m.m21 * a5 + m.m22 * a4 - m.m23 * a3,
            m10 = -m.m10 * b5 + m.m12 * b2 - m.m13 * b1,
            m11 = +m.m00 * b5 - m.m02 * b2 + m.m03 * b1,
            m12 = -m.m30 * a5 + m.m32 * a2 - m.m33 * a1,
            m13 = +m.m20 * a5 - m.m22 * a2 + m.m23 * a1,
            m20 = +m.m10 * b4 - m.m11 * b2 + m.m13 * b0,
            m21 = -m.m00 * b4 + m.m01 * b2 - m.m03 * b0,
            m22 = +m.m30 * a4 - m.m31 * a2 + m.m33 * a0,
            m23 = -m.m20 * a4 + m.m21 * a2 - m.m23 * a0,
            m30 = -m.m10 * b3 + m.m11 * b1 - m.m12 * b0,
            m31 = +m.m00 * b3 - m.m01 * b1 + m.m02 * b0,
            m32 = -m.m30 * a3 + m.m31 * a1 - m.m32 * a0,
            m33 = +m.m20 * a3 - m.m21 * a1 + m.m22 * a0,
        };
        return r;
    }

    /// <summary>
    /// Order matters: moving by 1 after scaling by 2 takes x = 1 to 3, while scaling after moving
    /// takes it to 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] +
                              a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    /// <summary>
    /// The w of v decides whether translation counts: 1 for a point, 0 for a direction.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>A point through the full matrix, projection included.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var v = this * new Vector4(p.x, p.y, p.z, 1);
        // The perspective divide: (4, 2, 6, 2) becomes (2, 1, 3). A w of 0 cannot be divided by,
        // so the components are then returned undivided.
        var w = v.w == 0 ? 1 : 1f / v.w;
        return new Vector3(v.x * w, v.y * w, v.z * w);
    }

    /// <summary>A point through an affine matrix (the bottom row is taken as 0 0 0 1).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>A direction: rotated and scaled, not moved.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Compares the floats exactly, with no tolerance. A NaN element makes a matrix unequal even to
    /// itself, and Equals follows suit.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 16; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    /// <summary>
    /// Goes by columns because HashCode.Combine takes at most eight values and there are sixteen
    /// elements.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>
    /// Prints one row per line, although storage runs by column.
    /// </summary>
    public override readonly string ToString() =>
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n" +
        $"{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n";
}

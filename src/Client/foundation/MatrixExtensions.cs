using Engine;

/// <summary>Position, scale and rotation read back out of a transformation matrix (columns: x, y, z axes, translation).</summary>
public static class MatrixExtensions
{
    public static Vector3 ExtractPosition(this Matrix4x4 matrix) => new(matrix.m03, matrix.m13, matrix.m23);

    /// <summary>The lengths of the first three columns, each over all four rows.</summary>
    public static Vector3 ExtractScale(this Matrix4x4 matrix) => new(
        matrix.GetColumn(0).magnitude, matrix.GetColumn(1).magnitude, matrix.GetColumn(2).magnitude);

    /// <summary>The rotation looking along the third column with the second as up.</summary>
    public static Quaternion ExtractRotation(this Matrix4x4 matrix)
    {
        var forward = new Vector3(matrix.m02, matrix.m12, matrix.m22);
        var up = new Vector3(matrix.m01, matrix.m11, matrix.m21);
        // a flattened third column has no direction of its own: the first two columns still give one
        if (forward.magnitude <= 0.0001f) forward = Vector3.Cross(new Vector3(matrix.m00, matrix.m10, matrix.m20), up);
        return Quaternion.LookRotation(forward, up);
    }
}

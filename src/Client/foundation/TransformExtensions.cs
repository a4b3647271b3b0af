using Engine;

/// <summary>
/// Transform operations in separate numbers, for the scripts, which cannot pass vectors, rotations or matrices
/// cheaply: a getter returns x and gives the other parts through out parameters.
/// </summary>
public static class TransformExtensions
{
    public static void SetPosition(this Transform t, float x, float y, float z) => t.position = new Vector3(x, y, z);
    public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.localPosition = new Vector3(x, y, z);
    public static void SetLocalScale(this Transform t, float x, float y, float z) => t.localScale = new Vector3(x, y, z);

    public static float GetPosition(this Transform t, out float y, out float z) => Split(t.position, out y, out z);
    public static float GetLocalPosition(this Transform t, out float y, out float z) => Split(t.localPosition, out y, out z);
    public static float GetLocalScale(this Transform t, out float y, out float z) => Split(t.localScale, out y, out z);

    public static void SetRotation(this Transform t, float x, float y, float z, float w) => t.rotation = new Quaternion(x, y, z, w);
    public static void SetLocalRotation(this Transform t, float x, float y, float z, float w) => t.localRotation = new Quaternion(x, y, z, w);

    public static float GetRotation(this Transform t, out float y, out float z, out float w) => Split(t.rotation, out y, out z, out w);
    public static float GetLocalRotation(this Transform t, out float y, out float z, out float w) => Split(t.localRotation, out y, out z, out w);

    public static void ResetPosition(this Transform t) => t.position = Vector3.zero;
    public static void ResetLocalPosition(this Transform t) => t.localPosition = Vector3.zero;
    public static void ResetRotation(this Transform t) => t.rotation = Quaternion.identity;
    public static void ResetLocalRotation(this Transform t) => t.localRotation = Quaternion.identity;
    public static void ResetLocalScale(this Transform t) => t.localScale = Vector3.one;

    public static void ResetLocalTRS(this Transform t)
    {
        t.ResetLocalPosition();
        t.ResetLocalRotation();
        t.ResetLocalScale();
    }

    /// <summary>Takes the other's local scale, world rotation and world position, in that order.</summary>
    public static void Copy(this Transform t, Transform from)
    {
        t.localScale = from.localScale;
        t.rotation = from.rotation;
        t.position = from.position;
    }

    /// <summary>Takes the other's local scale, local rotation and local position, in that order.</summary>
    public static void CopyLocal(this Transform t, Transform from)
    {
        t.localScale = from.localScale;
        t.localRotation = from.localRotation;
        t.localPosition = from.localPosition;
    }

    /// <summary>Turns the transform as the main camera is turned; with no main camera it stays as it is.</summary>
    public static void SetRotationFaceMainCamera(this Transform t)
    {
        if (Camera.main is { } camera) t.rotation = camera.transform.rotation;
    }

    public static float InverseTransformPointEx(this Transform t, float x, float y, float z, out float oy, out float oz) =>
        Split(t.InverseTransformPoint(new Vector3(x, y, z)), out oy, out oz);

    /// <summary>The y of the world rotation's Euler angles, from 0 up to 360.</summary>
    public static float RotationEulerAnglesY(this Transform t) => t.rotation.eulerAngles.y;

    public static void FromMatrix(this Transform t, Matrix4x4 matrix)
    {
        t.localScale = matrix.ExtractScale();
        t.localRotation = matrix.ExtractRotation();
        t.localPosition = matrix.ExtractPosition();
    }

    /// <summary>With the rotation known, the scale is the diagonal of the matrix with that rotation taken back out.</summary>
    public static void FromMatrix(this Transform t, Matrix4x4 matrix, Quaternion rotation)
    {
        t.localRotation = rotation;
        var unrotated = Matrix4x4.TRS(Vector3.zero, Quaternion.Inverse(rotation), Vector3.one) * matrix;
        t.localScale = new Vector3(unrotated.m00, unrotated.m11, unrotated.m22);
        t.localPosition = matrix.ExtractPosition();
    }

    static float Split(Vector3 v, out float y, out float z)
    {
        y = v.y;
        z = v.z;
        return v.x;
    }

    static float Split(Quaternion q, out float y, out float z, out float w)
    {
        y = q.y;
        z = q.z;
        w = q.w;
        return q.x;
    }
}

/*
 * Stores only the local position, rotation and scale as truth and composes the world matrix and
 * rotation through the parent chain when they are read. World setters convert the value into the
 * parent's space and end in the local setters, which call Invalidate to drop the caches of this
 * node and those below it. EnsureWorld rebuilds the matrix and rotation, while the inverse matrix
 * waits until worldToLocalMatrix asks for it. Code that writes the local fields directly must call
 * Invalidate itself.
 */
namespace Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are derived on demand and cached
/// until the object or one of its parents moves.
/// </summary>
public partial class Transform : Component
{
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.identity;
    Vector3 localScaleValue = Vector3.one;

    // an invalid cache here means every child's cache is invalid too, so invalidation stops at the first invalid node
    bool worldValid;
    /// <summary>
    /// Speaks for worldToLocal only and counts only while worldValid is true; rebuilding
    /// localToWorld clears it.
    /// </summary>
    bool inverseValid;
    Matrix4x4 localToWorld;
    Matrix4x4 worldToLocal;
    Quaternion worldRotation;

    internal Transform()
    {
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            // Normalizing keeps repeated turns, as in Rotate, from drifting away from unit length,
            // which the matrix and rotation products expect.
            localRotationValue = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            Invalidate();
        }
    }

    public Vector3 localEulerAngles
    {
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        // The engine's == is used for the parent, so a destroyed parent counts as none and the
        // local value is read as the world value.
        get => parentTransform == null ? localPositionValue : LocalToWorld.GetPosition();
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parentTransform == null) return localRotationValue;
            EnsureWorld();
            return worldRotation;
        }
        // World rotation is parent * local, so the local one is the parent's inverse * value.
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact unless a parent is rotated and unevenly scaled).</summary>
    public Vector3 lossyScale =>
        parentTransform == null ? localScaleValue : Vector3.Scale(parentTransform.lossyScale, localScaleValue);

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // The result is the turn from the world's right axis to the value, so it replaces the
        // whole previous rotation instead of adding to it.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix => LocalToWorld;

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must come before the inverseValid test, because a rebuild of localToWorld clears
            // that flag.
            EnsureWorld();
            if (!inverseValid)
            {
                worldToLocal = Matrix4x4.Inverse(localToWorld);
                inverseValid = true;
            }
            return worldToLocal;
        }
    }

    Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    void EnsureWorld()
    {
        if (worldValid) return;
        var local = Matrix4x4.TRS(localPositionValue, localRotationValue, localScaleValue);
        if (parentTransform == null)
        {
            localToWorld = local;
            worldRotation = localRotationValue;
        }
        else
        {
            // Reading the parent's matrix validates the parent first, and so on up the chain. A
            // valid node therefore has valid parents, which is what lets Invalidate stop early.
            localToWorld = parentTransform.LocalToWorld * local;
            // Chained from quaternions instead of being taken out of the matrix, so scale has no
            // part in it.
            worldRotation = parentTransform.rotation * localRotationValue;
        }
        worldValid = true;
        inverseValid = false;
    }

    internal void Invalidate()
    {
        // Any child that read its world values since the last change would have made this node
        // valid too, so an invalid node has nothing valid below it. Moving a parent ten times
        // between reads walks its subtree once.
        if (!worldValid) return;
        worldValid = false;
        inverseValid = false;
        foreach (var child in children) child.Invalidate();
    }

    public Vector3 TransformPoint(Vector3 position) => LocalToWorld.MultiplyPoint3x4(position);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    /// <summary>
    /// Undoes TransformPoint through the inverse matrix, translation and scale included.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 position) => worldToLocalMatrix.MultiplyPoint3x4(position);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>A direction turned into world axes; scale does not change it.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    /// <summary>
    /// Uses the rotation alone, so the length is kept; InverseTransformVector goes through the
    /// matrix and undoes scale as well.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 InverseTransformDirection(float x, float y, float z) =>
        InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>A vector turned and scaled into world axes, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorld.MultiplyVector(vector);

    public Vector3 TransformVector(float x, float y, float z) => TransformVector(new Vector3(x, y, z));
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(float x, float y, float z) => InverseTransformVector(new Vector3(x, y, z));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) =>
        Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        // A null or destroyed reference means world axes.
        if (relativeTo != null) position += relativeTo.TransformDirection(translation);
        else position += translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.Euler(eulers);
        // A turn multiplied on the right acts about the object's own axes, one on the left about
        // world axes; swapping the operands would swap the two spaces.
        if (relativeTo == Space.Self) localRotation = localRotationValue * turn;
        else rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRotationValue * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var turn = Quaternion.AngleAxis(angle, axis);
        // Only the offset from the point is turned: half a turn about the up axis through the
        // origin takes (1, 0, 0) to (-1, 0, 0). The rotation then gets the same turn, so the
        // object keeps facing the point as before.
        position = point + turn * (position - point);
        rotation = turn * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (direction.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    /// <summary>
    /// Writes the fields directly and invalidates once. The rotation needs no normalizing here,
    /// since the original's was normalized when it was set. Parent and children are not copied.
    /// </summary>
    internal void CopyLocalFrom(Transform original)
    {
        localPositionValue = original.localPositionValue;
        localRotationValue = original.localRotationValue;
        localScaleValue = original.localScaleValue;
        Invalidate();
    }

    /// <summary>
    /// Stores all three values with a single Invalidate. SetWorldPlacement passes local values it
    /// has already converted, so nothing here looks at the parent.
    /// </summary>
    internal void SetLocalQuietly(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPositionValue = position;
        localRotationValue = Quaternion.Normalize(rotation);
        localScaleValue = scale;
        Invalidate();
    }
}

/*
 * Builds vectors and a quaternion from plain floats, passes them to Physics.BoxCastNonAlloc and
 * returns its hit count unchanged. The two overloads differ only in where the box's orientation
 * comes from.
 */
using Engine;

/// <summary>The box cast in separate numbers, for the scripts.</summary>
public static class PhysicsExtend
{
    /// <summary>
    /// The half values are half the box's size, so a box 2 wide takes halfX 1. The rotation is a
    /// quaternion: 0, 0, 0, 1 leaves the box unturned. The length of hits limits the count.
    /// </summary>
    public static int BoxCastNonAllocEx(float centerX, float centerY, float centerZ, float halfX, float halfY, float halfZ,
        float dirX, float dirY, float dirZ, RaycastHit[] hits, float rotX, float rotY, float rotZ, float rotW,
        float distance, int layerMask, QueryTriggerInteraction queryTriggerInteraction) =>
        Physics.BoxCastNonAlloc(new Vector3(centerX, centerY, centerZ), new Vector3(halfX, halfY, halfZ),
            new Vector3(dirX, dirY, dirZ), hits, new Quaternion(rotX, rotY, rotZ, rotW), distance, layerMask,
            queryTriggerInteraction);

    /// <summary>The same with the transform's world rotation as the box's orientation.</summary>
    public static int BoxCastNonAllocEx(float centerX, float centerY, float centerZ, float halfX, float halfY, float halfZ,
        float dirX, float dirY, float dirZ, RaycastHit[] hits, Transform orientation, float distance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction) =>
        Physics.BoxCastNonAlloc(new Vector3(centerX, centerY, centerZ), new Vector3(halfX, halfY, halfZ),
            new Vector3(dirX, dirY, dirZ), hits, orientation.rotation, distance, layerMask, queryTriggerInteraction);
}

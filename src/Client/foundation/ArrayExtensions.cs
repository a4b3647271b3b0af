/*
 * Reads and writes whole elements of arrays and lists by index. The getters fetch the element and
 * let a Split overload take it apart, and the setters build a new value from the numbers and store
 * it over the old one. An index outside the container throws in both directions.
 */
using Engine;

/// <summary>
/// Element access to vector and bounding-sphere containers in separate numbers, for the scripts, which cannot pass
/// such records cheaply: the first number is returned, the rest come back through out parameters.
/// </summary>
public static class ArrayExtensions
{
    public static float GetVector3(this Vector3[] array, int index, out float y, out float z) => Split(array[index], out y, out z);

    public static float GetVector3(this List<Vector3> list, int index, out float y, out float z) => Split(list[index], out y, out z);

    public static void SetVector3(this Vector3[] array, int index, float x, float y, float z) => array[index] = new Vector3(x, y, z);

    /// <summary>
    /// Replaces an existing element and never appends, so index must be below the list's Count.
    /// </summary>
    public static void SetVector3(this List<Vector3> list, int index, float x, float y, float z) => list[index] = new Vector3(x, y, z);

    public static float GetBoundingSpehere(this BoundingSphere[] array, int index, out float py, out float pz, out float radius) =>
        Split(array[index], out py, out pz, out radius);

    public static float GetBoundingSpehere(this List<BoundingSphere> list, int index, out float py, out float pz, out float radius) =>
        Split(list[index], out py, out pz, out radius);

    /// <summary>
    /// All four numbers are needed even to change one, since the sphere is replaced whole.
    /// </summary>
    public static void SetBoundingSphere(this BoundingSphere[] array, int index, float px, float py, float pz, float radius) =>
        array[index] = new BoundingSphere(new Vector3(px, py, pz), radius);

    public static void SetBoundingSphere(this List<BoundingSphere> list, int index, float px, float py, float pz, float radius) =>
        list[index] = new BoundingSphere(new Vector3(px, py, pz), radius);

    /// <summary>
    /// The vector (1, 2, 3) returns 1 and sets y to 2 and z to 3.
    /// </summary>
    static float Split(Vector3 v, out float y, out float z)
    {
        y = v.y;
        z = v.z;
        return v.x;
    }

    static float Split(BoundingSphere s, out float py, out float pz, out float radius)
    {
        radius = s.radius;
        // The centre goes through the vector overload: centre (1, 2, 3) with radius 4 returns 1,
        // with py 2, pz 3 and radius 4.
        return Split(s.position, out py, out pz);
    }
}

/*
 * Adds vector and rotation support to BinaryReader and BinaryWriter as bare runs of floats, 12
 * bytes for a vector and 16 for a rotation, with no length or tag, so reads must follow the order
 * of the writes.
 */
using Engine;

/// <summary>Vectors and rotations as little-endian 32-bit floats.</summary>
public static class BinaryExtends
{
    public static Vector3 ReadVector3(this BinaryReader reader) =>
        new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    public static void WriteVector3(this BinaryWriter writer, Vector3 v)
    {
        writer.Write(v.x);
        writer.Write(v.y);
        writer.Write(v.z);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the stream order x, y, z, w becomes the argument
    /// order.
    /// </summary>
    public static Quaternion ReadQuaternion(this BinaryReader reader) =>
        new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    public static void WriteQuaternion(this BinaryWriter writer, Quaternion q)
    {
        writer.Write(q.x);
        writer.Write(q.y);
        writer.Write(q.z);
        writer.Write(q.w);
    }
}

using System.Text;

/// <summary>
/// The binary conventions of the build-side records: little-endian 32-bit numbers, texts as a 7-bit length and
/// UTF-8, booleans as one byte, and text arrays as a count and the texts, a count of 0 or less reading as null.
/// </summary>
static class RecordBinary
{
    public static BinaryReader Reader(byte[] bytes) => new(new MemoryStream(bytes, writable: false), Encoding.UTF8);

    public static BinaryWriter Writer(MemoryStream stream) => new(stream, Encoding.UTF8, leaveOpen: true);

    public static string[]? ReadTexts(BinaryReader reader)
    {
        var n = reader.ReadInt32();
        if (n <= 0) return null;
        // more texts than bytes left can only come from damaged data
        if (n > reader.BaseStream.Length - reader.BaseStream.Position) throw new InvalidDataException("text count " + n + " out of range");
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = reader.ReadString();
        return texts;
    }

    public static void WriteTexts(BinaryWriter writer, string[]? texts)
    {
        writer.Write(texts?.Length ?? 0);
        if (texts == null) return;
        foreach (var t in texts) writer.Write(t);
    }

    public static int ReadCount(BinaryReader reader)
    {
        var n = reader.ReadInt32();
        if (n > reader.BaseStream.Length - reader.BaseStream.Position) throw new InvalidDataException("count " + n + " out of range");
        return n;
    }

    public static bool AtEnd(BinaryReader reader) => reader.BaseStream.Position >= reader.BaseStream.Length;
}

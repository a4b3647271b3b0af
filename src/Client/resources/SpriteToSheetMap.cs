/// <summary>
/// Which sheet record holds each sprite: sprite path as requested (with "/") to the path the record loads under.
/// Read from the binary text asset that the build writes; bytes after the last pair are ignored, as the build may
/// pad the file with zeros.
/// </summary>
public class SpriteToSheetMap : Dictionary<string, string>
{
    /// <summary>The map in the bytes; damaged bytes or a sprite path given twice raise to the caller.</summary>
    public static SpriteToSheetMap CreateFromBinary(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var map = new SpriteToSheetMap();
        using var reader = RecordBinary.Reader(bytes);
        map.Read(reader);
        return map;
    }

    /// <summary>Empties the map and reads the pairs; a sprite path given twice or damaged bytes raise <see cref="InvalidDataException"/>.</summary>
    public void Read(BinaryReader reader)
    {
        Clear();
        try
        {
            var count = RecordBinary.ReadCount(reader);
            for (int i = 0; i < count; i++)
            {
                var spritePath = reader.ReadString();
                var sheetPath = reader.ReadString();
                if (!TryAdd(spritePath, sheetPath)) throw new InvalidDataException("the sprite '" + spritePath + "' is mapped twice");
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the sprite-to-sheet map is cut short");
        }
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(Count);
        foreach (var (spritePath, sheetPath) in this)
        {
            writer.Write(spritePath);
            writer.Write(sheetPath);
        }
    }

    public byte[] toBinary()
    {
        using var stream = new MemoryStream();
        using (var writer = RecordBinary.Writer(stream)) Write(writer);
        return stream.ToArray();
    }
}

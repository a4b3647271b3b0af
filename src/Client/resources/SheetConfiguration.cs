/// <summary>
/// The placement table of one sheet, as the build writes it: the sheet texture's path, the pixels per unit, then
/// each sprite's key (its path with "/" as "+") and its 56-byte placement.
/// </summary>
static class SheetConfiguration
{
    /// <summary>
    /// Reads the entries into the map, a later key replacing an earlier; returns the pixels per unit. Damaged bytes
    /// raise <see cref="InvalidDataException"/>.
    /// </summary>
    public static float Read(byte[] bytes, Dictionary<string, SpriteInfo> entries, out string texturePath)
    {
        using var reader = RecordBinary.Reader(bytes);
        try
        {
            texturePath = reader.ReadString();
            var pixelsPerUnit = reader.ReadSingle();
            var count = RecordBinary.ReadCount(reader);
            for (int i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                var info = new SpriteInfo();
                info.Read(reader);
                entries[key] = info;
            }
            return pixelsPerUnit;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the sheet configuration is cut short");
        }
    }

    /// <summary>The bytes of the table, entries in ascending order of key so a build is repeatable.</summary>
    public static byte[] Write(string texturePath, float pixelsPerUnit, IReadOnlyDictionary<string, SpriteInfo> entries)
    {
        using var stream = new MemoryStream();
        using (var writer = RecordBinary.Writer(stream))
        {
            writer.Write(texturePath);
            writer.Write(pixelsPerUnit);
            writer.Write(entries.Count);
            foreach (var key in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                writer.Write(key);
                entries[key].Write(writer);
            }
        }
        return stream.ToArray();
    }
}

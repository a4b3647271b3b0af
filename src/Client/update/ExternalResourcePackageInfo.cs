/// <summary>
/// The index at the head of an external package: the compression of its entries and one record per entry.
/// Little-endian; a string is its UTF-8 byte count as a 7-bit variable-length number, then the bytes.
/// </summary>
public class ExternalResourcePackageInfo
{
    public byte compressType;
    public ExternalResourcePackageFileInfo[] fileInfos = [];

    /// <exception cref="InvalidDataException">the count is negative or larger than the file could hold</exception>
    public void Read(BinaryReader reader)
    {
        compressType = reader.ReadByte();
        var count = reader.ReadInt32();
        // every entry takes at least 13 bytes, so a count beyond that is a damaged file, not a reason to allocate
        if (count < 0 || (reader.BaseStream.CanSeek && count > (reader.BaseStream.Length - reader.BaseStream.Position) / 13))
            throw new InvalidDataException("external package index counts " + count + " entries");
        fileInfos = new ExternalResourcePackageFileInfo[count];
        for (int i = 0; i < count; i++) fileInfos[i].Read(reader);
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(compressType);
        writer.Write(fileInfos.Length);
        foreach (var info in fileInfos) info.Write(writer);
    }
}

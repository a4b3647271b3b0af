/// <summary>One entry of an external package's index: its path, decoded length, and where its stored bytes lie after the index.</summary>
public struct ExternalResourcePackageFileInfo
{
    public string fileName;
    public int originalLength;
    public int begin;
    public int length;

    public void Read(BinaryReader reader)
    {
        fileName = reader.ReadString();
        originalLength = reader.ReadInt32();
        begin = reader.ReadInt32();
        length = reader.ReadInt32();
    }

    public readonly void Write(BinaryWriter writer)
    {
        writer.Write(fileName ?? "");
        writer.Write(originalLength);
        writer.Write(begin);
        writer.Write(length);
    }
}

using System.Text;

namespace Client.Tests.ui;

/// <summary>Hand-made field blobs for tests, byte by byte as the format lays them out.</summary>
sealed class Blob
{
    readonly MemoryStream stream = new();
    readonly BinaryWriter writer;

    public Blob() => writer = new BinaryWriter(stream, Encoding.UTF8);

    /// <summary>Starts an object: its class name and its field count.</summary>
    public static Blob Object(string className, int fieldCount) => new Blob().Str(className).I32(fieldCount);

    public Blob Str(string s)
    {
        writer.Write(s);
        return this;
    }

    public Blob Field(string name, sbyte tag) => Str(name).I8(tag);

    public Blob I8(sbyte v)
    {
        writer.Write(v);
        return this;
    }

    public Blob I16(short v)
    {
        writer.Write(v);
        return this;
    }

    public Blob I32(int v)
    {
        writer.Write(v);
        return this;
    }

    public Blob F32(float v)
    {
        writer.Write(v);
        return this;
    }

    public Blob Raw(params byte[] bytes)
    {
        writer.Write(bytes);
        return this;
    }

    public byte[] Bytes()
    {
        writer.Flush();
        return stream.ToArray();
    }
}

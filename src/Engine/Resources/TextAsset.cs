using System.Text;

namespace Engine;

/// <summary>A text or binary file of the built-in resources.</summary>
public class TextAsset : Object
{
    readonly byte[] data;
    string? decoded;

    public TextAsset() : this("")
    {
    }

    public TextAsset(string text)
    {
        data = Encoding.UTF8.GetBytes(text ?? "");
        decoded = text ?? "";
    }

    internal TextAsset(byte[] bytes, string name)
    {
        data = bytes;
        this.name = name;
    }

    /// <summary>The content as UTF-8 text; a leading byte-order mark is not part of it.</summary>
    public string text => decoded ??= Decode(data);

    /// <summary>A copy of the raw content.</summary>
    public byte[] bytes => (byte[])data.Clone();

    public long dataSize => data.LongLength;

    static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}

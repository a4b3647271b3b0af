/*
 * Turns objects into table text through a DataSerializer that writes to a DataWriter, and reads
 * them back through a DataParser over a DataReader. The string overloads only wrap the stream
 * ones, and null passes straight through in both.
 */
namespace Lua;

/// <summary>Plain data objects to Lua table constructor text and back.</summary>
public static class LuaSerializer
{
    public static string? Serialize(object? obj)
    {
        if (obj == null) return null;
        var text = new StringWriter();
        Serialize(obj, text);
        return text.ToString();
    }

    public static void Serialize(object? obj, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (obj == null) return;
        var sink = new DataWriter(writer);
        new DataSerializer(sink).Serialize(obj);
        // The sink rarely flushes by itself, so without this call a short text could stay in the
        // caller's buffered writer.
        sink.Flush();
    }

    public static T Deserialize<T>(TextReader reader)
    {
        if (reader == null) throw new ArgumentNullException(null, "Reader cannot be null");
        return new DataParser(new DataReader(reader)).Parse<T>();
    }

    public static T Deserialize<T>(string? data) => data == null ? default! : Deserialize<T>(new StringReader(data));
}

using LuaBinding.Pb.Codec;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb;

/// <summary>
/// Encodes and decodes messages of a <see cref="DescriptorPool"/> from C#, in the value model of
/// <see cref="ObjectValueSource"/> and <see cref="ObjectValueSink"/>: the same codec that "pb" runs for Lua.
/// </summary>
public static class PbCodec
{
    public static byte[] Encode(DescriptorPool pool, string typeName, IDictionary<string, object?> message)
    {
        var type = Find(pool, typeName);
        var source = new ObjectValueSource(message);
        var writer = new WireWriter();
        MessageEncoder.Encode(ref source, 0, type, writer);
        return writer.Written.ToArray();
    }

    public static Dictionary<string, object?> Decode(DescriptorPool pool, string typeName, ReadOnlySpan<byte> data)
    {
        var type = Find(pool, typeName);
        var sink = new ObjectValueSink();
        MessageDecoder.Decode(ref sink, type, data);
        return (Dictionary<string, object?>)sink.Result!;
    }

    static MessageType Find(DescriptorPool pool, string typeName) =>
        pool.FindMessage(typeName) ?? throw new PbException($"unknown message type '{typeName}'");
}

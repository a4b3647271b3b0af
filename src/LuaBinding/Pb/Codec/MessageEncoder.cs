using System.Runtime.CompilerServices;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Writes a message read from a value source, field by field in number order. Generic over the source so that each
/// source gets its own compiled copy with direct calls.
/// </summary>
static class MessageEncoder
{
    /// <summary>Nesting limit: deeper is taken for a table that contains itself.</summary>
    public const int MaxDepth = 100;

    public static void Encode<T>(ref T source, int message, MessageType type, WireWriter writer) where T : struct, IValueSource
    {
        if (source.KindOf(message) != ValueKind.Table) throw ScalarConversions.Expected(ref source, message, "table");
        EncodeMessage(ref source, message, type, writer, 0);
    }

    // Each step's try stays in a small method of its own around the loop: the JIT inlines no native call inside a
    // try region, and the Lua reads of the loop would each go through a stub.

    static void EncodeMessage<T>(ref T source, int message, MessageType type, WireWriter writer, int depth)
        where T : struct, IValueSource
    {
        // the ordinal + 1 of the field being written, 0 for none: an int, so that setting it needs no write barrier
        var failing = 0;
        try
        {
            EncodeFields(ref source, message, type, writer, depth, ref failing);
        }
        catch (PbException e)
        {
            if (failing != 0) e.Within(type.FieldArray[failing - 1].Name);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void EncodeFields<T>(ref T source, int message, MessageType type, WireWriter writer, int depth, ref int failing)
        where T : struct, IValueSource
    {
        if (depth > MaxDepth) throw new PbException($"messages nested deeper than {MaxDepth} (does a table contain itself?)");
        // which oneofs have a member set: bits for the first 64, an array past them
        var oneofsSet = 0UL;
        var moreOneofsSet = type.OneofCount > 64 ? new bool[type.OneofCount] : null;
        var fields = type.FieldArray;
        // field values stay held until the message is done: one release instead of one per field
        var first = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            failing = 0;
            var value = source.GetField(message, field);
            if (first == 0) first = value;
            var kind = source.KindOf(value);
            if (kind == ValueKind.Nil) continue;
            failing = i + 1;
            if (field.OneofIndex >= 0 && SetOneof(ref oneofsSet, moreOneofsSet, field.OneofIndex))
                throw OneofConflict(ref source, type, first, i);
            if (field.IsMap) EncodeMap(ref source, value, kind, field, writer, depth);
            else if (field.IsRepeated) EncodeList(ref source, value, kind, field, writer, depth);
            else EncodeValue(ref source, value, kind, field, writer, depth, field.SkipsZero);
        }
        failing = 0;
        if (first != 0) source.Release(first);
    }

    /// <summary>Marks a oneof as set; true when it was set already.</summary>
    static bool SetOneof(ref ulong set, bool[]? more, int oneof)
    {
        if (oneof >= 64)
        {
            var was = more![oneof];
            more[oneof] = true;
            return was;
        }
        var bit = 1UL << oneof;
        var taken = (set & bit) != 0;
        set |= bit;
        return taken;
    }

    // the values of the message's fields sit from first up, one per field: the earlier member is the set one before
    static PbException OneofConflict<T>(ref T source, MessageType type, int first, int at) where T : struct, IValueSource
    {
        var fields = type.FieldArray;
        var field = fields[at];
        var earlier = 0;
        while (fields[earlier].OneofIndex != field.OneofIndex || source.KindOf(first + earlier) == ValueKind.Nil) earlier++;
        return new PbException(
            $"oneof '{type.Oneofs[field.OneofIndex].Name}' has both '{fields[earlier].Name}' and '{field.Name}' set");
    }

    static void EncodeList<T>(ref T source, int list, ValueKind kind, MessageField field, WireWriter writer, int depth)
        where T : struct, IValueSource
    {
        var failing = 0;
        try
        {
            EncodeItems(ref source, list, kind, field, writer, depth, ref failing);
        }
        catch (PbException e)
        {
            if (failing != 0) e.Within($"[{failing}]");
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void EncodeItems<T>(ref T source, int list, ValueKind kind, MessageField field, WireWriter writer, int depth, ref int failing)
        where T : struct, IValueSource
    {
        if (kind != ValueKind.Table) throw ScalarConversions.Expected(ref source, list, "table (a list)");
        var count = source.Length(list);
        if (count == 0) return;
        var mark = 0;
        if (field.IsPacked)
        {
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            mark = writer.BeginLength();
        }
        // items stay held in runs, released once a run is full rather than one by one
        const int Run = 16;
        var held = 0;
        for (var index = 1; index <= count; index++)
        {
            var item = source.GetItem(list, index);
            if (held == 0) held = item;
            failing = index;
            var itemKind = source.KindOf(item);
            if (itemKind == ValueKind.Nil) throw new PbException("nil in a list");
            if (field.IsPacked) WriteScalar(ref source, item, itemKind, field, writer);
            else EncodeValue(ref source, item, itemKind, field, writer, depth, skipZero: false);
            failing = 0;
            if (item - held == Run - 1)
            {
                source.Release(held);
                held = 0;
            }
        }
        if (held != 0) source.Release(held);
        if (field.IsPacked) writer.EndLength(mark);
    }

    static void EncodeMap<T>(ref T source, int map, ValueKind kind, MessageField field, WireWriter writer, int depth)
        where T : struct, IValueSource
    {
        // the stack index of the key whose entry is being written
        var failing = 0;
        try
        {
            EncodeEntries(ref source, map, kind, field, writer, depth, ref failing);
        }
        catch (PbException e)
        {
            if (failing != 0) e.Within($"[{source.Describe(failing)}]");
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void EncodeEntries<T>(ref T source, int map, ValueKind kind, MessageField field, WireWriter writer, int depth, ref int failing)
        where T : struct, IValueSource
    {
        if (kind != ValueKind.Table) throw ScalarConversions.Expected(ref source, map, "table (a map)");
        var entryType = field.MessageType;
        var keyField = entryType.FindField(1)!;
        var valueField = entryType.FindField(2)!;
        var cursor = source.BeginEntries(map);
        while (source.NextEntry(map, cursor))
        {
            var value = cursor + 1;
            failing = cursor;
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            var mark = writer.BeginLength();
            EncodeValue(ref source, cursor, source.KindOf(cursor), keyField, writer, depth, skipZero: false);
            EncodeValue(ref source, value, source.KindOf(value), valueField, writer, depth, skipZero: false);
            writer.EndLength(mark);
            failing = 0;
        }
    }

    /// <summary>Writes one tagged value: a nested message, or a scalar (left out when proto3 skips its zero).</summary>
    // numbers, bools and enums, most of a message, are written inline in the caller's loop
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void EncodeValue<T>(
        ref T source, int value, ValueKind kind, MessageField field, WireWriter writer, int depth, bool skipZero)
        where T : struct, IValueSource
    {
        if (field.Kind is FieldKind.Message or FieldKind.Group or FieldKind.String or FieldKind.Bytes)
        {
            EncodeDelimited(ref source, value, kind, field, writer, depth, skipZero);
            return;
        }
        // scalars go through a scratch write so that a zero can be dropped after its conversion was checked
        var start = writer.Length;
        writer.WriteTag(field.Number, field.WireType);
        if (!WriteScalar(ref source, value, kind, field, writer) && skipZero) writer.Truncate(start);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void EncodeDelimited<T>(
        ref T source, int value, ValueKind kind, MessageField field, WireWriter writer, int depth, bool skipZero)
        where T : struct, IValueSource
    {
        if (field.Kind == FieldKind.Message)
        {
            if (kind != ValueKind.Table) throw ScalarConversions.Expected(ref source, value, $"table (message {field.TypeName})");
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            var mark = writer.BeginLength();
            EncodeMessage(ref source, value, field.MessageType, writer, depth + 1);
            writer.EndLength(mark);
            return;
        }
        if (field.Kind == FieldKind.Group) throw new PbException("group fields are not supported");
        var bytes = ScalarConversions.ToBytes(ref source, value, kind);
        if (skipZero && bytes.IsEmpty) return;
        writer.WriteTag(field.Number, WireType.LengthDelimited);
        writer.WriteLengthDelimited(bytes);
    }

    /// <summary>Writes a number, bool or enum without its tag; false when the value was zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool WriteScalar<T>(ref T source, int value, ValueKind kind, MessageField field, WireWriter writer)
        where T : struct, IValueSource
    {
        switch (field.Kind)
        {
            case FieldKind.Int32:
            {
                var x = ScalarConversions.ToInt32(ref source, value, kind);
                writer.WriteVarint((ulong)(long)x);
                return x != 0;
            }
            case FieldKind.SInt32:
            {
                var x = ScalarConversions.ToInt32(ref source, value, kind);
                writer.WriteVarint((uint)((x << 1) ^ (x >> 31)));
                return x != 0;
            }
            case FieldKind.UInt32:
            {
                var x = ScalarConversions.ToUInt32(ref source, value, kind);
                writer.WriteVarint(x);
                return x != 0;
            }
            case FieldKind.Int64:
            {
                var x = ScalarConversions.ToInt64(ref source, value, kind, acceptsString: true);
                writer.WriteVarint((ulong)x);
                return x != 0;
            }
            case FieldKind.SInt64:
            {
                var x = ScalarConversions.ToInt64(ref source, value, kind, acceptsString: true);
                writer.WriteVarint((ulong)((x << 1) ^ (x >> 63)));
                return x != 0;
            }
            case FieldKind.UInt64:
            {
                var x = ScalarConversions.ToUInt64(ref source, value, kind, acceptsString: true);
                writer.WriteVarint(x);
                return x != 0;
            }
            case FieldKind.Fixed32:
            {
                var x = ScalarConversions.ToUInt32(ref source, value, kind);
                writer.WriteFixed32(x);
                return x != 0;
            }
            case FieldKind.SFixed32:
            {
                var x = ScalarConversions.ToInt32(ref source, value, kind);
                writer.WriteFixed32((uint)x);
                return x != 0;
            }
            case FieldKind.Fixed64:
            {
                var x = ScalarConversions.ToUInt64(ref source, value, kind, acceptsString: true);
                writer.WriteFixed64(x);
                return x != 0;
            }
            case FieldKind.SFixed64:
            {
                var x = ScalarConversions.ToInt64(ref source, value, kind, acceptsString: true);
                writer.WriteFixed64((ulong)x);
                return x != 0;
            }
            case FieldKind.Float:
            {
                var bits = BitConverter.SingleToUInt32Bits((float)ScalarConversions.ToDouble(ref source, value, kind));
                writer.WriteFixed32(bits);
                return bits != 0;
            }
            case FieldKind.Double:
            {
                var bits = BitConverter.DoubleToUInt64Bits(ScalarConversions.ToDouble(ref source, value, kind));
                writer.WriteFixed64(bits);
                return bits != 0;
            }
            case FieldKind.Bool:
            {
                var x = ScalarConversions.ToBoolean(ref source, value, kind);
                writer.WriteVarint(x ? 1UL : 0UL);
                return x;
            }
            case FieldKind.Enum:
            {
                var x = ScalarConversions.ToEnum(ref source, value, kind, field.EnumType);
                writer.WriteVarint((ulong)(long)x);
                return x != 0;
            }
            default:
                throw new PbException($"a {field.Kind} value cannot be written as a number");
        }
    }
}

using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Reads wire bytes into a value sink. Unknown fields are skipped, packed and unpacked repeated numbers are both
/// read, a repeated singular message merges into the first, and a later member of a oneof clears the earlier one.
/// </summary>
internal static class MessageDecoder
{
    public static void Decode<T>(ref T sink, MessageType type, ReadOnlySpan<byte> data) where T : struct, IValueSink
    {
        var message = sink.NewMessage(type);
        DecodeInto(ref sink, message, type, data, reuse: false, depth: 0);
        sink.EndMessage(message, type);
    }

    private static void DecodeInto<T>(ref T sink, int message, MessageType type, ReadOnlySpan<byte> data, bool reuse, int depth)
        where T : struct, IValueSink
    {
        if (depth > MessageEncoder.MaxDepth) throw new PbException($"messages nested deeper than {MessageEncoder.MaxDepth}");
        var fields = type.Fields;
        // per field: the handle of its open list, or 1 once a singular message was decoded; and the list's item count
        var slots = fields.Count <= 64 ? stackalloc int[fields.Count] : new int[fields.Count];
        var counts = fields.Count <= 64 ? stackalloc int[fields.Count] : new int[fields.Count];
        var oneofSet = type.Oneofs.Count <= 32 ? stackalloc int[type.Oneofs.Count] : new int[type.Oneofs.Count];
        var firstList = 0;
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            var field = type.FindField(number);
            if (field is null || field.Kind == FieldKind.Group)
            {
                reader.Skip(number, wireType);
                continue;
            }
            var ordinal = field.Ordinal;
            try
            {
                if (field.IsRepeated)
                {
                    ref var list = ref slots[ordinal];
                    if (list == 0)
                    {
                        list = sink.OpenList(message, field, reuse, out counts[ordinal]);
                        if (firstList == 0) firstList = list;
                    }
                    if (field.IsMap)
                    {
                        CheckWireType(field, wireType);
                        DecodeMapEntry(ref sink, list, field, reader.ReadLengthDelimited(), depth);
                    }
                    else if (wireType == WireType.LengthDelimited && field.IsPackable)
                    {
                        var packed = new WireReader(reader.ReadLengthDelimited());
                        while (!packed.AtEnd)
                        {
                            PushScalar(ref sink, field, ref packed);
                            sink.Append(list, ++counts[ordinal]);
                        }
                    }
                    else
                    {
                        CheckWireType(field, wireType);
                        var index = counts[ordinal] + 1;
                        if (field.Kind == FieldKind.Message) DecodeItem(ref sink, field.MessageType, reader.ReadLengthDelimited(), depth, index);
                        else PushScalar(ref sink, field, ref reader);
                        sink.Append(list, counts[ordinal] = index);
                    }
                    continue;
                }

                CheckWireType(field, wireType);
                if (field.OneofIndex >= 0)
                {
                    ref var set = ref oneofSet[field.OneofIndex];
                    if (set != 0 && set != ordinal + 1)
                    {
                        sink.ClearField(message, fields[set - 1]);
                        slots[set - 1] = 0;
                    }
                    set = ordinal + 1;
                }
                if (field.Kind == FieldKind.Message)
                {
                    var childType = field.MessageType;
                    var body = reader.ReadLengthDelimited();
                    var merge = reuse || slots[ordinal] != 0;
                    var child = sink.OpenMessage(message, field, childType, merge);
                    DecodeInto(ref sink, child, childType, body, merge, depth + 1);
                    sink.EndMessage(child, childType);
                    sink.Release(child);
                    slots[ordinal] = 1;
                }
                else
                {
                    PushScalar(ref sink, field, ref reader);
                    sink.SetField(message, field);
                }
            }
            catch (PbException e)
            {
                e.Within(field.Name);
                throw;
            }
        }
        if (firstList != 0) sink.Release(firstList);
    }

    /// <summary>Pushes a new message decoded from a body.</summary>
    private static void DecodeNew<T>(ref T sink, MessageType type, ReadOnlySpan<byte> body, int depth) where T : struct, IValueSink
    {
        var child = sink.NewMessage(type);
        DecodeInto(ref sink, child, type, body, reuse: false, depth + 1);
        sink.EndMessage(child, type);
    }

    private static void DecodeItem<T>(ref T sink, MessageType type, ReadOnlySpan<byte> body, int depth, int index)
        where T : struct, IValueSink
    {
        try
        {
            DecodeNew(ref sink, type, body, depth);
        }
        catch (PbException e)
        {
            e.Within($"[{index}]");
            throw;
        }
    }

    private static void DecodeMapEntry<T>(ref T sink, int map, MessageField field, ReadOnlySpan<byte> entry, int depth)
        where T : struct, IValueSink
    {
        var entryType = field.MessageType;
        var keyField = entryType.FindField(1)!;
        var valueField = entryType.FindField(2)!;
        int keyAt = -1, valueAt = -1;
        var reader = new WireReader(entry);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number is 1 or 2)
            {
                var target = number == 1 ? keyField : valueField;
                if (wireType != target.WireType) throw WrongWireType(target, wireType).Within(target.Name);
                if (number == 1) keyAt = reader.Position;
                else valueAt = reader.Position;
            }
            reader.Skip(number, wireType);
        }

        if (keyAt < 0) PushZero(ref sink, keyField);
        else
        {
            var keyReader = new WireReader(entry[keyAt..]);
            PushScalar(ref sink, keyField, ref keyReader);
        }
        if (valueField.Kind == FieldKind.Message)
        {
            var valueType = valueField.MessageType;
            if (valueAt < 0) DecodeNew(ref sink, valueType, [], depth);
            else
            {
                var valueReader = new WireReader(entry[valueAt..]);
                DecodeNew(ref sink, valueType, valueReader.ReadLengthDelimited(), depth);
            }
        }
        else if (valueAt < 0) PushZero(ref sink, valueField);
        else
        {
            var valueReader = new WireReader(entry[valueAt..]);
            PushScalar(ref sink, valueField, ref valueReader);
        }
        sink.SetEntry(map);
    }

    private static void PushScalar<T>(ref T sink, MessageField field, ref WireReader reader) where T : struct, IValueSink
    {
        switch (field.Kind)
        {
            case FieldKind.Int32: sink.PushInt32((int)reader.ReadVarint()); break;
            case FieldKind.SInt32:
                var zig32 = (uint)reader.ReadVarint();
                sink.PushInt32((int)(zig32 >> 1) ^ -(int)(zig32 & 1));
                break;
            case FieldKind.UInt32: sink.PushUInt32((uint)reader.ReadVarint()); break;
            case FieldKind.Int64: sink.PushInt64((long)reader.ReadVarint()); break;
            case FieldKind.SInt64:
                var zig64 = reader.ReadVarint();
                sink.PushInt64((long)(zig64 >> 1) ^ -(long)(zig64 & 1));
                break;
            case FieldKind.UInt64: sink.PushUInt64(reader.ReadVarint()); break;
            case FieldKind.Fixed32: sink.PushUInt32(reader.ReadFixed32()); break;
            case FieldKind.SFixed32: sink.PushInt32((int)reader.ReadFixed32()); break;
            case FieldKind.Fixed64: sink.PushUInt64(reader.ReadFixed64()); break;
            case FieldKind.SFixed64: sink.PushInt64((long)reader.ReadFixed64()); break;
            case FieldKind.Float: sink.PushFloat(BitConverter.UInt32BitsToSingle(reader.ReadFixed32())); break;
            case FieldKind.Double: sink.PushDouble(BitConverter.UInt64BitsToDouble(reader.ReadFixed64())); break;
            case FieldKind.Bool: sink.PushBoolean(reader.ReadVarint() != 0); break;
            case FieldKind.Enum:
                var number = (int)reader.ReadVarint();
                var type = field.EnumType;
                sink.PushEnum(type, number, type.Find(number));
                break;
            case FieldKind.String: sink.PushString(reader.ReadLengthDelimited()); break;
            case FieldKind.Bytes: sink.PushBytes(reader.ReadLengthDelimited()); break;
            default: throw new PbException($"a {field.Kind} field has no scalar value");
        }
    }

    /// <summary>The value of a map key or value that its entry left out.</summary>
    private static void PushZero<T>(ref T sink, MessageField field) where T : struct, IValueSink
    {
        switch (field.Kind)
        {
            case FieldKind.Int32 or FieldKind.SInt32 or FieldKind.SFixed32: sink.PushInt32(0); break;
            case FieldKind.UInt32 or FieldKind.Fixed32: sink.PushUInt32(0); break;
            case FieldKind.Int64 or FieldKind.SInt64 or FieldKind.SFixed64: sink.PushInt64(0); break;
            case FieldKind.UInt64 or FieldKind.Fixed64: sink.PushUInt64(0); break;
            case FieldKind.Float: sink.PushFloat(0); break;
            case FieldKind.Double: sink.PushDouble(0); break;
            case FieldKind.Bool: sink.PushBoolean(false); break;
            case FieldKind.String: sink.PushString([]); break;
            case FieldKind.Bytes: sink.PushBytes([]); break;
            case FieldKind.Enum:
                var first = field.EnumType.Default;
                sink.PushEnum(field.EnumType, first.Number, first);
                break;
            default: throw new PbException($"a {field.Kind} field has no zero value");
        }
    }

    private static void CheckWireType(MessageField field, WireType wireType)
    {
        if (wireType != field.WireType) throw WrongWireType(field, wireType);
    }

    private static PbException WrongWireType(MessageField field, WireType wireType) =>
        new($"wrong wire type {wireType} for a {field.Kind.ToString().ToLowerInvariant()} field (it takes {field.WireType})");
}

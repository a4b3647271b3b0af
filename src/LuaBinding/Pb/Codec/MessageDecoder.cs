/*
 * Turns protobuf wire bytes into values pushed on a sink. Decode and DecodeInto rent one scratch
 * stack of ints and call DecodeMessage, which wraps DecodeFields only to add the failing field's
 * name to an error. DecodeFields loops over the tags and comes back to DecodeMessage for nested
 * messages: directly for a singular field, through DecodeItem for a list item, through
 * DecodeMapEntry for a map value. A nested call leaves one value on top, which the caller then
 * pops into its container. Counts seen while decoding are kept in the type and field descriptors
 * as size hints for the next message.
 */
using System.Runtime.CompilerServices;
using LuaBinding.Pb.Descriptors;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Reads wire bytes into a value sink. Unknown fields are skipped, packed and unpacked repeated numbers are both
/// read, a repeated singular message merges into the first, and a later member of a oneof clears the earlier one.
/// </summary>
static class MessageDecoder
{
    /// <summary>Decodes a message and leaves it pushed on the sink.</summary>
    public static void Decode<T>(ref T sink, MessageType type, ReadOnlySpan<byte> data) where T : struct, IValueSink =>
        DecodeInto(ref sink, type, data, 0);

    /// <summary>Decodes into a message the caller pushed already, keeping what it held besides the decoded fields.</summary>
    public static void DecodeInto<T>(ref T sink, MessageType type, ReadOnlySpan<byte> data, int into) where T : struct, IValueSink
    {
        // One scratch serves the whole decode: each nested message takes its frame on top of its
        // parent's and drops it before it returns.
        var scratch = ScratchInts.Rent();
        DecodeMessage(ref sink, ref scratch, type, data, held: into, depth: 0);
        // a decode that failed leaves the array to the collector: its frames were not all dropped
        scratch.Return();
    }

    /// <summary>
    /// Decodes into <paramref name="held"/> (a message already pushed, which a repeat merges into) or, when it is 0,
    /// into a new message pushed here; returns the message's handle.
    /// </summary>
    static int DecodeMessage<T>(ref T sink, ref ScratchInts scratch, MessageType type, ReadOnlySpan<byte> data, int held, int depth)
        where T : struct, IValueSink
    {
        // the ordinal + 1 of the field being decoded (0 for none), for the error's path: an int, so that setting it
        // needs no write barrier. The try stays out of the loop's method: the JIT inlines no native call inside a
        // try region, and the Lua calls would each go through a stub.
        var failing = 0;
        try
        {
            return DecodeFields(ref sink, ref scratch, type, data, held, depth, ref failing);
        }
        catch (PbException e)
        {
            // With failing at 0 the error arose outside a known field, such as in a tag, so no
            // name is added; a field of ordinal 2 is stored as 3 and read back as index 2. Inner
            // levels catch first, so the path grows from the innermost step outward.
            if (failing != 0) e.Within(type.FieldArray[failing - 1].Name);
            throw;
        }
    }

    /// <summary>
    /// Inlined into DecodeMessage, the loop would be back inside the try region that the split
    /// keeps it out of.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int DecodeFields<T>(
        ref T sink, ref ScratchInts scratch, MessageType type, ReadOnlySpan<byte> data, int held, int depth, ref int failing)
        where T : struct, IValueSink
    {
        // The outermost message has depth 0, so depth 100 still decodes and 101 throws. This
        // bounds the recursion that nested input can cause, and comes before a frame is taken or a
        // message pushed.
        if (depth > MessageEncoder.MaxDepth) throw new PbException($"messages nested deeper than {MessageEncoder.MaxDepth}");
        var fields = type.FieldArray;
        // per field: the handle of its open list, or 1 once a singular message was decoded; and the list's item count
        var frameSize = 2 * fields.Length + type.OneofCount;
        // With 3 fields and 2 oneofs the frame has 8 ints: slots at 0 to 2, counts at 3 to 5,
        // oneofSet at 6 and 7. The loop reads 0 as "nothing yet" in slots and oneofSet, so the
        // frame has to start zeroed.
        var frame = scratch.Take(frameSize);
        var slots = frame[..fields.Length];
        var counts = frame.Slice(fields.Length, fields.Length);
        var oneofSet = frame[(2 * fields.Length)..];
        // one pass: tables are made at the sizes the type's last message had, no larger than the data can fill
        var reuse = held != 0;
        // A field takes at least a tag byte and a value byte, so 6 bytes hold 3 fields at most,
        // even when the hint says 10.
        var message = reuse ? held : sink.NewMessage(type, Math.Min(type.FieldCountHint, data.Length / 2));
        // Feeds only the size hint: a singular field that occurs twice is counted twice, and a
        // oneof member cleared later stays counted.
        var present = 0;
        // Lists stay pushed while the loop runs, so later ones sit above this handle and one
        // release drops them together.
        var firstList = 0;
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            // Cleared before the tag is read, so that a broken tag or a failing skip is not blamed
            // on the field before it.
            failing = 0;
            var (number, wireType) = reader.ReadTag();
            var field = type.FindField(number);
            if (field is null || field.Kind == FieldKind.Group)
            {
                reader.Skip(number, wireType);
                continue;
            }
            var ordinal = field.Ordinal;
            failing = ordinal + 1;
            if (field.IsRepeated)
            {
                // A reference, so that the handle opened below lands in the slot. Packed and
                // unpacked occurrences share it and go on filling the same list.
                ref var list = ref slots[ordinal];
                // The wire type that arrived picks the branch, not how the field was declared to
                // be packed.
                if (wireType == WireType.LengthDelimited && field.IsPackable)
                {
                    if (list == 0)
                    {
                        // Only looks ahead, because the same run is read below. The hint covers
                        // this first run; a later run of the field appends to the open list.
                        var hint = reader.TryPeekLengthDelimited(out var ahead) ? PackedCount(field, ahead) : 0;
                        // The count starts at what the list holds already: with 3 items kept from
                        // a reused message, the next one is appended at index 4.
                        list = sink.OpenList(message, field, reuse, hint, out counts[ordinal]);
                        if (firstList == 0) firstList = list;
                        present++;
                    }
                    var packed = new WireReader(reader.ReadLengthDelimited());
                    while (!packed.AtEnd)
                    {
                        PushScalar(ref sink, field, ref packed);
                        sink.Append(list, ++counts[ordinal]);
                    }
                }
                else
                {
                    // The reader stands past this item's tag, hence the extra 1 in the cap: with 5
                    // bytes left it is 5 / 2 + 1 = 3, this item and two more.
                    if (list == 0)
                    {
                        // each item takes two bytes at least
                        var hint = Math.Min(field.ItemCountHint, (data.Length - reader.Position) / 2 + 1);
                        list = sink.OpenList(message, field, reuse, hint, out counts[ordinal]);
                        if (firstList == 0) firstList = list;
                        present++;
                    }
                    CheckWireType(field, wireType);
                    if (field.IsMap)
                    {
                        DecodeMapEntry(ref sink, ref scratch, list, field, reader.ReadLengthDelimited(), depth);
                        // Counts the entries read, also when a key repeats; a map has no item
                        // index, so this serves only the size hint.
                        counts[ordinal]++;
                        continue;
                    }
                    // Worked out before decoding so that DecodeItem can name the item in an error;
                    // the stored count moves on only when the item is appended.
                    var index = counts[ordinal] + 1;
                    if (field.Kind == FieldKind.Message) DecodeItem(ref sink, ref scratch, field.MessageType, reader.ReadLengthDelimited(), depth, index);
                    else PushScalar(ref sink, field, ref reader);
                    sink.Append(list, counts[ordinal] = index);
                }
                continue;
            }

            CheckWireType(field, wireType);
            if (field.OneofIndex >= 0)
            {
                // Holds the ordinal + 1 of the member decoded last. If that was ordinal 2, the
                // entry is 3; when ordinal 5 then arrives, fields[2] is cleared and the entry
                // becomes 6.
                ref var set = ref oneofSet[field.OneofIndex];
                if (set != 0 && set != ordinal + 1)
                {
                    sink.ClearField(message, fields[set - 1]);
                    // Forgets the removed value, so that in a new message this member, should it
                    // come again, starts afresh instead of looking for one to merge into.
                    slots[set - 1] = 0;
                }
                set = ordinal + 1;
            }
            present++;
            sink.BeginField(message, field);
            if (field.Kind == FieldKind.Message)
            {
                var childType = field.MessageType;
                var body = reader.ReadLengthDelimited();
                // The lookup is made only where the field may hold a message: one the caller's
                // message came with, or one from an earlier occurrence. On 0 DecodeMessage pushes
                // a new one, so either way a single message is on top for SetField.
                var merged = reuse || slots[ordinal] != 0 ? sink.FindMessage(message, field) : 0;
                DecodeMessage(ref sink, ref scratch, childType, body, merged, depth + 1);
                // Just a mark, not a handle: SetField pops the message right after.
                slots[ordinal] = 1;
            }
            else
            {
                PushScalar(ref sink, field, ref reader);
            }
            sink.SetField(message, field);
        }
        failing = 0;
        if (firstList != 0)
        {
            // Must come before the return: the caller pops the top value into its container, and
            // that has to be this message, not a list left above it.
            sink.Release(firstList);
            foreach (var ordinal in type.RepeatedOrdinals)
                if (slots[ordinal] != 0) fields[ordinal].ItemCountHint = counts[ordinal];
        }
        // A merge sees only the fields in these bytes, which says nothing about the size of a
        // whole message.
        if (!reuse) type.FieldCountHint = present;
        sink.EndMessage(message, type);
        // Nested messages have dropped their frames by now, so this one is on top; the size must
        // match the one taken.
        scratch.Drop(frameSize);
        return message;
    }

    /// <summary>How many numbers a packed run holds.</summary>
    static int PackedCount(MessageField field, ReadOnlySpan<byte> run) => field.WireType switch
    {
        WireType.Fixed32 => run.Length / 4,
        WireType.Fixed64 => run.Length / 8,
        _ => CountVarints(run),
    };

    // each varint ends in the one byte of it below 0x80
    static int CountVarints(ReadOnlySpan<byte> packed)
    {
        // The bytes 96 01 05 (hex) give 2: 96 continues, 01 ends the first number and 05 is the
        // second.
        var count = 0;
        foreach (var b in packed) if (b < 0x80) count++;
        return count;
    }

    /// <summary>
    /// Adds the item's step to an error's path, between the names from the item's own fields and
    /// the list field's name that the enclosing DecodeMessage adds.
    /// </summary>
    static void DecodeItem<T>(ref T sink, ref ScratchInts scratch, MessageType type, ReadOnlySpan<byte> body, int depth, int index)
        where T : struct, IValueSink
    {
        try
        {
            DecodeMessage(ref sink, ref scratch, type, body, held: 0, depth + 1);
        }
        catch (PbException e)
        {
            e.Within($"[{index}]");
            throw;
        }
    }

    /// <summary>
    /// Works in two passes, because SetEntry needs the key below the value while the bytes may
    /// bring them in either order. The first pass only notes where each starts, the second pushes
    /// key, then value.
    /// </summary>
    static void DecodeMapEntry<T>(ref T sink, ref ScratchInts scratch, int map, MessageField field, ReadOnlySpan<byte> entry, int depth)
        where T : struct, IValueSink
    {
        var entryType = field.MessageType;
        var keyField = entryType.FindField(1)!;
        var valueField = entryType.FindField(2)!;
        // -1 means the entry left that part out. If a part occurs more than once, the last
        // position stands.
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
            // Passes over the noted key or value as well as unknown fields, to reach the next tag.
            reader.Skip(number, wireType);
        }

        if (keyAt < 0) PushZero(ref sink, keyField);
        else
        {
            // The slice runs on to the entry's end, but only the one value at its start is read.
            var keyReader = new WireReader(entry[keyAt..]);
            PushScalar(ref sink, keyField, ref keyReader);
        }
        if (valueField.Kind == FieldKind.Message)
        {
            // A message value that was left out decodes from no bytes, which gives an empty
            // message rather than a missing one.
            ReadOnlySpan<byte> body = [];
            if (valueAt >= 0)
            {
                var valueReader = new WireReader(entry[valueAt..]);
                body = valueReader.ReadLengthDelimited();
            }
            DecodeMessage(ref sink, ref scratch, valueField.MessageType, body, held: 0, depth + 1);
        }
        else if (valueAt < 0) PushZero(ref sink, valueField);
        else
        {
            var valueReader = new WireReader(entry[valueAt..]);
            PushScalar(ref sink, valueField, ref valueReader);
        }
        sink.SetEntry(map);
    }

    /// <summary>
    /// Reads one value and pushes one value, leaving the reader just past it; the packed loop
    /// relies on both.
    /// </summary>
    static void PushScalar<T>(ref T sink, MessageField field, ref WireReader reader) where T : struct, IValueSink
    {
        switch (field.Kind)
        {
            // The cast keeps the low 32 bits: -1 is written as a varint of 64 one bits and comes
            // back as -1.
            case FieldKind.Int32: sink.PushInt32((int)reader.ReadVarint()); break;
            case FieldKind.SInt32:
                var zig32 = (uint)reader.ReadVarint();
                // Undoes zigzag, where the lowest bit carries the sign: 4 gives 2 ^ 0 = 2, and 3
                // gives 1 ^ -1 = -2. The shift is done unsigned so that no sign bit is copied in.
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
            // Message and Group end here; callers send message fields to DecodeMessage instead.
            default: throw new PbException($"a {field.Kind} field has no scalar value");
        }
    }

    /// <summary>The value of a map key or value that its entry left out.</summary>
    static void PushZero<T>(ref T sink, MessageField field) where T : struct, IValueSink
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

    /// <summary>
    /// Runs for each unpacked item and singular field, so the test is inlined while building the
    /// error stays in a method of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CheckWireType(MessageField field, WireType wireType)
    {
        if (wireType != field.WireType) throw WrongWireType(field, wireType);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that DecodeMapEntry can add the key's or
    /// value's name first. A string field met as Fixed32 reads "wrong wire type Fixed32 for a
    /// string field (it takes LengthDelimited)".
    /// </summary>
    static PbException WrongWireType(MessageField field, WireType wireType) =>
        new($"wrong wire type {wireType} for a {field.Kind.ToString().ToLowerInvariant()} field (it takes {field.WireType})");
}

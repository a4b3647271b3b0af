/*
 * Walks protobuf wire bytes with a single position that the Read methods and Skip move forward. A
 * caller loops until AtEnd, reads a tag, then calls the read that suits its wire type, or Skip for
 * an unknown field; the order matters because nothing records which value comes next. Truncated or
 * malformed input throws PbException. The reader is a struct, so a copy advances on its own and
 * must be passed by reference to share progress.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace LuaBinding.Pb.Codec;

/// <summary>Reads the wire format from a span, checking every length against what is left.</summary>
ref struct WireReader
{
    // nested groups inside skipped unknown fields are bounded like nested messages
    const int MaxGroupDepth = 100;

    readonly ReadOnlySpan<byte> data;
    int position;

    public WireReader(ReadOnlySpan<byte> data) => this.data = data;

    public readonly bool AtEnd => position >= data.Length;

    public readonly int Position => position;

    // tags of fields 1 to 15 and small values are one byte: that case stays inline, the rest goes the long way
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (int Number, WireType WireType) ReadTag()
    {
        var at = position;
        if ((uint)at < (uint)data.Length)
        {
            var b = data[at];
            // At least 8 rules out field number 0, and the low three bits rule out wire types 6
            // and 7. 0x0A passes as field 1, wire type 2; a byte that fails is read again by
            // ReadLongTag, which throws or takes more bytes.
            if (b < 0x80 && b >= 8 && (b & 7) <= 5)
            {
                position = at + 1;
                return (b >> 3, (WireType)(b & 7));
            }
        }
        return ReadLongTag();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    (int Number, WireType WireType) ReadLongTag()
    {
        // Kept so that the errors name the byte where the tag starts, not where it ends.
        var at = position;
        var tag = ReadVarint();
        var number = tag >> 3;
        var wireType = (int)(tag & 7);
        // 536870911 is 2^29 - 1, the largest field number protobuf allows; the check also makes
        // the cast to int exact.
        if (number == 0 || number > 536_870_911) throw new PbException($"invalid field number {number} at byte {at}");
        if (wireType > 5) throw new PbException($"invalid wire type {wireType} at byte {at}");
        return ((int)number, (WireType)wireType);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        var at = position;
        if ((uint)at < (uint)data.Length)
        {
            var b = data[at];
            if (b < 0x80)
            {
                position = at + 1;
                return b;
            }
        }
        return ReadLongVarint();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    ulong ReadLongVarint()
    {
        ulong value = 0;
        // Each byte gives seven bits, lowest group first: AC 02 is 0x2C + (2 << 7) = 300. The
        // shift reaches 63, so at most ten bytes are read, and a tenth that still has its high bit
        // set ends in the throw below.
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (position >= data.Length) throw Truncated();
            var b = data[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new PbException($"malformed varint ending at byte {position}");
    }

    public uint ReadFixed32()
    {
        // Subtracting from the length, not adding to the position, keeps the test free of
        // overflow.
        if (data.Length - position < 4) throw Truncated();
        var value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return value;
    }

    public ulong ReadFixed64()
    {
        if (data.Length - position < 8) throw Truncated();
        var value = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
        position += 8;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        var length = ReadVarint();
        // Compared as ulong before any cast, so a huge length cannot wrap to a small or negative
        // int. Past this line it fits in int.
        if (length > (ulong)(data.Length - position)) throw Truncated();
        var slice = data.Slice(position, (int)length);
        position += (int)length;
        return slice;
    }

    /// <summary>The length-delimited value ahead, without reading it; false when it does not fit.</summary>
    public readonly bool TryPeekLengthDelimited(out ReadOnlySpan<byte> body)
    {
        // The copy carries the moving position, so this reader stays where it was. The varint is
        // decoded here by hand because ReadVarint would throw at the end of the data where this
        // method returns false.
        var ahead = this;
        body = default;
        ulong length = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (ahead.position >= data.Length) return false;
            var b = data[ahead.position++];
            length |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        if (length > (ulong)(data.Length - ahead.position)) return false;
        body = data.Slice(ahead.position, (int)length);
        return true;
    }

    /// <summary>Steps over the value of a field that the schema does not know.</summary>
    public void Skip(int number, WireType wireType) => Skip(number, wireType, 0);

    void Skip(int number, WireType wireType, int depth)
    {
        switch (wireType)
        {
            // The values are read only to move the position, with the same bounds checks as a real
            // read.
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadFixed64(); break;
            case WireType.Fixed32: ReadFixed32(); break;
            case WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireType.StartGroup:
                // The outermost group has depth 0, so 100 nested groups are accepted and the 101st
                // throws. This bounds the recursion below, whose depth the input controls.
                if (depth >= MaxGroupDepth) throw new PbException("groups nested too deep");
                while (true)
                {
                    if (AtEnd) throw Truncated();
                    var (inner, innerType) = ReadTag();
                    if (innerType == WireType.EndGroup)
                    {
                        // A group ends only at an end-group tag with its own field number; inner
                        // groups consume theirs in the recursive call.
                        if (inner != number) throw new PbException($"group {number} ended by end-group {inner} at byte {position}");
                        return;
                    }
                    Skip(inner, innerType, depth + 1);
                }
            // Reached only for a stray end tag, since the loop above handles the ones that close a
            // group.
            case WireType.EndGroup: throw new PbException($"end-group {number} without its start at byte {position}");
        }
    }

    static PbException Truncated() => new("truncated data: a value runs past the end of its message");
}

using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace LuaBinding.Pb.Codec;

/// <summary>
/// Writes the wire format into a growing buffer that is kept between messages. A nested message's length is
/// written after its body: one byte is reserved up front, and the body moves up only when the length needs more.
/// </summary>
sealed class WireWriter
{
    byte[] buffer = new byte[256];
    int length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public int Length => length;

    public int Capacity => buffer.Length;

    public void Reset() => length = 0;

    /// <summary>Drops what was written after <paramref name="newLength"/>.</summary>
    public void Truncate(int newLength) => length = newLength;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(int number, WireType wireType) => WriteVarint(((uint)number << 3) | (uint)wireType);

    // values of one or two bytes (numbers below 16384, tags of fields below 2048) are written inline
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong value)
    {
        var b = buffer;
        var at = length;
        if (value < 0x80 && (uint)at < (uint)b.Length)
        {
            b[at] = (byte)value;
            length = at + 1;
            return;
        }
        if (value < 0x4000 && (uint)(at + 1) < (uint)b.Length)
        {
            b[at] = (byte)(value | 0x80);
            b[at + 1] = (byte)(value >> 7);
            length = at + 2;
            return;
        }
        WriteLongVarint(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void WriteLongVarint(ulong value)
    {
        Ensure(10);
        var b = buffer;
        var at = length;
        while (value >= 0x80)
        {
            b[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        b[at++] = (byte)value;
        length = at;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>Starts a length-delimited body; returns the mark that <see cref="EndLength"/> takes.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return length++;
    }

    public void EndLength(int mark)
    {
        var size = length - mark - 1;
        if (size < 0x80)
        {
            buffer[mark] = (byte)size;
            return;
        }
        var extra = VarintSize((ulong)size) - 1;
        Ensure(extra);
        buffer.AsSpan(mark + 1, size).CopyTo(buffer.AsSpan(mark + 1 + extra));
        length += extra;
        var at = mark;
        var value = (uint)size;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at] = (byte)value;
    }

    static int VarintSize(ulong value) => (BitOperations.Log2(value | 1) / 7) + 1;

    void Ensure(int more)
    {
        if (buffer.Length - length >= more) return;
        var grown = new byte[Math.Max(buffer.Length * 2, length + more)];
        buffer.AsSpan(0, length).CopyTo(grown);
        buffer = grown;
    }
}

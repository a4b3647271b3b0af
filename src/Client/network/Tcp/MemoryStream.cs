using System.Buffers.Binary;
using System.Text;

namespace Morvane;

/// <summary>
/// The scripts' message buffer: a growable byte array with a read and a write position and fixed little-endian
/// encodings. Invariant: 0 &lt;= rpos &lt;= wpos &lt;= capacity; the bytes [rpos, wpos) are the unread data.
/// Arrays come from and go back to the byte-array pool, so pooled streams allocate nothing in steady traffic.
/// </summary>
public class MemoryStream
{
    public const int BUFFER_MIN = 16;

    public int rpos;
    public int wpos;

    byte[]? datas_;

    // ASCII with "?" for anything outside it, one encoder for every stream
    static readonly Encoding _converter = Encoding.ASCII;

    int capacity => datas_?.Length ?? 0;

    public byte[]? data() => datas_;

    /// <summary>Makes room for <paramref name="size"/> unread bytes, the unread ones included.</summary>
    public void SetDataSize(int size)
    {
        size = Math.Max(size, BUFFER_MIN);
        if (datas_ == null)
        {
            datas_ = TakeArray(size);
            return;
        }
        int unread = wpos - rpos;
        if (size > datas_.Length)
        {
            var grown = TakeArray(size);
            if (unread > 0) Buffer.BlockCopy(datas_, rpos, grown, 0, unread);
            ArrayPoolEx<byte>.Recycle(datas_);
            datas_ = grown;
            rpos = 0;
            wpos = unread;
            return;
        }
        if (rpos + size > datas_.Length)
        {
            // the capacity suffices once the unread bytes sit at the front
            if (unread > 0) Buffer.BlockCopy(datas_, rpos, datas_, 0, unread);
            rpos = 0;
            wpos = unread;
        }
    }

    public void Reset()
    {
        if (datas_ != null) ArrayPoolEx<byte>.Recycle(datas_);
        datas_ = null;
        rpos = wpos = 0;
    }

    static byte[] TakeArray(int size) =>
        ArrayPoolEx<byte>.Create(size, false) ?? throw new InvalidOperationException($"the byte-array pool gave no array of {size} bytes");

    /// <summary>Room for n more bytes behind wpos; returns the index to write at.</summary>
    int Reserve(int n)
    {
        if (datas_ == null || capacity - wpos < n) SetDataSize(wpos - rpos + n);
        int at = wpos;
        wpos += n;
        return at;
    }

    Span<byte> WriteSpan(int n)
    {
        int at = Reserve(n);
        return datas_.AsSpan(at, n);
    }

    /// <summary>The next n unread bytes, consumed; empty (and nothing consumed) when fewer are left.</summary>
    bool TryRead(int n, out ReadOnlySpan<byte> bytes)
    {
        if (datas_ == null || wpos - rpos < n)
        {
            bytes = default;
            return false;
        }
        bytes = datas_.AsSpan(rpos, n);
        rpos += n;
        return true;
    }

    public void writeInt8(sbyte v) => WriteSpan(1)[0] = (byte)v;
    public void writeUint8(byte v) => WriteSpan(1)[0] = v;
    public void writeInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(WriteSpan(2), v);
    public void writeUint16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(WriteSpan(2), v);
    public void writeInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(WriteSpan(4), v);
    public void writeUint32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(WriteSpan(4), v);
    public void writeInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(WriteSpan(8), v);
    public void writeUint64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(WriteSpan(8), v);
    public void writeFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(WriteSpan(4), v);
    public void writeDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(WriteSpan(8), v);

    public void writeString(string v)
    {
        int count = _converter.GetByteCount(v);
        var span = WriteSpan(count + 1);
        _converter.GetBytes(v, span);
        span[count] = 0;
    }

    public void writeBlob(byte[] v)
    {
        var span = WriteSpan(4 + v.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)v.Length);
        v.CopyTo(span[4..]);
    }

    public void append(byte[] src, uint offset, uint size)
    {
        var from = src.AsSpan(checked((int)offset), checked((int)size));
        from.CopyTo(WriteSpan(from.Length));
    }

    public sbyte readInt8() => TryRead(1, out var b) ? (sbyte)b[0] : (sbyte)0;
    public byte readUint8() => TryRead(1, out var b) ? b[0] : (byte)0;
    public short readInt16() => TryRead(2, out var b) ? BinaryPrimitives.ReadInt16LittleEndian(b) : (short)0;
    public ushort readUint16() => TryRead(2, out var b) ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;
    public int readInt32() => TryRead(4, out var b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;
    public uint readUint32() => TryRead(4, out var b) ? BinaryPrimitives.ReadUInt32LittleEndian(b) : 0u;
    public long readInt64() => TryRead(8, out var b) ? BinaryPrimitives.ReadInt64LittleEndian(b) : 0L;
    public ulong readUint64() => TryRead(8, out var b) ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0UL;
    public float readFloat() => TryRead(4, out var b) ? BinaryPrimitives.ReadSingleLittleEndian(b) : 0f;
    public double readDouble() => TryRead(8, out var b) ? BinaryPrimitives.ReadDoubleLittleEndian(b) : 0d;

    /// <summary>ASCII text up to the next 0x00 (consumed), or every remaining byte when no 0x00 comes.</summary>
    public string? readString()
    {
        if (datas_ == null) return null;
        var unread = datas_.AsSpan(rpos, wpos - rpos);
        int end = unread.IndexOf((byte)0);
        if (end < 0)
        {
            rpos = wpos;
            return _converter.GetString(unread);
        }
        rpos += end + 1;
        return _converter.GetString(unread[..end]);
    }

    public byte[]? readBlob()
    {
        if (datas_ == null) return null;
        uint n = readUint32();
        int unread = wpos - rpos;
        if (n > (uint)unread)
            throw new EndOfStreamException($"readBlob: the blob holds {n} bytes but only {unread} are unread");
        var blob = datas_.AsSpan(rpos, (int)n).ToArray();
        rpos += (int)n;
        return blob;
    }

    /// <summary>x and z packed in three bytes; x comes back in the result's x, z in its y.</summary>
    public Engine.Vector2 readPackXZ()
    {
        float x = readPackXZ_New(out float z);
        return new Engine.Vector2(x, z);
    }

    public float readPackXZ_New(out float z)
    {
        z = 0f;
        if (datas_ == null) return 0f;
        int d = readUint8() << 16;
        d |= readUint8() << 8;
        d |= readUint8();
        z = Unpack((d & 0x800) != 0, d & 0x7FF, 15);
        return Unpack((d & 0x800000) != 0, (d >> 12) & 0x7FF, 15);
    }

    public float readPackY()
    {
        if (datas_ == null) return 0f;
        int v = readUint16();
        return Unpack((v & 0x8000) != 0, v & 0x7FFF, 12);
    }

    /// <summary>
    /// The magnitude m sits in the mantissa of a single in [2, 4): 2.0 taken off leaves a value in fixed steps,
    /// computed in single precision like the server does.
    /// </summary>
    static float Unpack(bool negative, int m, int shift)
    {
        float value = BitConverter.Int32BitsToSingle(0x40000000 | (m << shift)) - 2.0f;
        if (!negative) return value;
        return BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(value) | unchecked((int)0x80000000));
    }

    public void readSkip(uint v) => rpos = (int)Math.Min((long)rpos + v, wpos);

    public uint space() => datas_ == null ? 0u : (uint)(datas_.Length - wpos);

    public int length() => wpos - rpos;

    public bool readEOF() => wpos - rpos < 1;

    public void done() => rpos = wpos;

    public void clear() => rpos = wpos = 0;

    public byte[]? getbuffer() => datas_?.AsSpan(rpos, wpos - rpos).ToArray();

    /// <summary>Every byte of the array as decimal numbers, a line per 200 bytes so long buffers stay readable.</summary>
    public string GetDataString()
    {
        if (datas_ == null) return GetType().ToString();
        var text = new StringBuilder(datas_.Length * 4);
        for (int i = 0; i < datas_.Length; i++)
        {
            if (i > 0 && i % 200 == 0) text.Append('\n');
            text.Append(datas_[i]).Append(' ');
        }
        return text.ToString();
    }
}

/*
 * Fixes the byte layout and the position rules of Morvane.MemoryStream. Writes go in at wpos,
 * reads come out at rpos, and length() is the distance between the two. Holding loads a stream
 * from hex text and Unread turns what is left back into hex, so encodings are compared with
 * literal bytes and not just with the stream's own reader. The later tests cover the cases where
 * the positions or the array change: short reads, compaction, growth and the clearing calls.
 */
using Xunit;
using Stream = Morvane.MemoryStream;

namespace Client.Tests.network.Tcp;

public class MemoryStreamTests
{
    /// <summary>
    /// Text without characters needs its own branch, because Split would return one blank piece
    /// that cannot be converted to a byte.
    /// </summary>
    static byte[] Hex(string hex) =>
        hex.Length == 0 ? [] : hex.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();

    /// <summary>
    /// Takes the bytes from rpos up to wpos without moving either. getbuffer returns null while a
    /// stream has no array, so something must have been written first.
    /// </summary>
    static string Unread(Stream s) => string.Join(" ", s.getbuffer()!.Select(b => b.ToString("X2")));

    /// <summary>
    /// The stream starts with rpos at 0 and wpos at the number of bytes given.
    /// </summary>
    static Stream Holding(string hex)
    {
        var s = new Stream();
        var bytes = Hex(hex);
        s.append(bytes, 0, (uint)bytes.Length);
        return s;
    }

    // every encoding is little-endian whatever the processor, and reads back what was written
    public static TheoryData<string, Action<Stream>, Func<Stream, object?>, object?, string> Encodings => new()
    {
        { "int8", s => s.writeInt8(-1), s => s.readInt8(), (sbyte)-1, "FF" },
        { "uint8", s => s.writeUint8(200), s => s.readUint8(), (byte)200, "C8" },
        { "int16", s => s.writeInt16(-2), s => s.readInt16(), (short)-2, "FE FF" },
        { "uint16", s => s.writeUint16(0x1234), s => s.readUint16(), (ushort)0x1234, "34 12" },
        { "int32", s => s.writeInt32(1), s => s.readInt32(), 1, "01 00 00 00" },
        { "uint32", s => s.writeUint32(0xDEADBEEF), s => s.readUint32(), 0xDEADBEEF, "EF BE AD DE" },
        { "int64", s => s.writeInt64(-2), s => s.readInt64(), -2L, "FE FF FF FF FF FF FF FF" },
        { "uint64", s => s.writeUint64(0x0102030405060708), s => s.readUint64(), 0x0102030405060708UL, "08 07 06 05 04 03 02 01" },
        { "float", s => s.writeFloat(1.0f), s => s.readFloat(), 1.0f, "00 00 80 3F" },
        { "double", s => s.writeDouble(-2.5), s => s.readDouble(), -2.5, "00 00 00 00 00 00 04 C0" },
        { "string", s => s.writeString("ab"), s => s.readString(), "ab", "61 62 00" },
        { "empty string", s => s.writeString(""), s => s.readString(), "", "00" },
        { "non-ASCII string", s => s.writeString("aé"), s => s.readString(), "a?", "61 3F 00" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ValuesAreWrittenAsTheirByteStringsAndReadBack(string kind, Action<Stream> write,
        Func<Stream, object?> read, object? value, string hex)
    {
        var written = new Stream();
        write(written);
        Assert.Equal(hex, Unread(written));

        // The reader gets the literal bytes, not the writer's output, so a mistake shared by both
        // still shows. In the non-ASCII case the value differs from the text written, as é is
        // stored as 3F, a question mark.
        var reading = Holding(hex);
        Assert.Equal(value, read(reading));
        Assert.True(reading.readEOF(), kind + " leaves bytes unread");
    }

    /// <summary>
    /// The length is a little-endian 32-bit count, so two bytes give 02 00 00 00 in front of 07 08.
    /// </summary>
    [Fact]
    public void ABlobIsItsLengthThenItsBytes()
    {
        var s = new Stream();
        s.writeBlob([7, 8]);
        Assert.Equal("02 00 00 00 07 08", Unread(s));
        Assert.Equal(new byte[] { 7, 8 }, s.readBlob());
        Assert.Equal(0, s.length());
    }

    // a blob longer than what is left fails to the caller, after its length was consumed
    [Fact]
    public void ABlobLongerThanTheUnreadBytesFails()
    {
        var s = Holding("05 00 00 00 01 02");
        Assert.Throws<EndOfStreamException>(() => s.readBlob());
        // The count claims 5 bytes but only 2 follow. Its own 4 bytes are gone by the time the
        // read fails, which takes the length from 6 to 2.
        Assert.Equal(2, s.length());
    }

    // the packed forms: sign bit, magnitude in the mantissa of a single in [2, 4), minus 2
    [Theory]
    [InlineData("90 00 FF", -2.0f, 1.9921875f)]
    [InlineData("00 00 00", 0f, 0f)]
    [InlineData("7F F7 FF", 509.0f, 509.0f)]
    [InlineData("FF FF FF", -509.0f, -509.0f)]
    [InlineData("10 08 00", 2.0f, -0.0f)]
    public void PackedXzReadsThreeBytes(string hex, float x, float z)
    {
        // The 24 bits hold 12 for x, then 12 for z, each a sign and 11 bits of magnitude. In 90 00
        // FF, x is 0x900: sign set, magnitude 0x100. z is 0x0FF. The magnitude is laid over the
        // bits of the single 2.0, where 0xFF gives 3.9921875 and, less 2, 1.9921875. 0x100 carries
        // into the exponent and gives 4, so 2, negated by the sign.
        var pair = Holding(hex).readPackXZ();
        Assert.Equal(x, pair.x);
        // The pair is a Vector2, so z travels in its y.
        Assert.Equal(z, pair.y);

        var s = Holding(hex);
        Assert.Equal(x, s.readPackXZ_New(out float outZ));
        Assert.Equal(z, outZ);
        Assert.True(s.readEOF());
    }

    /// <summary>
    /// The low byte comes first, so 00 08 is 0x0800; the top bit is the sign and the other 15 are
    /// the magnitude. The smallest step is 1/1024, which makes 0x0800, or 2048 steps, equal to 2.
    /// Above that the magnitude carries into the exponent and the steps widen, which is how 0x7FFF
    /// reaches 131038.
    /// </summary>
    [Theory]
    [InlineData("00 08", 2.0f)]
    [InlineData("00 88", -2.0f)]
    [InlineData("00 00", 0f)]
    [InlineData("FF 7F", 131038.0f)]
    [InlineData("FF FF", -131038.0f)]
    [InlineData("01 00", 0.0009765625f)]
    public void PackedYReadsTwoBytes(string hex, float y)
    {
        Assert.Equal(y, Holding(hex).readPackY());
    }

    // a missing byte of the packed pair reads as 0 and consumes nothing
    [Fact]
    public void AShortPackedPairReadsTheMissingByteAsZero()
    {
        var s = Holding("90 00");
        var pair = s.readPackXZ();
        // x lies wholly in the two bytes present and keeps its value, while the low eight bits of
        // z are the missing byte. Both present bytes are consumed.
        Assert.Equal(new Engine.Vector2(-2.0f, 0f), pair);
        Assert.True(s.readEOF());
    }

    [Fact]
    public void ANewStreamIsEmptyAndReadsNothing()
    {
        var s = new Stream();
        Assert.Equal(0, s.length());
        Assert.Equal(0u, s.space());
        Assert.True(s.readEOF());
        Assert.Equal(0, s.readInt32());
        // Null here goes with having no array yet. A stream that has one but nothing left to read
        // returns an empty string instead.
        Assert.Null(s.readString());
        Assert.Null(s.readBlob());
        Assert.Equal(new Engine.Vector2(0, 0), s.readPackXZ());
        Assert.Equal(0f, s.readPackY());
        Assert.Null(s.getbuffer());
        Assert.Null(s.data());
        Assert.Equal("Morvane.MemoryStream", s.GetDataString());
    }

    /// <summary>
    /// The number is the reader's full width, and the test supplies one byte less. The 8-bit
    /// readers are left out, since one byte less would be none.
    /// </summary>
    public static TheoryData<string, Func<Stream, object>, int> FixedReaders => new()
    {
        { "int16", s => s.readInt16(), 2 },
        { "uint16", s => s.readUint16(), 2 },
        { "int32", s => s.readInt32(), 4 },
        { "uint32", s => s.readUint32(), 4 },
        { "int64", s => s.readInt64(), 8 },
        { "uint64", s => s.readUint64(), 8 },
        { "float", s => s.readFloat(), 4 },
        { "double", s => s.readDouble(), 8 },
    };

    // a short read returns 0 and leaves the read position
    [Theory]
    [MemberData(nameof(FixedReaders))]
    public void AShortReadReturnsZeroAndConsumesNothing(string kind, Func<Stream, object> read, int size)
    {
        // The filler is AB and not 00, so a reader that used the partial bytes would return
        // something other than 0.
        var s = Holding(string.Join(" ", Enumerable.Repeat("AB", size - 1)));
        Assert.True(Convert.ToDouble(read(s)) == 0, kind);
        Assert.Equal(size - 1, s.length());
    }

    /// <summary>
    /// The first case has no zero byte and ends with the data. In the last, C3 A9 is é in UTF-8,
    /// but each byte is decoded alone and becomes its own question mark.
    /// </summary>
    [Theory]
    [InlineData("61 62", new[] { "ab" })]
    [InlineData("00", new[] { "" })]
    [InlineData("61 00 62 00", new[] { "a", "b" })]
    [InlineData("C3 A9 00", new[] { "??" })]
    public void StringsEndAtAZeroByteOrAtTheEnd(string hex, string[] texts)
    {
        var s = Holding(hex);
        foreach (var text in texts) Assert.Equal(text, s.readString());
        Assert.True(s.readEOF());
        Assert.Equal("", s.readString());
    }

    // with enough capacity the unread bytes move to the front of the same array
    [Fact]
    public void WritingPastTheEndCompactsInPlaceWhenTheCapacitySuffices()
    {
        var s = Holding("00 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F");
        var array = s.data();
        Assert.Equal(16, array!.Length);
        s.readSkip(8);

        // wpos stands at the end of the 16-byte array, but the skip freed 8 bytes in front. The 8
        // unread bytes and the new one need 9, so they move down and wpos becomes 9.
        s.writeUint8(0x10);

        Assert.Same(array, s.data());
        Assert.Equal(0, s.rpos);
        Assert.Equal(9, s.wpos);
        Assert.Equal("08 09 0A 0B 0C 0D 0E 0F 10", Unread(s));
    }

    [Fact]
    public void WritingPastAFullArrayGrowsItKeepingTheBytesInOrder()
    {
        var s = Holding("00 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F");
        var array = s.data();

        // Nothing has been read, so 16 unread bytes and one more need 17 and compaction cannot
        // make room.
        s.writeUint8(0x10);

        Assert.NotSame(array, s.data());
        Assert.True(s.data()!.Length >= 17);
        Assert.Equal(0, s.rpos);
        Assert.Equal("00 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10", Unread(s));
    }

    // growth copies only what is unread; a multi-byte value never straddles old and new storage
    [Fact]
    public void GrowthAfterPartialReadsKeepsOnlyTheUnreadBytes()
    {
        var s = new Stream();
        for (int i = 0; i < 4; i++) s.writeInt32(i);
        Assert.Equal(0, s.readInt32());
        // The four ints filled 16 bytes and one was read, leaving 12 unread. Eight more need 20,
        // so the array has to grow and the value goes whole into the new one.
        s.writeInt64(long.MaxValue);
        s.writeString("tail");

        Assert.Equal(0, s.rpos);
        Assert.Equal(1, s.readInt32());
        Assert.Equal(2, s.readInt32());
        Assert.Equal(3, s.readInt32());
        Assert.Equal(long.MaxValue, s.readInt64());
        Assert.Equal("tail", s.readString());
        Assert.True(s.readEOF());
    }

    [Fact]
    public void SetDataSizeTakesAtLeastTheSmallestArray()
    {
        var s = new Stream();
        s.SetDataSize(3);
        Assert.True(s.data()!.Length >= Stream.BUFFER_MIN);
        // With wpos at 0 the free space is the whole array, whatever length was actually handed
        // out for the 3 bytes asked.
        Assert.Equal((uint)s.data()!.Length, s.space());
        Assert.Equal(0, s.length());
    }

    [Fact]
    public void SkipDoneClearAndResetMoveThePositionsAsTheySay()
    {
        var s = Holding("01 02 03 04");
        s.readSkip(100);
        // A skip past the end stops at wpos, here 4, so rpos never overtakes it and length()
        // cannot turn negative.
        Assert.Equal(s.wpos, s.rpos);

        s.clear();
        Assert.Equal(0, s.rpos);
        Assert.Equal(0, s.wpos);
        Assert.NotNull(s.data());

        s.writeInt16(5);
        // The three calls differ in what survives: clear sets both positions to 0 and keeps the
        // array, done marks the rest as read and keeps the array, and Reset gives up the array as
        // well.
        s.done();
        Assert.True(s.readEOF());
        Assert.NotNull(s.data());

        s.Reset();
        Assert.Null(s.data());
        Assert.Equal(0, s.wpos);
        Assert.Equal(0u, s.space());
    }

    // the debug text shows every byte, in lines of 200
    [Fact]
    public void TheDebugTextShowsTheWholeBuffer()
    {
        var s = new Stream();
        s.SetDataSize(256);
        s.writeUint8(7);
        var lines = s.GetDataString().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("7 0 0 ", lines[0]);
        Assert.Equal(200, lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
        // The text covers the whole array and not just the one byte written. An array of exactly
        // 256 leaves 56 for the second line; the length is read from data() because the request
        // only sets a minimum.
        Assert.Equal(s.data()!.Length - 200, lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}

/*
 * Checks that TrueTypeFile can lift one font out of a collection file and that it refuses
 * malformed collections. The first test extracts font 0 from an installed collection, then walks
 * the result's table directory by hand and recomputes checksums with the local helper. The second
 * expects InvalidDataException for bad bytes.
 */
using System.Buffers.Binary;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class WindowFontTests
{
    const string ChineseFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    // must: the font copied out of a collection keeps every table intact at its new offset (checksums still match)
    [Fact]
    public void AFontOfACollectionIsCopiedOutWhole()
    {
        Assert.True(File.Exists(ChineseFont), "fonts-wqy-microhei is part of the set-up");
        var collection = File.ReadAllBytes(ChineseFont);
        Assert.True(TrueTypeFile.IsCollection(collection));

        var font = TrueTypeFile.ExtractFont(collection, 0);

        Assert.False(TrueTypeFile.IsCollection(font));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tags = new List<string>();
        for (var i = 0; i < tables; i++)
        {
            // Table records start at byte 12 and take 16 bytes each, in big-endian order: tag,
            // checksum, offset, length. Record 2 therefore begins at byte 44.
            var record = font.AsSpan(12 + 16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0, offset % 4);
            // the head table's checksum leaves out its own adjustment field
            if (tag != "head") Assert.Equal(checksum, Checksum(font.AsSpan(offset, length)));
            tags.Add(tag);
        }
        Assert.Superset(new HashSet<string> { "cmap", "glyf", "loca", "head", "hhea", "hmtx", "maxp" }, tags.ToHashSet());
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 9, 0, 0, 0, 0 })]
    public void ABrokenCollectionIsRefused(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.ExtractFont(data, 0));

    /// <summary>
    /// Adds the table up as big-endian 32-bit words, wrapping on overflow. A 6-byte table gives two
    /// words, the second padded with two zero bytes.
    /// </summary>
    static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        Span<byte> word = stackalloc byte[4];
        for (var i = 0; i < table.Length; i += 4)
        {
            // Without this, a short last word would keep bytes of the word before it.
            word.Clear();
            table.Slice(i, System.Math.Min(4, table.Length - i)).CopyTo(word);
            sum += BinaryPrimitives.ReadUInt32BigEndian(word);
        }
        return sum;
    }
}

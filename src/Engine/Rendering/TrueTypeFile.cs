using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// What the window needs to read from TrueType files before raylib gets them: raylib loads single fonts only, and
/// Debian's Chinese fonts ship as collections (.ttc); and raylib sizes a font by its line height, not its em.
/// </summary>
public static class TrueTypeFile
{
    const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Copies one font of a collection out into a standalone font: the same tables, offsets from the file start.</summary>
    public static byte[] ExtractFont(byte[] data, int index)
    {
        if (!IsCollection(data)) throw new InvalidDataException("The data is no TrueType collection.");
        var fonts = ReadUInt32(data, 8);
        if (index < 0 || index >= fonts)
            throw new InvalidDataException($"The collection holds {fonts} fonts; there is no font {index}.");
        var start = (int)ReadUInt32(data, 12 + 4 * index);
        var tables = ReadUInt16(data, start + 4);

        var headerSize = 12 + 16 * tables;
        var layout = new (int Record, int Offset, int Length)[tables];
        var size = headerSize;
        for (var i = 0; i < tables; i++)
        {
            var record = start + 12 + 16 * i;
            var offset = (int)ReadUInt32(data, record + 8);
            var length = (int)ReadUInt32(data, record + 12);
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException($"Table {i} of font {index} lies outside the file.");
            layout[i] = (record, offset, length);
            size += (length + 3) & ~3;
        }

        var font = new byte[size];
        Array.Copy(data, start, font, 0, 12);
        var at = headerSize;
        for (var i = 0; i < tables; i++)
        {
            var (record, offset, length) = layout[i];
            var target = 12 + 16 * i;
            Array.Copy(data, record, font, target, 8); // tag and checksum stay as they are
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(target + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(target + 12), (uint)length);
            Array.Copy(data, offset, font, at, length);
            at += (length + 3) & ~3; // tables start on four-byte boundaries
        }
        return font;
    }

    /// <summary>
    /// The font's line height (ascender minus descender) in ems. raylib scales a font so that its line height is
    /// the size asked for; game code means the em, so the window asks for the size times this.
    /// </summary>
    public static float LineHeightPerEm(byte[] font)
    {
        var (unitsPerEm, ascender, descender) = Metrics(font);
        return (ascender - descender) / (float)unitsPerEm;
    }

    /// <summary>The ascender's share of the line height: where raylib puts the baseline in a line it rasterises.</summary>
    public static float AscentPerLine(byte[] font)
    {
        var (_, ascender, descender) = Metrics(font);
        return ascender / (float)(ascender - descender);
    }

    static (int unitsPerEm, int ascender, int descender) Metrics(byte[] font)
    {
        var tables = ReadUInt16(font, 4);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            var tag = ReadUInt32(font, record);
            if (tag == 0x68656164) head = (int)ReadUInt32(font, record + 8);      // "head"
            else if (tag == 0x68686561) hhea = (int)ReadUInt32(font, record + 8); // "hhea"
        }
        if (head < 0 || hhea < 0) throw new InvalidDataException("The font has no head or hhea table.");
        var unitsPerEm = ReadUInt16(font, head + 18);
        var ascender = (short)ReadUInt16(font, hhea + 4);
        var descender = (short)ReadUInt16(font, hhea + 6);
        if (unitsPerEm == 0 || ascender <= descender) throw new InvalidDataException("The font's metrics are damaged.");
        return (unitsPerEm, ascender, descender);
    }

    static uint ReadUInt32(byte[] data, int at)
    {
        if (at < 0 || at + 4 > data.Length) throw new InvalidDataException("The font file is cut short.");
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
    }

    static ushort ReadUInt16(byte[] data, int at)
    {
        if (at < 0 || at + 2 > data.Length) throw new InvalidDataException("The font file is cut short.");
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    }
}

/*
 * Checks that MqttPacketBoundaries reports the first byte of each PUBREC, and nothing inside a
 * body, however the stream is cut. Packet builds the raw packets, Streams groups them into cases,
 * and the test adds up packet lengths to get the expected offsets before scanning the same bytes
 * in pieces of several sizes.
 */
using Xunit;

namespace Client.Tests.network.Mqtt;

public class MqttPacketBoundariesTests
{
    const int PubRec = 5;

    /// <summary>
    /// The length is written seven bits at a time, lowest first, with the top bit set while more
    /// follows: 300 becomes 0xAC 0x02. The do loop still writes one zero byte for an empty body.
    /// </summary>
    static byte[] Packet(byte type, int bodyLength, byte fill)
    {
        var header = new List<byte> { type };
        int length = bodyLength;
        do
        {
            byte b = (byte)(length % 128);
            length /= 128;
            header.Add(length > 0 ? (byte)(b | 0x80) : b);
        } while (length > 0);
        return [.. header, .. Enumerable.Repeat(fill, bodyLength)];
    }

    public static TheoryData<string, byte[][]> Streams => new()
    {
        { "acknowledgements in a row", [Packet(0x50, 2, 1), Packet(0x70, 2, 1), Packet(0x50, 2, 2), Packet(0x50, 2, 3)] },
        // bodies full of bytes that would read as PUBRECs, behind one-, two- and three-byte lengths
        { "publishes whose bodies look like PUBRECs", [Packet(0x34, 100, 0x50), Packet(0x50, 2, 0x50), Packet(0x32, 300, 0x52), Packet(0x50, 2, 7)] },
        { "a body longer than a socket read", [Packet(0x34, 20000, 0x5F), Packet(0x50, 2, 9), Packet(0x62, 2, 0x50)] },
        { "packets without a body", [Packet(0xD0, 0, 0), Packet(0x50, 2, 4), Packet(0xD0, 0, 0), Packet(0x50, 2, 5)] },
    };

    // must: however the bytes arrive split, exactly the PUBRECs are found, each at its first byte, so the connection
    // holds back answers and nothing inside a packet's body
    [Theory]
    [MemberData(nameof(Streams))]
    public void FindsEachPubRecWhereverTheBytesAreSplit(string row, byte[][] packets)
    {
        var stream = packets.SelectMany(p => p).ToArray();
        var expected = new List<int>();
        int offset = 0;
        foreach (var p in packets)
        {
            if (p[0] >> 4 == PubRec) expected.Add(offset);
            offset += p.Length;
        }

        foreach (int piece in new[] { 1, 2, 3, 5, 4096, stream.Length })
        {
            // The scanner carries its position within a packet from one piece to the next, so each
            // piece size needs a fresh one.
            var boundaries = new MqttPacketBoundaries();
            var found = new List<int>();
            for (int start = 0; start < stream.Length; start += piece)
            {
                var bytes = stream.AsSpan(start, Math.Min(piece, stream.Length - start));
                // A hit's index counts from the slice, so consumed is added back; the search
                // resumes just behind the type byte, which PassType must report first.
                for (int consumed = 0, at; (at = boundaries.FindPacket(bytes[consumed..], PubRec)) >= 0; consumed += at + 1)
                {
                    found.Add(start + consumed + at);
                    boundaries.PassType();
                }
            }
            Assert.True(expected.SequenceEqual(found), $"{row}, pieces of {piece}: found at {string.Join(", ", found)}");
        }
    }
}

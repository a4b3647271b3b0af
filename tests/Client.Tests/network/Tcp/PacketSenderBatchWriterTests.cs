using Morvane;
using Xunit;
using Stream = Morvane.MemoryStream;

namespace Client.Tests.network.Tcp;

/// <summary>How one batch of streams becomes the bytes of the socket's writes.</summary>
public class PacketSenderBatchWriterTests
{
    const int GatherSize = 16;

    // a stream of `length` unread bytes numbered from `first`, with `read` bytes before them already read
    static Stream Numbered(int first, int length, int read)
    {
        var s = new Stream();
        var bytes = Enumerable.Range(first - read, read + length).Select(i => (byte)i).ToArray();
        s.append(bytes, 0, (uint)bytes.Length);
        for (int i = 0; i < read; i++) s.readUint8();
        return s;
    }

    // a socket stand-in taking at most `most` bytes a call, keeping what it took
    sealed class Sink(int most)
    {
        public readonly List<byte> Bytes = new();
        public readonly List<int> Calls = new();

        public int Send(byte[] data, int offset, int count)
        {
            int n = Math.Min(count, most);
            Bytes.AddRange(data.Skip(offset).Take(n));
            Calls.Add(n);
            return n;
        }
    }

    // must: whatever sizes a batch holds (around half and all of the gather buffer, beyond it, partly read) and
    // however little each write takes, the bytes go out whole, once each, in the order of the streams
    [Theory]
    [InlineData(int.MaxValue, new[] { 1, 2, 3 })]
    [InlineData(int.MaxValue, new[] { 8, 8, 9, 1, 16, 17, 7, 40, 1 })]
    [InlineData(1, new[] { 8, 8, 9, 1, 16, 17, 7, 40, 1 })]
    [InlineData(5, new[] { 3, 15, 16, 2, 33, 9, 9, 9 })]
    [InlineData(7, new[] { 100 })]
    public void EveryByteGoesOutOnceInStreamOrder(int most, int[] lengths)
    {
        var streams = new List<Stream>();
        int next = 0;
        for (int i = 0; i < lengths.Length; i++)
        {
            streams.Add(Numbered(next, lengths[i], read: i % 3));
            next += lengths[i];
        }
        var sink = new Sink(most);

        long written = new PacketSender.BatchWriter(sink.Send, GatherSize).Write(streams);

        Assert.Equal(next, written);
        Assert.Equal(Enumerable.Range(0, next).Select(i => (byte)i), sink.Bytes);
        Assert.DoesNotContain(0, sink.Calls);
    }

    // must: small streams queued together cost one write between them, not one each; a large one its own
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new[] { 15 })]
    [InlineData(new[] { 8, 8, 8 }, new[] { 16, 8 })]
    [InlineData(new[] { 4, 9, 4 }, new[] { 4, 9, 4 })]
    [InlineData(new[] { 4, 30, 4, 4 }, new[] { 4, 30, 8 })]
    public void SmallStreamsShareAWrite(int[] lengths, int[] writes)
    {
        var sink = new Sink(int.MaxValue);
        new PacketSender.BatchWriter(sink.Send, GatherSize).Write(lengths.Select(l => Numbered(0, l, 0)).ToList());
        Assert.Equal(writes, sink.Calls);
    }
}

using System.Net.Sockets;
using LuaBinding;
using Morvane;
using Xunit;
using Stream = Morvane.MemoryStream;

namespace Client.Tests.network.Tcp;

/// <summary>Delivery of what the server sends to the scripts' message reader, in the real LuaJIT.</summary>
public sealed class NetworkInterfaceReaderTests : IDisposable
{
    // the reader copies what it accepts into "received" and notes each call's offset and length in "calls";
    // verdicts[n] makes the n-th call refuse or raise
    const string Reader = """
        MorvaneLua = { MessageReader = {} }
        calls = Morvane.MemoryStream.New()
        received = Morvane.MemoryStream.New()
        callCount = 0
        verdicts = {}
        events = {}
        Event = { Brocast = function(name, value) events[#events + 1] = name .. "=" .. tostring(value) end }
        function MorvaneLua.MessageReader.process(data, offset, length)
            callCount = callCount + 1
            local verdict = verdicts[callCount]
            if verdict == "raise" then error("the reader broke") end
            if verdict == "refuse" then return false end
            if verdict == "process" then nested = tostring(ni:process()) end
            calls:writeInt32(offset)
            calls:writeInt32(length)
            received:append(data, offset, length)
            return true
        end
        """;

    readonly NetworkRun engine = new();
    readonly TcpTestServer server = new();
    readonly List<NetworkInterface> interfaces = new();
    LuaState? lua;

    public void Dispose()
    {
        foreach (var ni in interfaces) ni.reset();
        server.Dispose();
        engine.Dispose();
    }

    LuaState StartReader() => lua = engine.StartLua(Reader);

    Stream Received => (Stream)lua!["received"]!;

    byte[] ReceivedBytes => Received.getbuffer() ?? [];

    int CallCount => Convert.ToInt32(lua!["callCount"]);

    (NetworkInterface ni, Socket peer) Connect(NetworkInterface.ConnectCallback? disconnected = null)
    {
        var ni = new NetworkInterface();
        interfaces.Add(ni);
        bool? connected = null;
        ni.connectTo("127.0.0.1", server.Port, (_, _, ok, _) => connected = ok, null, disconnected);
        engine.PumpUntil(() => connected != null, "the connect result");
        Assert.True(connected);
        return (ni, server.Accept());
    }

    static byte[] Pattern(int count, int seed) => Enumerable.Range(0, count).Select(i => (byte)(i * 7 + seed)).ToArray();

    void WaitQueued(NetworkInterface ni, int bytes) =>
        engine.PumpUntil(() => ni.packetReceiver()!.queuedBytes == bytes, bytes + " bytes queued by the receive loop");

    // what the server writes at once arrives whole and in order, in chunks of at most 1,024 bytes at offset 0
    [Theory]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(3000)]
    public void BytesWrittenAtOnceReachTheReaderInOrder(int count)
    {
        StartReader();
        var (ni, peer) = Connect();
        var sent = Pattern(count, count);

        peer.Send(sent);
        engine.PumpUntil(() => ni.process() && Received.length() == count, "the bytes at the reader");

        Assert.Equal(sent, ReceivedBytes);
        var calls = (Stream)lua!["calls"]!;
        var lengths = new List<int>();
        while (!calls.readEOF())
        {
            Assert.Equal(0, calls.readInt32());
            lengths.Add(calls.readInt32());
        }
        Assert.All(lengths, l => Assert.InRange(l, 1, NetworkInterface.TCP_PACKET_SIZE));
        if (count <= NetworkInterface.TCP_PACKET_SIZE) Assert.Single(lengths);
        else Assert.True(lengths.Count >= 3);
        Assert.Equal(new object?[] { "onConnectionState=true" }, Events());
    }

    // a stream far longer than one read takes, written at once or in pieces of odd sizes, reaches the reader whole
    // and in order, in chunks of at most 1,024 bytes, however the reads split it among their buffers
    [Theory]
    [InlineData(200_000)]
    [InlineData(1_500)]
    [InlineData(333)]
    public void ALongStreamArrivesWholeAndInOrder(int piece)
    {
        StartReader();
        var (ni, peer) = Connect();
        var sent = Pattern(200_000, 3);

        for (int at = 0; at < sent.Length; at += piece) peer.Send(sent, at, Math.Min(piece, sent.Length - at), SocketFlags.None);
        engine.PumpUntil(() => ni.process() && Received.length() == sent.Length, "the bytes at the reader");

        Assert.Equal(sent, ReceivedBytes);
        var calls = (Stream)lua!["calls"]!;
        while (!calls.readEOF())
        {
            Assert.Equal(0, calls.readInt32());
            Assert.InRange(calls.readInt32(), 1, NetworkInterface.TCP_PACKET_SIZE);
        }
    }

    // a read's bytes fill its buffers in turn, each to its end before the next
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(1024, new[] { 1024 })]
    [InlineData(1025, new[] { 1024, 1 })]
    [InlineData(3000, new[] { 1024, 1024, 952 })]
    [InlineData(3072, new[] { 1024, 1024, 1024 })]
    public void AReadFillsItsBuffersInTurn(int bytes, int[] lengths)
    {
        var buffers = Enumerable.Range(0, 3).Select(_ => new PacketReceiver.BuffInfo()).ToList();
        Assert.Equal(lengths.Length, PacketReceiver.Fill(buffers, bytes));
        Assert.Equal(lengths, buffers.Take(lengths.Length).Select(b => b.len));
    }

    // chunks that arrive while the scripts do not pump pile up in order and all go out with the next process
    [Fact]
    public void ChunksReceivedBetweenTwoProcessCallsAreAllDeliveredByTheNext()
    {
        StartReader();
        var (ni, peer) = Connect();
        var sent = new List<byte>();
        for (int i = 0; i < 5; i++)
        {
            var piece = Pattern(700, i);
            peer.Send(piece);
            sent.AddRange(piece);
            WaitQueued(ni, sent.Count);
        }

        Assert.True(ni.process());
        Assert.Equal(sent.ToArray(), ReceivedBytes);
    }

    // a server's last words before it closes (a kick notice, say) reach the reader before the disconnect callback,
    // even when the scripts did not pump in between; a reader that calls process from the disconnect callback finds
    // nothing more
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatArrivedBeforeTheServersCloseIsDeliveredFirst(bool reset)
    {
        StartReader();
        var order = new List<string>();
        var (ni, peer) = Connect((_, _, ok, _) => order.Add("disconnect after " + Received.length()));
        var sent = Pattern(2500, 6);
        peer.Send(sent);
        WaitQueued(ni, sent.Length);
        if (reset) peer.LingerState = new LingerOption(true, 0);
        peer.Close();

        engine.PumpUntil(() => order.Count > 0, "the disconnect callback");

        Assert.Equal(["disconnect after 2500"], order);
        Assert.Equal(sent, ReceivedBytes);
        Assert.False(ni.valid());
        Assert.Equal(reset, ni.GetException() is SocketException);
    }

    // a message handler that answers and flushes at once calls process from inside the reader: that call delivers
    // nothing itself, so every byte still reaches the reader once, in order, and the answer goes out
    [Fact]
    public void ProcessCalledFromTheReaderDeliversNothingTwice()
    {
        StartReader();
        lua!.DoString("verdicts[1] = 'process'");
        var (ni, peer) = Connect();
        lua["ni"] = ni;
        var sent = Pattern(3000, 7);
        peer.Send(sent);
        WaitQueued(ni, sent.Length);

        Assert.True(ni.process());

        Assert.Equal(sent, ReceivedBytes);
        Assert.Equal(3, CallCount);
        Assert.Equal("true", lua["nested"]);
        Assert.Equal(0, ni.packetReceiver()!.waitingForReader);
    }

    // when the reader refuses a chunk, the chunks it took are not offered again, and the refused one and everything
    // behind it, later arrivals included, come next in order
    [Theory]
    [InlineData("refuse", 1)]
    [InlineData("refuse", 3)]
    public void ARefusedChunkIsOfferedAgainFirstAndNothingTwice(string verdict, int refusedCall)
    {
        StartReader();
        lua!.DoString($"verdicts[{refusedCall}] = '{verdict}'");
        var (ni, peer) = Connect();
        var first = Pattern(3000, 1);
        peer.Send(first);
        WaitQueued(ni, first.Length);

        Assert.False(ni.process());
        Assert.Equal(refusedCall, CallCount);
        Assert.Equal(first.Take(Received.length()), ReceivedBytes);

        var second = Pattern(2000, 2);
        peer.Send(second);
        WaitQueued(ni, second.Length);
        Assert.True(ni.process());

        Assert.Equal(first.Concat(second), ReceivedBytes);
        int accepted = ((Stream)lua["calls"]!).length() / 8;
        Assert.Equal(accepted + 1, CallCount);
    }

    // a reader that raises would be offered the same bytes for ever: the connection closes with the reader's error,
    // the scripts hear of it once through the disconnect callback, and the server sees the close
    [Fact]
    public void AReaderThatRaisesClosesTheConnectionWithItsError()
    {
        StartReader();
        lua!.DoString("verdicts[2] = 'raise'");
        var disconnects = new List<bool>();
        var (ni, peer) = Connect((_, _, ok, _) => disconnects.Add(ok));
        peer.Send(Pattern(3000, 4));
        WaitQueued(ni, 3000);

        Assert.False(ni.process());

        Assert.Equal([false], disconnects);
        Assert.False(ni.valid());
        Assert.Null(ni.packetReceiver());
        Assert.Contains("the reader broke", ni.GetException()!.Message);
        Assert.Contains(engine.Log, l => l.type == Engine.LogType.Exception && l.message.Contains("the reader broke"));
        Assert.True(TcpTestServer.ClosedByClient(peer));
        Assert.False(ni.process());
        Assert.Equal(2, CallCount);
    }

    // bytes the scripts have not read are capped: up to the limit they wait and are all delivered; one byte past it
    // closes the connection through the disconnect callback with an error naming the limit
    [Theory]
    [InlineData(4096, false)]
    [InlineData(4097, true)]
    public void UnreadBytesPastTheLimitCloseTheConnection(int sent, bool closes)
    {
        const int limit = 4096;
        StartReader();
        var disconnects = new List<bool>();
        var (ni, peer) = Connect((_, _, ok, _) => disconnects.Add(ok));
        ni.receiveQueueLimit = limit;
        var bytes = Pattern(sent, 5);
        peer.Send(bytes[..limit]);
        WaitQueued(ni, limit);
        peer.Send(bytes[limit..]);

        if (!closes)
        {
            Assert.True(ni.process());
            Assert.Equal(bytes, ReceivedBytes);
            Assert.Equal(0, ni.packetReceiver()!.waitingForReader);
            Assert.Empty(disconnects);
            return;
        }
        engine.PumpUntil(() => disconnects.Count > 0, "the close past the limit");
        Assert.Equal([false], disconnects);
        Assert.False(ni.valid());
        Assert.IsType<IOException>(ni.GetException());
        Assert.Contains("receiveQueueLimit", ni.GetException()!.Message);
        Assert.True(TcpTestServer.ClosedByClient(peer));
        Assert.Equal(0, CallCount);
    }

    // without a Lua host nothing can be delivered, and nothing is lost: the chunks wait for the scripts
    [Fact]
    public void WithoutALuaHostProcessFailsAndKeepsTheChunks()
    {
        var (ni, peer) = Connect();
        var sent = Pattern(1500, 3);
        peer.Send(sent);
        WaitQueued(ni, sent.Length);

        Assert.False(ni.process());

        StartReader();
        Assert.True(ni.process());
        Assert.Equal(sent, ReceivedBytes);
    }

    [Fact]
    public void ARefusedPortTellsTheScriptsAndDeliversNothing()
    {
        StartReader();
        var ni = new NetworkInterface();
        interfaces.Add(ni);
        bool? connected = null;
        ni.connectTo("127.0.0.1", TcpTestServer.FreePort(), (_, _, ok, _) => connected = ok, null, null);
        engine.PumpUntil(() => connected != null, "the connect result");

        Assert.False(connected);
        Assert.False(ni.process());
        Assert.Equal(0, CallCount);
        Assert.Equal(new object?[] { "onConnectionState=false" }, Events());
    }

    object?[] Events() => lua!.DoString("return unpack(events)");
}

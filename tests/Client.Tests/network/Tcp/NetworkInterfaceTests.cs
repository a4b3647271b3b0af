using System.Net;
using System.Net.Sockets;
using Engine.Threading;
using Morvane;
using Xunit;
using Stream = Morvane.MemoryStream;

namespace Client.Tests.network.Tcp;

/// <summary>The connection against a real server on loopback: connect, send, close and their callbacks.</summary>
public sealed class NetworkInterfaceTests : IDisposable
{
    readonly NetworkRun engine = new();
    readonly TcpTestServer server = new();
    readonly List<NetworkInterface> interfaces = new();

    public void Dispose()
    {
        foreach (var ni in interfaces) ni.reset();
        server.Dispose();
        engine.Dispose();
    }

    sealed class Calls
    {
        public readonly List<(string ip, int port, bool success, object? userData, bool onMainThread)> List = new();

        public NetworkInterface.ConnectCallback Callback =>
            (ip, port, success, userData) => List.Add((ip, port, success, userData, Dispatcher.IsMainThread));
    }

    NetworkInterface NewInterface()
    {
        var ni = new NetworkInterface();
        interfaces.Add(ni);
        return ni;
    }

    (NetworkInterface ni, Socket peer, Calls closed) Connect(TcpTestServer to, string ip = "127.0.0.1")
    {
        var ni = NewInterface();
        var connected = new Calls();
        var closed = new Calls();
        ni.connectTo(ip, to.Port, connected.Callback, "ud", closed.Callback);
        engine.PumpUntil(() => connected.List.Count == 1, "the connect result");
        Assert.Equal((ip, to.Port, true, (object?)"ud", true), connected.List[0]);
        return (ni, to.Accept(), closed);
    }

    static Stream StreamOf(params int[] values)
    {
        var s = MemoryStreamPool.Create();
        foreach (var v in values) s.writeInt32(v);
        return s;
    }

    static void DrainPool()
    {
        while (MemoryStreamPool.GetSize() > 0) MemoryStreamPool.Create();
    }

    [Fact]
    public void AConnectReportsSuccessOnTheMainThreadWithTheSocketsOptionsSet()
    {
        var (ni, _, closed) = Connect(server);

        Assert.True(ni.valid());
        var socket = ni.sock()!;
        Assert.True(socket.NoDelay);
        Assert.True(socket.Blocking);
        Assert.Equal(30000, socket.SendTimeout);
        Assert.True(socket.SendBufferSize >= NetworkInterface.TCP_PACKET_MAX);
        // the receive loop wakes once a second
        engine.PumpUntil(() => socket.ReceiveTimeout == 1000, "the receive loop's time limit");
        Assert.Empty(closed.List);
    }

    // a refused port is reported through the connect callback and leaves no socket behind, so a retry needs no reset
    [Fact]
    public void ARefusedPortReportsFailureAndLeavesNoSocket()
    {
        var ni = NewInterface();
        var connected = new Calls();
        var closed = new Calls();
        int port = TcpTestServer.FreePort();

        ni.connectTo("127.0.0.1", port, connected.Callback, 7, closed.Callback);
        engine.PumpUntil(() => connected.List.Count == 1, "the connect result");

        Assert.Equal(("127.0.0.1", port, false, (object?)7, true), connected.List[0]);
        Assert.Empty(closed.List);
        Assert.False(ni.valid());
        Assert.Null(ni.sock());
        Assert.False(ni.process());
        Assert.False(ni.processReceive());
        Assert.False(ni.processSend());
        Assert.Equal("invalid socket!", Assert.Throws<InvalidOperationException>(() => ni.send(StreamOf(1))).Message);
        Assert.Contains(engine.Log, l => l.message.Contains("connect is error! ip: 127.0.0.1:" + port));

        ni.connectTo("127.0.0.1", server.Port, connected.Callback, 8, closed.Callback);
        engine.PumpUntil(() => connected.List.Count == 2, "the retry's connect result");
        Assert.Equal(("127.0.0.1", server.Port, true, (object?)8, true), connected.List[1]);
        Assert.True(ni.valid());
        Assert.Empty(closed.List);
    }

    // a failure before the connect starts goes to the disconnect callback at once
    [Fact]
    public void AHostThatCannotBeFoundReportsThroughTheDisconnectCallback()
    {
        var ni = NewInterface();
        var connected = new Calls();
        var closed = new Calls();

        ni.connectTo("no-such-host.invalid", 1234, connected.Callback, null, closed.Callback);

        Assert.Equal(("no-such-host.invalid", 1234, false, (object?)null, true), Assert.Single(closed.List));
        Assert.Empty(connected.List);
        Assert.Null(ni.sock());
    }

    public enum Phase { Connecting, Connected }

    // a second connectTo while a socket exists neither replaces nor leaks it: the new caller hears of it, the old
    // connection goes on as it was
    [Theory]
    [InlineData(Phase.Connecting)]
    [InlineData(Phase.Connected)]
    public void ConnectToWhileASocketExistsLeavesItAlone(Phase phase)
    {
        var ni = NewInterface();
        var connected = new Calls();
        var closed = new Calls();
        ni.connectTo("127.0.0.1", server.Port, connected.Callback, "first", closed.Callback);
        if (phase != Phase.Connecting) engine.PumpUntil(() => connected.List.Count == 1, "the first connect result");
        var socket = ni.sock();

        using var other = new TcpTestServer();
        var secondConnected = new Calls();
        var secondClosed = new Calls();
        ni.connectTo("127.0.0.1", other.Port, secondConnected.Callback, "second", secondClosed.Callback);

        Assert.Equal(("127.0.0.1", other.Port, false, (object?)"second", true), Assert.Single(secondClosed.List));
        Assert.Same(socket, ni.sock());
        Assert.Contains(engine.Log, l => l.message.Contains("Have already connected!"));

        engine.PumpUntil(() => connected.List.Count == 1, "the first connect result");
        Assert.True(connected.List[0].success);
        Assert.True(ni.valid());
        Assert.Empty(secondConnected.List);
        Assert.Empty(closed.List);

        var peer = server.Accept();
        Assert.True(ni.send(StreamOf(42)));
        ni.process();
        Assert.Equal(42, BitConverter.ToInt32(TcpTestServer.Read(peer, 4)));
    }

    // streams go out in the order of the send calls, whether handed over in one frame or across frames, and every
    // one of them goes back to the pool (a stream recycled while others are sent may be taken again at once)
    [Fact]
    public void StreamsArriveInSendOrderAndGoBackToThePool()
    {
        DrainPool();
        var (ni, peer, _) = Connect(server);
        var streams = new HashSet<Stream>(ReferenceEqualityComparer.Instance);
        const int count = 300;
        int total = 0;
        for (int i = 0; i < count; i++)
        {
            // sizes from 4 bytes to past one receive buffer on the server
            var values = Enumerable.Repeat(i, 1 + i % 7 * 50).ToArray();
            var stream = StreamOf(values);
            streams.Add(stream);
            Assert.True(ni.send(stream));
            total += values.Length;
            // some frames hand over one stream, some several; the loop may still hold the previous batch
            if (i % 3 != 0) Assert.True(ni.process());
        }
        Assert.True(ni.process());

        var bytes = TcpTestServer.Read(peer, total * 4);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            for (int k = 0; k < 1 + i % 7 * 50; k++, at += 4) Assert.Equal(i, BitConverter.ToInt32(bytes, at));
        }

        var sender = ni.packetSender()!;
        ni.reset();
        engine.PumpUntil(() => !sender.loopRunning, "the send loop's end");
        Assert.Equal(streams.Count, MemoryStreamPool.GetSize());
        while (MemoryStreamPool.GetSize() > 0)
        {
            var free = MemoryStreamPool.Create();
            Assert.Contains(free, streams);
            Assert.Null(free.data());
        }
    }

    // one frame's batch that mixes small streams with some past half of, all of and beyond one gathered write
    // arrives whole and in the order of the send calls, while the socket's small buffers take it in many pieces
    [Fact]
    public void AOneFrameBatchOfMixedSizesArrivesInOrder()
    {
        var (ni, peer, _) = Connect(server);
        int gatherInts = PacketSender.GatherBytes / 4;
        int[] counts = [1, 16, gatherInts / 2 + 1, 3, gatherInts, 1, 2 * gatherInts, 5, gatherInts / 2, gatherInts / 2, 7];
        for (int i = 0; i < counts.Length; i++) Assert.True(ni.send(StreamOf(Enumerable.Repeat(i, counts[i]).ToArray())));
        Assert.True(ni.process());

        var bytes = TcpTestServer.Read(peer, counts.Sum() * 4);
        int at = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            for (int k = 0; k < counts[i]; k++, at += 4) Assert.Equal(i, BitConverter.ToInt32(bytes, at));
        }
    }

    [Fact]
    public void AnEmptyStreamIsNotTakenAndAnIdleInterfaceRefusesToSend()
    {
        var idle = NewInterface();
        var empty = StreamOf(1);
        empty.readInt32();
        Assert.Equal("invalid socket!", Assert.Throws<InvalidOperationException>(() => idle.send(empty)).Message);
        Assert.False(idle.process());

        var (ni, _, _) = Connect(server);
        Assert.False(ni.send(empty));
        Assert.NotNull(empty.data());
    }

    // the server's close reaches the disconnect callback once, on the main thread, although both loops see it
    [Fact]
    public void AServerCloseCallsTheDisconnectCallbackOnce()
    {
        var (ni, peer, closed) = Connect(server);
        ni.send(StreamOf(1));
        ni.process();
        TcpTestServer.Read(peer, 4);
        var receiver = ni.packetReceiver()!;
        var sender = ni.packetSender()!;

        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        engine.PumpUntil(() => closed.List.Count > 0 && !receiver.loopRunning && !sender.loopRunning, "both loops' end");
        // a close request queued by the last loop just before it ended
        Dispatcher.RunPending();

        Assert.Equal(("127.0.0.1", server.Port, false, (object?)"ud", true), Assert.Single(closed.List));
        Assert.False(ni.valid());
        Assert.Null(ni.sock());
        Assert.Null(ni.GetException());

        // closing an idle interface does nothing
        ni.OnClose(new IOException("late"));
        Assert.Single(closed.List);
        Assert.Null(ni.GetException());
    }

    // the first cause that closed a connection stays, through later connections and closes
    [Fact]
    public void TheFirstCauseOfACloseIsKept()
    {
        var (ni, peer, closed) = Connect(server);
        TcpTestServer.Abort(peer);
        engine.PumpUntil(() => closed.List.Count == 1, "the disconnect callback");
        var first = Assert.IsType<SocketException>(ni.GetException());
        Assert.Equal(SocketError.ConnectionReset, first.SocketErrorCode);

        var reconnected = new Calls();
        ni.connectTo("127.0.0.1", server.Port, reconnected.Callback, "again", closed.Callback);
        engine.PumpUntil(() => reconnected.List.Count == 1, "the second connect result");
        Assert.True(ni.valid());

        ni.OnClose(new IOException("second"));
        Assert.Equal(2, closed.List.Count);
        Assert.Equal(("127.0.0.1", server.Port, false, (object?)"again", true), closed.List[1]);
        Assert.Same(first, ni.GetException());
    }

    // the loops of a reset connection end on their own; their late closes do not touch the next connection
    [Fact]
    public void ResetThenANewConnectIsNotDisturbedByTheOldLoops()
    {
        var (ni, oldPeer, oldClosed) = Connect(server);
        ni.send(StreamOf(1));
        ni.process();
        var oldReceiver = ni.packetReceiver()!;
        var oldSender = ni.packetSender()!;

        ni.reset();
        using var other = new TcpTestServer();
        var connected = new Calls();
        var closed = new Calls();
        ni.connectTo("127.0.0.1", other.Port, connected.Callback, "new", closed.Callback);
        TcpTestServer.Abort(oldPeer);

        engine.PumpUntil(() => connected.List.Count == 1 && !oldReceiver.loopRunning && !oldSender.loopRunning,
            "the new connection and the old loops' end");
        var peer = other.Accept();
        Assert.True(ni.valid());
        Assert.Empty(oldClosed.List);
        Assert.Empty(closed.List);

        ni.send(StreamOf(77));
        ni.process();
        Assert.Equal(77, BitConverter.ToInt32(TcpTestServer.Read(peer, 4)));
        Assert.True(ni.valid());
    }

    // the scripts' own reset ends the blocked receive; that is a local close, not a receive error of the server's
    [Fact]
    public void AResetIsLoggedAsALocalCloseNotAsAReceiveError()
    {
        var (ni, _, closed) = Connect(server);
        var receiver = ni.packetReceiver()!;

        ni.reset();
        engine.PumpUntil(() => !receiver.loopRunning, "the receive loop's end");
        engine.Run.Step();

        Assert.Empty(closed.List);
        Assert.DoesNotContain(engine.Log, l => l.message.Contains("receive error, disconnect from!"));
        Assert.Contains(engine.Log, l => l.type == Engine.LogType.Warning && l.message.Contains("] "));
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", true)]
    public void TheAddressFamilyFollowsTheAddress(string ip, bool ipv6)
    {
        using var host = new TcpTestServer(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
        var (ni, peer, _) = Connect(host, ip);

        Assert.Equal(ipv6, ni.isIpv6());
        Assert.Equal(ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, ni.sock()!.AddressFamily);
        ni.send(StreamOf(5));
        ni.process();
        Assert.Equal(5, BitConverter.ToInt32(TcpTestServer.Read(peer, 4)));

        ni.reset();
        Assert.False(ni.isIpv6());
    }

    // a send that runs out of time part-way closes the connection with that error instead of going on with bytes
    // missing from the middle of the stream
    [Fact]
    public void ASendThatTimesOutPartWayClosesTheConnection()
    {
        var (ni, peer, closed) = Connect(server);
        peer.ReceiveBufferSize = 4096;
        ni.sock()!.SendTimeout = 300;

        // far more than both socket buffers hold while the server reads nothing
        var big = MemoryStreamPool.Create();
        big.append(new byte[8 << 20], 0, 8 << 20);
        var after = StreamOf(1, 2, 3);
        ni.send(big);
        ni.send(after);
        ni.process();

        engine.PumpUntil(() => closed.List.Count == 1, "the disconnect callback");
        var cause = Assert.IsType<SocketException>(ni.GetException());
        Assert.Contains(cause.SocketErrorCode, new[] { SocketError.TimedOut, SocketError.WouldBlock });
        Assert.Null(ni.sock());
        Assert.True(TcpTestServer.ClosedByClient(peer));
    }
}

using System.Net.Sockets;
using Engine.Threading;
using LuaBinding;

namespace Morvane;

/// <summary>
/// The receiving half of a connection: its loop reads the socket into pooled 1,024-byte buffers, several in turn with
/// one read, and the main thread lends each filled buffer to the scripts' message reader, in arrival order.
/// </summary>
public partial class PacketReceiver
{
    const string ReaderFunction = "MorvaneLua.MessageReader.process";

    // the loop wakes at least once a second even when nothing arrives
    const int ReceiveWakeMs = 1000;

    // one read fills up to this many buffers: as much as the socket's buffer holds, which the system doubles
    internal const int ScatterBuffers = 2 * NetworkInterface.TCP_PACKET_MAX / NetworkInterface.TCP_PACKET_SIZE;

    readonly NetworkInterface _networkInterface;

    // free buffers; the loop takes all at once, the main thread returns a delivered run at once
    readonly List<BuffInfo> emptyBuffList = new();

    // filled by the loop with the buffers of one read at a time, in order, under its own lock
    readonly List<BuffInfo> receivedBuffList = new();

    // main thread only: buffers waiting for the reader, oldest first; a buffer leaves only once the reader took it
    readonly List<BuffInfo> processBuffList = new();

    // main thread only
    LuaFunction? fun;

    readonly TransferSpeed transferSpeed = new();

    // bytes received and not yet taken by the reader: added by the loop, taken off by the main thread
    long waitingBytes;

    // set on the main thread when the loop starts, cleared by the loop when it ends
    volatile bool running;

    // the connection this receiver serves
    readonly Socket socket;

    internal PacketReceiver(NetworkInterface networkInterface, Socket socket)
    {
        _networkInterface = networkInterface;
        this.socket = socket;
    }

    internal float speed => transferSpeed.speed;

    /// <summary>Whether the loop still runs, so a test can wait for it to end.</summary>
    internal bool loopRunning => running;

    /// <summary>Bytes the loop has queued for the next delivery, so a test can wait for them.</summary>
    internal int queuedBytes
    {
        get
        {
            lock (receivedBuffList) return receivedBuffList.Sum(b => b.len);
        }
    }

    internal void startRecv()
    {
        running = true;
        Dispatcher.RunAsync(_asyncReceive, "PacketReceiver");
    }

    /// <summary>Bytes received and not yet taken by the reader, in every list.</summary>
    internal long waitingForReader => Interlocked.Read(ref waitingBytes);

    /// <summary>
    /// Lends every waiting buffer to the reader in order. When the reader refuses a buffer, delivery stops: the
    /// buffers it took go back to the free list, and the refused one and those behind it stay first in line for the
    /// next call, so no byte is offered twice or out of order. A reader that raises closes the connection with its
    /// error, since the byte stream can no longer be read in step. Delivery also stops once the connection has been
    /// closed, by the reader itself for instance.
    /// </summary>
    internal bool process()
    {
        // a reader that calls process again (a handler flushing its answer) gets no delivery of its own: the outer
        // call goes on in order, and a nested one would offer the buffer being read again and lose others
        if (delivering) return true;
        delivering = true;
        try
        {
            return DeliverWaiting();
        }
        finally
        {
            delivering = false;
        }
    }

    // main thread only: a delivery pass is running
    bool delivering;

    bool DeliverWaiting()
    {
        lock (receivedBuffList)
        {
            processBuffList.AddRange(receivedBuffList);
            receivedBuffList.Clear();
        }

        int taken = 0;
        try
        {
            for (; taken < processBuffList.Count; taken++)
            {
                // a reader that closed the connection hears no more of it, not even what came before the close
                if (_networkInterface.packetReceiver() != this) return false;
                if (!Deliver(processBuffList[taken])) return false;
            }
            return true;
        }
        finally
        {
            if (taken > 0)
            {
                long delivered = 0;
                lock (emptyBuffList)
                {
                    for (int i = 0; i < taken; i++)
                    {
                        delivered += processBuffList[i].len;
                        emptyBuffList.Add(processBuffList[i]);
                    }
                }
                processBuffList.RemoveRange(0, taken);
                Interlocked.Add(ref waitingBytes, -delivered);
            }
        }
    }

    bool Deliver(BuffInfo buff)
    {
        var reader = Reader();
        if (reader == null) return false;
        object?[] result;
        try
        {
            result = reader.Call(buff.data, 0, buff.len);
        }
        catch (Exception e)
        {
            // the Lua boundary: a reader that raises on what arrived would be offered the same bytes for ever
            Engine.Debug.LogException(e);
            _networkInterface.CloseFrom(e, socket);
            return false;
        }
        return result is [true, ..];
    }

    /// <summary>The scripts' message reader, looked up once per Lua state; none while no state runs.</summary>
    LuaFunction? Reader()
    {
        if (fun is { IsAlive: true }) return fun;
        fun?.Dispose();
        fun = null;
        var state = LuaManager.instance.lua;
        if (state == null) return null;
        fun = state.GetFunction(ReaderFunction);
        if (fun == null) Engine.Debug.LogError("PacketReceiver::process(): the scripts define no function " + ReaderFunction);
        return fun;
    }

    /// <summary>The receive loop, on its own worker thread, for one socket.</summary>
    void _asyncReceive()
    {
        try
        {
            Receive();
        }
        finally
        {
            running = false;
        }
    }

    void Receive()
    {
        var ni = _networkInterface;
        if (ni.sock() != socket || !ni.valid())
        {
            Engine.Debug.LogError("receive not valid");
            ni.CloseFrom(null, socket);
            return;
        }
        var free = new List<BuffInfo>();
        // the buffers one read fills in turn: what has already arrived comes in one system call, not one per buffer
        var current = new List<BuffInfo>(ScatterBuffers);
        var segments = new List<ArraySegment<byte>>(ScatterBuffers);
        var woken = false;
        while (true)
        {
            try
            {
                // set inside the loop's guard: the socket may be closed by now, which the loop handles
                if (!woken)
                {
                    socket.ReceiveTimeout = ReceiveWakeMs;
                    woken = true;
                }
                transferSpeed.Update();
                if (current.Count < ScatterBuffers)
                {
                    if (free.Count < ScatterBuffers - current.Count)
                    {
                        lock (emptyBuffList)
                        {
                            free.AddRange(emptyBuffList);
                            emptyBuffList.Clear();
                        }
                    }
                    while (current.Count < ScatterBuffers)
                    {
                        BuffInfo buff;
                        if (free.Count > 0)
                        {
                            buff = free[^1];
                            free.RemoveAt(free.Count - 1);
                        }
                        else
                        {
                            buff = new BuffInfo();
                        }
                        buff.len = 0;
                        current.Add(buff);
                    }
                    segments.Clear();
                    foreach (var buff in current) segments.Add(new ArraySegment<byte>(buff.data));
                }

                int n = socket.Receive(segments, SocketFlags.None);
                if (n == 0)
                {
                    Dbg.WARNING_MSG("PacketReceiver::_asyncReceive(): the server closed the connection");
                    Return(current);
                    ni.CloseFrom(null, socket, deliverFirst: true);
                    return;
                }
                transferSpeed.Add(n);
                long waiting = Interlocked.Add(ref waitingBytes, n);
                int limit = ni.receiveQueueLimit;
                if (waiting > limit)
                {
                    // the scripts do not keep up (or refuse for ever): memory must not grow without end
                    Interlocked.Add(ref waitingBytes, -n);
                    Return(current);
                    var overflow = new IOException(
                        $"The scripts left {waiting - n} received bytes unread and {n} more arrived, over the limit " +
                        $"of {limit} bytes waiting (NetworkInterface.receiveQueueLimit); the connection was closed.");
                    Dbg.ERROR_MSG("PacketReceiver::_asyncReceive(): " + overflow.Message);
                    ni.CloseFrom(overflow, socket);
                    return;
                }
                int filled = Fill(current, n);
                lock (receivedBuffList)
                {
                    for (int i = 0; i < filled; i++) receivedBuffList.Add(current[i]);
                }
                current.RemoveRange(0, filled);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
            {
                // nothing arrived within the wake interval: the loop goes round
            }
            catch (Exception e) when (e is ObjectDisposedException || (e is SocketException && ni.sock() != socket))
            {
                // the socket was closed here; a receive blocked at that moment fails with a socket error, not as disposed
                Dbg.WARNING_MSG(e.Message);
                ni.CloseFrom(e, socket);
                Return(current);
                return;
            }
            catch (SocketException e)
            {
                Dbg.WARNING_MSG("PacketReceiver::_asyncReceive(): " + (int)e.SocketErrorCode + " " + e.SocketErrorCode);
                Dbg.WARNING_MSG("PacketReceiver::_asyncReceive(): receive error, disconnect from! error = " + e);
                ni.CloseFrom(e, socket, deliverFirst: true);
                Return(current);
                return;
            }
            catch (Exception e) when (e is not ThreadInterruptedException)
            {
                // the worker's top: whatever ended the loop closes its connection
                Dbg.ERROR_MSG(e.ToString());
                ni.CloseFrom(e, socket);
                Return(current);
                return;
            }
        }
    }

    /// <summary>Sets the lengths of the buffers a read of <paramref name="n"/> bytes filled in turn; returns how many it filled.</summary>
    internal static int Fill(List<BuffInfo> buffers, int n)
    {
        int filled = 0;
        for (; n > 0; filled++)
        {
            var buff = buffers[filled];
            buff.len = Math.Min(n, buff.data.Length);
            n -= buff.len;
        }
        return filled;
    }

    void Return(List<BuffInfo> buffs)
    {
        lock (emptyBuffList)
        {
            foreach (var buff in buffs)
            {
                buff.len = 0;
                emptyBuffList.Add(buff);
            }
        }
        buffs.Clear();
    }

    ~PacketReceiver()
    {
        Dbg.DEBUG_MSG("PacketReceiver::~PacketReceiver(), destroyed!");
    }
}

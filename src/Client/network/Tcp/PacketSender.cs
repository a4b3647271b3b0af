using System.Diagnostics;
using System.Net.Sockets;
using Engine.Threading;

namespace Morvane;

/// <summary>
/// The sending half of a connection: streams queued on the main thread are handed to the send loop in batches and
/// written with blocking sends, in the order of the <see cref="send"/> calls, the small streams of a batch gathered
/// into shared writes; written streams go back to the pool on the main thread, which owns the pools.
/// </summary>
public partial class PacketSender
{
    readonly NetworkInterface _networkInterface;

    // the connection this sender serves; the loop ends once the interface has another socket
    readonly Socket socket;

    // the running mark: the loop's thread while it runs; set and cleared on the main thread
    Thread? _asyncCallback;

    // main thread only, without lock
    List<MemoryStream> sendStreams = new();

    // the lock guards every exchange among these three and sendStreams
    List<MemoryStream> threadSendStreams = new();
    List<MemoryStream> sentStreams = new();

    // the loop only, between exchanges
    List<MemoryStream> realSendStreams = new();

    // also the monitor the idle loop waits on: each hand-over and Reset pulse it, so a batch is written at once
    // instead of at the loop's next poll, and a loop that is not waiting is not woken
    readonly object sendLock = new();

    // set by a hand-over, cleared when the loop takes the batch; written under the lock, read by the loop's spin
    volatile bool handedOver;

    // the longest the idle loop waits before it looks again whether its socket is still the interface's
    const int IdlePollMs = 1;

    // after a batch the loop looks for the next one this long before it sleeps: traffic often comes in runs, and
    // a sleeping loop costs each hand-over a wake-up; beyond it an idle loop sleeps, so a quiet connection costs
    // no processor time between its polls
    const double SpinAfterBatchMicroseconds = 50;

    readonly TransferSpeed transferSpeed = new();

    // what one write of gathered small streams may hold: a few socket buffers' worth
    internal const int GatherBytes = 4 * NetworkInterface.TCP_PACKET_MAX;

    // the loop only
    readonly BatchWriter writer;

    internal PacketSender(NetworkInterface networkInterface, Socket socket)
    {
        _networkInterface = networkInterface;
        this.socket = socket;
        writer = new BatchWriter((data, offset, count) => socket.Send(data, offset, count, SocketFlags.None), GatherBytes);
    }

    internal float speed => transferSpeed.speed;

    /// <summary>Whether the loop still runs or has not yet handed its end to the main thread.</summary>
    internal bool loopRunning => _asyncCallback != null;

    internal bool send(MemoryStream stream)
    {
        if (stream.wpos - stream.rpos < 1) return false;
        sendStreams.Add(stream);
        _asyncCallback ??= Dispatcher.RunAsync(_asyncSend, "PacketSender");
        return true;
    }

    /// <summary>Main-thread hand-over: recycles what was written and passes the queued streams to the loop.</summary>
    internal void process()
    {
        if (sendStreams.Count == 0) return;
        lock (sendLock)
        {
            Recycle(sentStreams);
            if (threadSendStreams.Count > 0)
            {
                // the loop has not taken the last batch yet: these go behind it
                threadSendStreams.AddRange(sendStreams);
                sendStreams.Clear();
            }
            else
            {
                (sendStreams, threadSendStreams) = (threadSendStreams, sendStreams);
            }
            handedOver = true;
            Monitor.Pulse(sendLock);
        }
    }

    void Wake()
    {
        lock (sendLock) Monitor.Pulse(sendLock);
    }

    /// <summary>Gives every stream back to the pool, unless the loop still runs (it resets the sender when it ends).</summary>
    internal void Reset()
    {
        if (_asyncCallback != null)
        {
            // the loop ends once it sees its socket is gone; it resets the sender then
            Wake();
            return;
        }
        Recycle(sendStreams);
        Recycle(threadSendStreams);
        Recycle(sentStreams);
        Recycle(realSendStreams);
    }

    static void Recycle(List<MemoryStream> streams)
    {
        foreach (var stream in streams) MemoryStreamPool.Recycle(stream);
        streams.Clear();
    }

    /// <summary>The send loop, on its own worker thread.</summary>
    void _asyncSend()
    {
        try
        {
            Send();
        }
        finally
        {
            // the pools belong to the main thread; this runs after the loop's own close request
            Dispatcher.QueueOnMainThread(() =>
            {
                _asyncCallback = null;
                Reset();
            });
        }
    }

    void Send()
    {
        var ni = _networkInterface;
        if (ni.sock() != socket || !ni.valid())
        {
            Dbg.WARNING_MSG("PacketSender::_asyncSend(): network interface invalid!");
            ni.CloseFrom(null, socket);
            return;
        }
        try
        {
            bool wrote = false;
            while (ni.sock() == socket)
            {
                lock (sendLock)
                {
                    // the batch just written waits for the main thread to recycle it
                    if (sentStreams.Count == 0)
                    {
                        (realSendStreams, sentStreams) = (sentStreams, realSendStreams);
                    }
                    else
                    {
                        sentStreams.AddRange(realSendStreams);
                        realSendStreams.Clear();
                    }
                    if (threadSendStreams.Count > 0)
                    {
                        (threadSendStreams, realSendStreams) = (realSendStreams, threadSendStreams);
                        handedOver = false;
                    }
                    else if (!wrote)
                    {
                        // the check and the wait under one lock: a hand-over cannot slip in between
                        Monitor.Wait(sendLock, IdlePollMs);
                    }
                }

                if (realSendStreams.Count == 0)
                {
                    if (wrote) SpinForHandOver();
                    wrote = false;
                    continue;
                }

                transferSpeed.Update();
                transferSpeed.Add(writer.Write(realSendStreams));
                wrote = true;
            }
        }
        catch (SocketException e)
        {
            // a timeout too: the rest of a stream cannot be dropped from the middle of the byte stream
            Dbg.WARNING_MSG("PacketSender::_asyncSend(): " + (int)e.SocketErrorCode + " " + e.SocketErrorCode);
            Dbg.WARNING_MSG("PacketSender::_asyncSend(): send data error, disconnect from! error = " + e);
            ni.CloseFrom(e, socket);
        }
        catch (Exception e) when (e is not ThreadInterruptedException)
        {
            // the worker's top: whatever ended the loop closes its connection
            Dbg.ERROR_MSG(e.ToString());
            ni.CloseFrom(e, socket);
        }
    }

    void SpinForHandOver()
    {
        long start = Stopwatch.GetTimestamp();
        while (!handedOver && Stopwatch.GetElapsedTime(start).TotalMicroseconds < SpinAfterBatchMicroseconds)
            Thread.SpinWait(20);
    }

    ~PacketSender()
    {
        Dbg.DEBUG_MSG("PacketSender::~PacketSender(), destroyed!");
    }
}

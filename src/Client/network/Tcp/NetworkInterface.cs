using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine.Threading;

namespace Morvane;

/// <summary>
/// One connection to the game server. The scripts connect, queue streams with <see cref="send"/>, pump it once per
/// frame with <see cref="process"/> and close it with <see cref="reset"/> or <see cref="OnClose"/>. A receive loop and
/// a send loop run per connection; connect results and closes reach the main thread through its queue.
/// </summary>
public partial class NetworkInterface
{
    public const int TCP_PACKET_SIZE = 1024;
    public const int TCP_PACKET_MAX = 10240;

    const int SocketTimeoutMs = 30000;

    /// <summary>The default of <see cref="receiveQueueLimit"/>: far more than a game's traffic between two frames.</summary>
    public const int DefaultReceiveQueueLimit = 64 * 1024 * 1024;

    /// <summary>
    /// Bytes that may wait for the scripts' reader; past it the connection closes through <see cref="OnClose"/>
    /// with an error saying so, rather than memory growing while the scripts do not read.
    /// </summary>
    public int receiveQueueLimit = DefaultReceiveQueueLimit;

    // read by the loops: a loop ends once the socket it serves is no longer this one
    volatile Socket? _socket;
    PacketReceiver? _packetReceiver;
    PacketSender? _packetSender;
    volatile ConnectState? state;
    bool ipv6;

    // the first cause that closed a connection of this object; never cleared
    Exception? exception;

    // a connection the scripts opened ends with their Lua state
    IDisposable? endWithState;

    public virtual Socket? sock() => _socket;

    public virtual PacketReceiver? packetReceiver() => _packetReceiver;

    internal PacketSender? packetSender() => _packetSender;

    public virtual bool valid() => _socket != null && state is { connected: true };

    public bool isIpv6() => valid() && ipv6;

    public Exception? GetException() => exception;

    public float GetReceiveSpeed() => _packetReceiver?.speed ?? 0f;

    public float GetSendSpeed() => _packetSender?.speed ?? 0f;

    [GeneratedRegex(@"((?:(?:25[0-5]|2[0-4]\d|((1\d{2})|([1-9]?\d)))\.){3}(?:25[0-5]|2[0-4]\d|((1\d{2})|([1-9]?\d))))")]
    private static partial Regex Ipv4Pattern();

    /// <summary>Starts an asynchronous connect; the result arrives later through <paramref name="callback"/> on the main thread.</summary>
    public void connectTo(string ip, int port, ConnectCallback? callback, object? userData, ConnectCallback? disconnectCB)
    {
        Engine.Debug.Log("create socket: " + ip + "  " + port + "  " + GetHashCode());
        Socket? created = null;
        try
        {
            // a socket that is connecting or connected is the scripts' to close first; replacing it would leak it and
            // let its loops and its late connect result act on the new connection (a failed one is gone already)
            if (valid() || _socket != null) throw new InvalidOperationException("Have already connected!");

            if (!Ipv4Pattern().IsMatch(ip)) ip = FirstAddress(ip).ToString();

            ipv6 = Socket.OSSupportsIPv6 &&
                   Dns.GetHostAddresses(ip).Any(a => a.AddressFamily == AddressFamily.InterNetworkV6);
            var socket = CreateSocket(ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
            created = socket;
            _socket = socket;

            var connecting = new ConnectState(ip, port, callback, disconnectCB, userData, socket, this);
            state = connecting;
            endWithState = LuaBinding.LuaState.Running?.WhenClosed(reset);

            // a blocking connect on a worker: a socket that ran one asynchronous operation stays non-blocking for
            // good, and every later blocking receive and send of the loops would then wait through the runtime's
            // event thread, a second thread hop per message
            Task.Factory.StartNew(() => socket.Connect(ip, port), CancellationToken.None,
                    TaskCreationOptions.LongRunning, TaskScheduler.Default)
                .ContinueWith(t => _asyncConnectCB(t, connecting), TaskScheduler.Default);
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException or ArgumentException or NotSupportedException)
        {
            Dbg.DEBUG_MSG(e);
            // a socket this call made is not left behind for a connect that never started
            if (created != null) DropSocket(created);
            disconnectCB?.Invoke(ip, port, false, userData);
        }
    }

    static IPAddress FirstAddress(string host) =>
        Dns.GetHostAddresses(host).FirstOrDefault() ?? throw new SocketException((int)SocketError.HostNotFound);

    static Socket CreateSocket(AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.ReceiveBufferSize = TCP_PACKET_MAX;
            socket.SendBufferSize = TCP_PACKET_MAX;
            socket.SendTimeout = SocketTimeoutMs;
            socket.ReceiveTimeout = SocketTimeoutMs;
            socket.NoDelay = true;
            socket.Blocking = true;
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The connect completion, on a worker thread.</summary>
    void _asyncConnectCB(Task connect, ConnectState connecting)
    {
        Engine.Debug.Log("test__asyncConnectCB: " + connect.Status + "   " + connecting);
        if (connect.IsCompletedSuccessfully)
        {
            Engine.Debug.Log("test__asyncConnectCB: success ");
        }
        else
        {
            Exception failure = connect.Exception?.InnerException ?? new TaskCanceledException(connect);
            if (failure is SocketException se)
            {
                Engine.Debug.LogError("test__asyncConnectCB: failed:  " + connecting.socket.Blocking + "   " +
                                      (int)se.SocketErrorCode + "   " + se.SocketErrorCode + "  " + se.Message);
                connecting.sockerErrorCode = se.SocketErrorCode;
            }
            else
            {
                Engine.Debug.LogError("test__asyncConnectCB: failed ");
            }
            connecting.error = failure.ToString();
        }
        _onConnectionState(connecting);
    }

    /// <summary>The connect result: starts the receive loop on success and tells the scripts either way.</summary>
    public void _onConnectionState(ConnectState result)
    {
        if (!Dispatcher.IsMainThread)
        {
            Engine.Debug.Log("test__onConnectionState: dispatch to main thread");
            Dispatcher.QueueOnMainThread(() => _onConnectionState(result));
            return;
        }

        // a new connectTo replaced this connection before its result came; only the new one's result counts. A
        // reset alone does not silence it: the scripts still hear how their connect ended
        if (result != state || (_socket != null && result.socket != _socket))
        {
            Dbg.DEBUG_MSG("NetworkInterface::_onConnectionState(), connect result of a replaced socket to " + result + " dropped");
            return;
        }
        var current = result.socket == _socket;

        bool connected = string.IsNullOrEmpty(result.error);
        result.connected = connected;
        Engine.Debug.Log("connect info: " + connected + "  " + (current ? result.socket.Connected.ToString() : " socket is null ") + "  " + result);

        // a failed connect leaves no socket behind, so the scripts may simply connect again
        if (!connected && current) DropSocket(result.socket);

        if (connected && current)
        {
            Dbg.DEBUG_MSG(string.Format("NetworkInterface::_onConnectionState(), connect to {0} is success!",
                result.connectIP + ":" + result.connectPort));
            _packetReceiver = new PacketReceiver(this, result.socket);
            _packetReceiver.startRecv();
        }
        else if (!connected)
        {
            Dbg.ERROR_MSG(string.Format("NetworkInterface::_onConnectionState(), connect is error! ip: {0}:{1}, err: {2}",
                result.connectIP, result.connectPort, result.error));
        }

        MrvLuaUtil.CallMethod("Event", "Brocast", "onConnectionState", connected);
        result.connectCB?.Invoke(result.connectIP, result.connectPort, connected, result.userData);
    }

    /// <summary>Queues the stream for the send loop; false when it holds nothing to send (then it stays the caller's).</summary>
    public bool send(MemoryStream stream)
    {
        var socket = _socket;
        if (!valid() || socket == null) throw new InvalidOperationException("invalid socket!");
        _packetSender ??= new PacketSender(this, socket);
        return _packetSender.send(stream);
    }

    /// <summary>Delivers what arrived to the scripts, then hands queued streams to the send loop.</summary>
    public bool process()
    {
        if (!valid()) return false;
        if (_packetReceiver != null && !_packetReceiver.process()) return false;
        _packetSender?.process();
        return true;
    }

    public bool processReceive()
    {
        if (!valid()) return false;
        return _packetReceiver?.process() ?? true;
    }

    public bool processSend()
    {
        if (!valid()) return false;
        _packetSender?.process();
        return true;
    }

    /// <summary>Closes the connection at once without calling any callback; the state and the first exception stay.</summary>
    public void reset()
    {
        var socket = _socket;
        if (socket == null) return;
        var where = state?.ToString() ?? "";
        Engine.Debug.Log("reset socket: " + where + "  " + GetHashCode());
        Dbg.DEBUG_MSG(string.Format("NetworkInterface::reset(), close socket from '{0}'", where));

        _socket = null;
        endWithState?.Dispose();
        endWithState = null;
        // no lingering: unsent data is dropped and the loops' blocked calls return
        socket.Close(0);
        _packetReceiver = null;
        _packetSender?.Reset();
        _packetSender = null;
    }

    /// <summary>Closes a socket that never carried a connection, with no callback; the state stays.</summary>
    void DropSocket(Socket socket)
    {
        if (_socket == socket)
        {
            _socket = null;
            endWithState?.Dispose();
            endWithState = null;
        }
        socket.Close(0);
    }

    /// <summary>Closes the connection and calls the disconnect callback; callable from any thread.</summary>
    public void OnClose(Exception? e) => CloseFrom(e, _socket);

    /// <summary>
    /// A close that concerns <paramref name="served"/>: once that socket is closed or replaced it does nothing. With
    /// <paramref name="deliverFirst"/> (the peer ended the connection) what arrived before the end goes to the reader
    /// first, so a server's last message before it closes is not lost.
    /// </summary>
    internal void CloseFrom(Exception? e, Socket? served, bool deliverFirst = false)
    {
        Engine.Debug.Log("OnClose: " + (state?.ToString() ?? "") + "  " + GetHashCode());
        if (!Dispatcher.IsMainThread)
        {
            Dispatcher.QueueOnMainThread(() => CloseOnMainThread(e, served, deliverFirst));
            return;
        }
        CloseOnMainThread(e, served, deliverFirst);
    }

    void CloseOnMainThread(Exception? e, Socket? served, bool deliverFirst)
    {
        if (deliverFirst && _socket != null && _socket == served && _packetReceiver != null)
        {
            // the reader may close the connection itself meanwhile; then that close was the one
            _packetReceiver.process();
        }
        var closing = state;
        if (_socket == null || _socket != served || closing == null) return;
        exception ??= e;
        reset();
        closing.disconnectCB?.Invoke(closing.connectIP, closing.connectPort, false, closing.userData);
    }

    ~NetworkInterface()
    {
        Dbg.DEBUG_MSG("NetworkInterface::~NetworkInterface(), destructed!!!");
        // the stream and buffer pools belong to the main thread, so only the socket is released here
        _socket?.Dispose();
    }
}

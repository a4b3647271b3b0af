using System.Net;
using System.Net.Sockets;

namespace Client.Tests.network.Tcp;

/// <summary>A real game-server stand-in on loopback: accepts connections and reads, writes or drops them on request.</summary>
public sealed class TcpTestServer : IDisposable
{
    const int TimeoutMs = 10000;

    readonly TcpListener listener;
    readonly List<Socket> peers = new();

    public TcpTestServer(IPAddress? address = null)
    {
        listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>A port on which nobody listens: taken from the system, then given back.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        var accepting = listener.AcceptSocketAsync();
        if (!accepting.Wait(TimeoutMs)) throw new TimeoutException("no client connected");
        var peer = accepting.Result;
        peer.NoDelay = true;
        peers.Add(peer);
        return peer;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fails when the client stops sending.</summary>
    public static byte[] Read(Socket peer, int count)
    {
        var bytes = new byte[count];
        peer.ReceiveTimeout = TimeoutMs;
        for (int got = 0; got < count;)
        {
            int n = peer.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>Whether the client has closed its end: a read returns 0 or the connection was reset.</summary>
    public static bool ClosedByClient(Socket peer)
    {
        peer.ReceiveTimeout = TimeoutMs;
        var sink = new byte[4096];
        try
        {
            while (true)
            {
                if (peer.Receive(sink) == 0) return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public static void Abort(Socket peer)
    {
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();
    }

    public void Dispose()
    {
        foreach (var peer in peers) peer.Dispose();
        listener.Stop();
    }
}

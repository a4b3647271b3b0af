/*
 * Gives the TCP bench a peer on the same machine. The constructor listens on a port the system
 * picks and publishes it in Port before the accepting thread starts. Stopping the listener ends
 * only that thread; an echo thread runs until its own client closes or the socket fails.
 */
using System.Net;
using System.Net.Sockets;

namespace TcpBench;

/// <summary>A loopback server that writes back every byte it reads, one thread per connection.</summary>
sealed class EchoServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Thread acceptor;

    public EchoServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptor = new Thread(Accept) { IsBackground = true, Name = "echo accept" };
        acceptor.Start();
    }

    public int Port { get; }

    void Accept()
    {
        try
        {
            while (true)
            {
                var peer = listener.AcceptSocket();
                // Keeps small replies from being held back to be merged, which would show up as
                // round-trip time.
                peer.NoDelay = true;
                new Thread(() => Echo(peer)) { IsBackground = true, Name = "echo" }.Start();
            }
        }
        catch (SocketException)
        {
            // the listener was stopped
        }
    }

    static void Echo(Socket peer)
    {
        var buffer = new byte[64 * 1024];
        using (peer)
        {
            try
            {
                int n;
                while ((n = peer.Receive(buffer)) > 0)
                {
                    // Send reports how many bytes it took, so the loop goes on from there until
                    // the whole chunk is returned.
                    for (int sent = 0; sent < n;) sent += peer.Send(buffer, sent, n - sent, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
                // the client went away
            }
        }
    }

    public void Dispose() => listener.Stop();
}

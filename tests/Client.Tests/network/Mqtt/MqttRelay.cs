using System.Net;
using System.Net.Sockets;

namespace Client.Tests.network.Mqtt;

/// <summary>
/// A TCP relay on loopback between a client and the broker. It can stop passing the client's bytes on (so the
/// client's requests stay unanswered, in flight) and cut every connection (so the client sees its connection end).
/// </summary>
public sealed class MqttRelay : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int brokerPort;
    readonly List<TcpClient> sockets = new();
    readonly CancellationTokenSource stop = new();
    volatile bool holding;
    int accepted;

    public int Port { get; }

    /// <summary>How many client connections the relay took.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    public MqttRelay(int brokerPort)
    {
        this.brokerPort = brokerPort;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>From now on the client's bytes are read and dropped instead of reaching the broker.</summary>
    public void HoldUpstream() => holding = true;

    /// <summary>Closes every connection the relay carries; later connections pass everything again.</summary>
    public void Cut()
    {
        lock (sockets)
        {
            foreach (var s in sockets) s.Close();
            sockets.Clear();
            holding = false;
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            var broker = new TcpClient();
            await broker.ConnectAsync(IPAddress.Loopback, brokerPort);
            lock (sockets)
            {
                sockets.Add(client);
                sockets.Add(broker);
            }
            _ = Pump(client.GetStream(), broker.GetStream(), upstream: true);
            _ = Pump(broker.GetStream(), client.GetStream(), upstream: false);
        }
    }

    async Task Pump(NetworkStream from, NetworkStream to, bool upstream)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                if (upstream && holding) continue;
                await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            // either side closed: the relay's connection ends with it
        }
        from.Close();
        to.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
    }
}

using System.Net.Sockets;

namespace Morvane;

public partial class NetworkInterface
{
    /// <summary>The record of one <see cref="connectTo"/>: where to, whom to tell, and how it went.</summary>
    public class ConnectState
    {
        public string connectIP;
        public int connectPort;
        public ConnectCallback? connectCB;
        public ConnectCallback? disconnectCB;
        public object? userData;
        public Socket socket;
        public NetworkInterface networkInterface;

        // set on the main thread when the connect result arrives
        public bool connected;

        public string? error;
        public SocketError sockerErrorCode;

        public ConnectState(string connectIP, int connectPort, ConnectCallback? connectCB, ConnectCallback? disconnectCB,
            object? userData, Socket socket, NetworkInterface networkInterface)
        {
            this.connectIP = connectIP;
            this.connectPort = connectPort;
            this.connectCB = connectCB;
            this.disconnectCB = disconnectCB;
            this.userData = userData;
            this.socket = socket;
            this.networkInterface = networkInterface;
        }

        public override string ToString() => connectIP + ":" + connectPort;
    }
}

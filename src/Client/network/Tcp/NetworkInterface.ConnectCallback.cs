namespace Morvane;

public partial class NetworkInterface
{
    /// <summary>A connect result or a close: the address, the port, whether the connection stands, and the caller's value.</summary>
    public delegate void ConnectCallback(string ip, int port, bool success, object? userData);
}

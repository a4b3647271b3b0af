namespace Morvane;

public partial class PacketReceiver
{
    /// <summary>One receive buffer; the first <see cref="len"/> bytes of <see cref="data"/> are valid.</summary>
    public class BuffInfo
    {
        public readonly byte[] data = new byte[NetworkInterface.TCP_PACKET_SIZE];

        // 0 while the loop fills it
        public int len;
    }
}

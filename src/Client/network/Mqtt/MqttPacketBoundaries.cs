/// <summary>
/// Where MQTT packets begin in a byte stream seen piece by piece: each packet is a type byte, its remaining length
/// (one to four bytes, seven bits each) and that many bytes.
/// </summary>
struct MqttPacketBoundaries
{
    // body bytes of the current packet still to come
    int bodyLeft;
    // while reading a remaining length: the bytes of it read so far, else 0
    int lengthBytes;
    int length;

    /// <summary>
    /// Walks the bytes up to the first packet of the given type, whose first byte's index it returns without walking
    /// past it (<see cref="PassType"/> does); -1 when none begins in them, all of them walked.
    /// </summary>
    public int FindPacket(ReadOnlySpan<byte> bytes, int type)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            if (bodyLeft > 0)
            {
                int skip = Math.Min(bodyLeft, bytes.Length - at);
                at += skip;
                bodyLeft -= skip;
            }
            else if (lengthBytes > 0)
            {
                int b = bytes[at++];
                length |= (b & 0x7F) << (7 * (lengthBytes - 1));
                lengthBytes++;
                // a fifth length byte is malformed: the client reading the stream refuses it, this only keeps walking
                if ((b & 0x80) == 0 || lengthBytes > 4)
                {
                    bodyLeft = length;
                    lengthBytes = 0;
                }
            }
            else if (bytes[at] >> 4 == type)
            {
                return at;
            }
            else
            {
                PassType();
                at++;
            }
        }
        return -1;
    }

    /// <summary>Walks past the type byte that <see cref="FindPacket"/> stopped at.</summary>
    public void PassType()
    {
        lengthBytes = 1;
        length = 0;
    }

    /// <summary>How many packets of the type begin in the bytes, all of them walked.</summary>
    public int CountPackets(ReadOnlySpan<byte> bytes, int type)
    {
        int count = 0;
        for (int at; (at = FindPacket(bytes, type)) >= 0; bytes = bytes[(at + 1)..])
        {
            PassType();
            count++;
        }
        return count;
    }
}

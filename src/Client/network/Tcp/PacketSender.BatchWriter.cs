namespace Morvane;

public partial class PacketSender
{
    /// <summary>
    /// Writes a batch of streams as one byte sequence in their order: small streams are gathered into one buffer so a
    /// burst of small messages costs one system call instead of one each; a large stream goes out from its own array.
    /// </summary>
    internal sealed class BatchWriter
    {
        // a blocking send that may take part of what it is given and returns how much it took
        readonly Func<byte[], int, int, int> send;

        readonly byte[] gathered;
        int gatheredLength;

        internal BatchWriter(Func<byte[], int, int, int> send, int gatherSize)
        {
            this.send = send;
            gathered = new byte[gatherSize];
        }

        /// <summary>Writes every unread byte of the streams, in order; returns the bytes written.</summary>
        internal long Write(List<MemoryStream> batch)
        {
            long total = 0;
            gatheredLength = 0;
            foreach (var stream in batch)
            {
                var data = stream.data()!;
                int length = stream.wpos - stream.rpos;
                total += length;
                // copying half a buffer or more buys too little next to its system call
                if (length > gathered.Length / 2)
                {
                    Flush();
                    WriteAll(data, stream.rpos, length);
                    continue;
                }
                if (length > gathered.Length - gatheredLength) Flush();
                Buffer.BlockCopy(data, stream.rpos, gathered, gatheredLength, length);
                gatheredLength += length;
            }
            Flush();
            return total;
        }

        void Flush()
        {
            WriteAll(gathered, 0, gatheredLength);
            gatheredLength = 0;
        }

        void WriteAll(byte[] data, int offset, int length)
        {
            int end = offset + length;
            while (offset < end) offset += send(data, offset, end - offset);
        }
    }
}

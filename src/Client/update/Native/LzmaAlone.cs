using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static LibLzma;

/// <summary>
/// The LZMA-alone layout through liblzma: 5 property bytes, the uncompressed length as 8 bytes little-endian
/// (-1 when an end marker closes the stream), then the LZMA stream.
/// </summary>
sealed unsafe class LzmaAlone : IDisposable
{
    const int ChunkSize = 1 << 16;

    /// <summary>256 MiB: far above the 8 MiB dictionary of the default preset.</summary>
    const ulong DecoderMemoryLimit = 256UL << 20;

    // the coder's state lives in native memory so it stays put between calls
    lzma_stream* strm;

    /// <summary>A decoder of the whole layout.</summary>
    LzmaAlone()
    {
        strm = (lzma_stream*)NativeMemory.AllocZeroed((nuint)sizeof(lzma_stream));
        // the header names the dictionary size, so a hostile one could make the decoder ask for gigabytes
        Started(lzma_alone_decoder(strm, DecoderMemoryLimit), "decoder");
    }

    /// <summary>An encoder of the bare LZMA stream of exactly <paramref name="length"/> bytes, with no end marker.</summary>
    LzmaAlone(ref lzma_options_lzma options, long length)
    {
        strm = (lzma_stream*)NativeMemory.AllocZeroed((nuint)sizeof(lzma_stream));
        options.ext_flags = 0;
        options.ext_size_low = (uint)length;
        options.ext_size_high = (uint)((ulong)length >> 32);
        fixed (lzma_options_lzma* o = &options)
        {
            var filters = stackalloc lzma_filter[2];
            filters[0] = new lzma_filter { id = LZMA_FILTER_LZMA1EXT, options = o };
            filters[1] = new lzma_filter { id = LZMA_VLI_UNKNOWN, options = null };
            Started(lzma_raw_encoder(strm, filters), "encoder");
        }
    }

    void Started(int ret, string what)
    {
        if (ret == LZMA_OK) return;
        Dispose();
        throw new InvalidOperationException($"liblzma could not start its {what} (code {ret}).");
    }

    /// <summary>Decodes the whole LZMA-alone stream of <paramref name="input"/>, header included, into <paramref name="output"/>.</summary>
    /// <returns>the number of bytes written</returns>
    /// <exception cref="InvalidDataException">the data is corrupt, ends before its stated length, or states more than <paramref name="maxOutput"/> bytes</exception>
    public static long Decode(Stream input, Stream output, long maxOutput = long.MaxValue)
    {
        // the stated length is read first, so data that claims more than may be written is refused before any of it
        var header = new byte[13];
        int got = input.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        long stated = got == header.Length ? BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(5, 8)) : -1;
        if (stated > maxOutput) throw new InvalidDataException($"The LZMA data states {stated} bytes, more than the {maxOutput} allowed.");
        using var coder = new LzmaAlone();
        return coder.Run(input, output, header.AsSpan(0, got));
    }

    /// <summary>
    /// The LZMA-alone layout of <paramref name="data"/>: the default preset's properties, the length in the header and
    /// a stream of exactly that many bytes, with no end marker after it.
    /// </summary>
    public static byte[] Encode(byte[] data)
    {
        lzma_options_lzma options = default;
        if (lzma_lzma_preset(&options, LZMA_PRESET_DEFAULT) != 0)
            throw new InvalidOperationException("liblzma does not know its default preset.");
        var output = new MemoryStream(data.Length / 2 + 64);
        Span<byte> header = stackalloc byte[13];
        header[0] = (byte)((options.pb * 5 + options.lp) * 9 + options.lc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[1..5], options.dict_size);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..13], data.Length);
        output.Write(header);
        using var coder = new LzmaAlone(ref options, data.Length);
        coder.Run(new MemoryStream(data, false), output);
        return output.ToArray();
    }

    long Run(Stream input, Stream output, ReadOnlySpan<byte> alreadyRead = default)
    {
        var inBuf = new byte[ChunkSize];
        var outBuf = new byte[ChunkSize];
        alreadyRead.CopyTo(inBuf);
        int inPos = 0, inLen = alreadyRead.Length;
        bool inputEnded = false;
        long written = 0;
        while (true)
        {
            if (inPos == inLen && !inputEnded)
            {
                inLen = input.Read(inBuf, 0, inBuf.Length);
                inPos = 0;
                inputEnded = inLen == 0;
            }
            int ret;
            nuint left, room;
            fixed (byte* pin = inBuf)
            fixed (byte* pout = outBuf)
            {
                strm->next_in = pin + inPos;
                strm->avail_in = (nuint)(inLen - inPos);
                strm->next_out = pout;
                strm->avail_out = (nuint)outBuf.Length;
                ret = lzma_code(strm, inputEnded ? LZMA_FINISH : LZMA_RUN);
                left = strm->avail_in;
                room = strm->avail_out;
                strm->next_in = null;
                strm->next_out = null;
            }
            inPos = inLen - (int)left;
            int made = outBuf.Length - (int)room;
            output.Write(outBuf, 0, made);
            written += made;
            if (ret == LZMA_STREAM_END) return written;
            if (ret == LZMA_BUF_ERROR && inputEnded) throw new InvalidDataException("The LZMA data ends before its stated length.");
            if (ret != LZMA_OK) throw new InvalidDataException($"The LZMA data is corrupt (liblzma code {ret}).");
        }
    }

    public void Dispose()
    {
        if (strm == null) return;
        lzma_end(strm);
        NativeMemory.Free(strm);
        strm = null;
    }
}

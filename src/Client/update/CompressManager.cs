using System.IO.Compression;
using Engine;
using Engine.Files;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.GZip;

/// <summary>
/// Turns compressed files, streams and byte arrays into plain ones and back, by compression type number. File
/// results are written to a temporary file beside the target and renamed over it only when whole and checked, and
/// no result may grow beyond <see cref="maxOutputSize"/>.
/// </summary>
public sealed partial class CompressManager : Singleton<CompressManager>
{
    const int ChunkSize = 1024;

    // a decoder's output is taken in large steps: each read and write of the stream layers costs as much as
    // decoding a kilobyte
    const int DecodeChunkSize = 64 * 1024;

    /// <summary>The scratch folder of earlier versions, still emptied by <see cref="delTempFiles"/>; it follows the running engine's cache root.</summary>
    public static string cachePath => CommonUtil.cachePath + "/compress_cache";

    public static void createDir() => CommonUtil.CreateDir(cachePath);

    public static bool DecompressFile(uint compress, string inFile, string outFile)
    {
        switch (compress)
        {
            case CompressType.NONE:
                return CommonUtil.Move(inFile, outFile);
            case CompressType.LZMA:
            case CompressType.GZIP:
                if (inFile == outFile) return false;
                try
                {
                    using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
                    return compress == CompressType.LZMA ? DecompressFileLZMA(input, outFile) : DecompressFileGZIP(input, outFile);
                }
                catch (Exception e) when (IsReadFailure(e))
                {
                    Debug.LogException(e);
                    return false;
                }
            case CompressType.ZIP:
                return DecompressZip(inFile, outFile);
            default:
                return Unsupported(compress);
        }
    }

    public static bool DecompressStreamToFile(uint compress, Stream input, string outFile, Action<uint>? progressCallback) =>
        compress switch
        {
            CompressType.GZIP => DecompressFileGZIP(input, outFile),
            CompressType.NONE => Copy(input, outFile, progressCallback),
            _ => Unsupported(compress),
        };

    /// <summary>
    /// Decodes into an array of exactly <paramref name="originalSize"/> bytes; LZMA data that yields more or fewer
    /// bytes than that is a failure, never a padded success.
    /// </summary>
    public static bool DecompressBytes(uint compress, byte[]? inData, int originalSize, out byte[]? outData)
    {
        outData = null;
        switch (compress)
        {
            case CompressType.NONE:
                outData = inData;
                return true;
            case CompressType.LZMA:
                if (inData == null) return false;
                if (originalSize <= 0 || originalSize > maxOutputSize)
                {
                    Debug.LogError("DecompressBytes: the stated size must be positive and at most " + maxOutputSize + ", was " + originalSize);
                    return false;
                }
                var result = new byte[originalSize];
                long decoded;
                try
                {
                    // a fixed-size stream: decoding past the stated size fails instead of growing the array
                    using var output = new MemoryStream(result, true);
                    decoded = LzmaAlone.Decode(new MemoryStream(inData, false), output);
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException)
                {
                    Debug.LogError("DecompressBytes: the LZMA data does not decode to " + originalSize + " bytes: " + e.Message);
                    return false;
                }
                if (decoded != originalSize)
                {
                    Debug.LogError("DecompressBytes: the LZMA data decodes to " + decoded + " bytes, stated " + originalSize);
                    return false;
                }
                outData = result;
                return true;
            default:
                return Unsupported(compress);
        }
    }

    /// <summary>Raises its failures to the caller.</summary>
    public static bool CompressFile(uint compress, string inFile, string outFile)
    {
        if (compress != CompressType.GZIP) return Unsupported(compress);
        if (inFile == outFile) return false;
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        // the packed file replaces the old one only once it is finished
        AtomicFile.Write(outFile, output =>
        {
            using var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
            var buffer = new byte[ChunkSize];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0) gzip.Write(buffer, 0, read);
        }, createFolder: false);
        return true;
    }

    /// <summary>Raises its failures to the caller.</summary>
    public static bool CompressBytes(uint compress, byte[]? inData, out byte[]? outData)
    {
        outData = null;
        switch (compress)
        {
            case CompressType.NONE:
                outData = inData;
                return true;
            case CompressType.LZMA:
                if (inData == null) return false;
                outData = LzmaAlone.Encode(inData);
                return true;
            default:
                return Unsupported(compress);
        }
    }

    /// <summary>An LZMA-alone stream decoded straight into <paramref name="output"/>, which is flushed and closed.</summary>
    public static bool DecompressLZMA(Stream input, Stream output)
    {
        try
        {
            LzmaAlone.Decode(input, new LimitedOutputStream(output, maxOutputSize, "the LZMA data"), maxOutputSize);
            output.Flush();
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.LogException(e);
            return false;
        }
        finally
        {
            output.Dispose();
        }
    }

    public static bool DecompressFileLZMA(Stream input, string outFile) =>
        WriteThroughScratch(outFile, "the LZMA data", scratch => LzmaAlone.Decode(input, scratch, maxOutputSize));

    public static bool DecompressFileGZIP(Stream input, string outFile) =>
        WriteThroughScratch(outFile, "the GZIP data", scratch =>
        {
            // this reader checks the stream's length and CRC at its end, so a cut-off download fails instead of
            // passing as a shorter file
            var counted = new ReadCounter(input);
            using var gzip = new GZipInputStream(counted, DecodeChunkSize) { IsStreamOwner = false };
            var buffer = new byte[DecodeChunkSize];
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0) scratch.Write(buffer, 0, read);
            // an empty input reads as an empty result, but an empty file holds no GZIP stream at all
            if (counted.Count == 0) throw new InvalidDataException("the GZIP input is empty");
        });

    /// <summary>Copies the stream into the file, telling <paramref name="progressCallback"/> the bytes copied after each chunk.</summary>
    public static bool Copy(Stream input, string outFile, Action<uint>? progressCallback) =>
        WriteThroughScratch(outFile, "the copy", scratch =>
        {
            var buffer = new byte[ChunkSize];
            long total = 0;
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                scratch.Write(buffer, 0, read);
                total += read;
                // past 4 GiB the count stays at its largest value instead of starting again from 0
                progressCallback?.Invoke((uint)Math.Min(uint.MaxValue, total));
            }
        });

    /// <summary>
    /// The whole result goes to a temporary file beside the target, flushed, and is then renamed over it, so a failure
    /// or a crash never leaves half a file at the target, nor removes the old one.
    /// </summary>
    static bool WriteThroughScratch(string outFile, string what, Action<Stream> write)
    {
        string temp;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(outFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = TemporaryFiles.Beside(outFile);
        }
        catch (Exception e) when (IsReadFailure(e) || e is ArgumentException)
        {
            Debug.LogException(e);
            return false;
        }
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var flusher = new BackgroundDiskFlush(file))
            {
                write(new LimitedOutputStream(file, maxOutputSize, what, flusher));
                file.Flush();
                flusher.FlushToDisk();
            }
            AtomicRename.Replace(temp, outFile);
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.LogException(e);
            return false;
        }
        finally
        {
            if (File.Exists(temp)) TemporaryFiles.TryDelete(temp);
        }
    }

    static bool Unsupported(uint compress)
    {
        if (compress == CompressType.BROTLI) Debug.LogError("BROTLI compression is not supported");
        return false;
    }

    // what unreadable, corrupt, oversized or unwritable data raises on the way through
    static bool IsReadFailure(Exception e) =>
        e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or SharpZipBaseException;

    /// <summary>Counts what a reader takes from its input.</summary>
    sealed class ReadCounter(Stream inner) : Stream
    {
        public long Count { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int read = inner.Read(buffer, offset, count);
            Count += read;
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Count;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

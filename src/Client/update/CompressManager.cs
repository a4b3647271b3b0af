using System.IO.Compression;
using Engine;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.GZip;

/// <summary>
/// Turns compressed files, streams and byte arrays into plain ones and back, by compression type number. File
/// results go through a scratch file in "compress_cache" and are moved into place when whole.
/// </summary>
public sealed partial class CompressManager : Singleton<CompressManager>
{
    const int ChunkSize = 1024;

    /// <summary>The scratch folder; it follows the running engine's cache root.</summary>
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
                if (originalSize <= 0)
                {
                    Debug.LogError("DecompressBytes: the stated size must be positive, was " + originalSize);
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
        using var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None);
        using var gzip = new GZipStream(output, CompressionLevel.Optimal);
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) gzip.Write(buffer, 0, read);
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
            LzmaAlone.Decode(input, output);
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
        WriteThroughScratch(outFile, scratch => LzmaAlone.Decode(input, scratch));

    public static bool DecompressFileGZIP(Stream input, string outFile) =>
        WriteThroughScratch(outFile, scratch =>
        {
            // this reader checks the stream's length and CRC at its end, so a cut-off download fails instead of
            // passing as a shorter file
            using var gzip = new GZipInputStream(input) { IsStreamOwner = false };
            var buffer = new byte[ChunkSize];
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0) scratch.Write(buffer, 0, read);
        });

    /// <summary>Copies the stream into the file, telling <paramref name="progressCallback"/> the bytes copied after each chunk.</summary>
    public static bool Copy(Stream input, string outFile, Action<uint>? progressCallback) =>
        WriteThroughScratch(outFile, scratch =>
        {
            var buffer = new byte[ChunkSize];
            uint total = 0;
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                scratch.Write(buffer, 0, read);
                total += (uint)read;
                progressCallback?.Invoke(total);
            }
        });

    /// <summary>The whole result goes to a scratch file first, so a failure never leaves half a file at the target.</summary>
    static bool WriteThroughScratch(string outFile, Action<FileStream> write)
    {
        var scratch = cachePath + "/" + CommonUtil.md5(outFile);
        try
        {
            createDir();
            using (var file = new FileStream(scratch, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush();
            }
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Debug.LogException(e);
            CommonUtil.Delete(scratch);
            return false;
        }
        if (CommonUtil.Move(scratch, outFile)) return true;
        CommonUtil.Delete(scratch);
        return false;
    }

    static bool Unsupported(uint compress)
    {
        if (compress == CompressType.BROTLI) Debug.LogError("BROTLI compression is not supported");
        return false;
    }

    // what unreadable, corrupt or unwritable data raises on the way through
    static bool IsReadFailure(Exception e) =>
        e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or SharpZipBaseException;
}

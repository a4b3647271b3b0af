using System.Security.Cryptography;
using Engine;
using Engine.Files;
using Engine.Threading;

/// <summary>
/// One attempt of one download part: a GET with a byte range when the part's size is known, the header checks, and
/// the body written to the local file in chunks; it reports its phases and ends with exactly one completion.
/// </summary>
public sealed class HttpDownloadHelperEx
{
    public const int BUFFER_SIZE = 524_288;

    /// <summary>Milliseconds that one read of the body may take.</summary>
    public const int DefaultTimeout = 5_000;

    // the attempt's own lock: request creation and each chunk's cancel check and write, so nothing is written
    // after a cancel was seen
    readonly object sync = new();
    readonly DownloadLimits limits;
    HttpRequestEx? _request;
    volatile bool _isCancel;
    long _progress;
    string? _digest;

    public HttpDownloadHelperEx() : this(DownloadLimits.Default)
    {
    }

    /// <summary>An attempt with other time limits, so a stalled server can be tested without waiting the full limits.</summary>
    internal HttpDownloadHelperEx(int responseTimeout, int readTimeout)
        : this(DownloadLimits.Default with { ResponseTimeout = responseTimeout, ReadTimeout = readTimeout })
    {
    }

    internal HttpDownloadHelperEx(DownloadLimits limits) => this.limits = limits;

    /// <summary>Bytes received in this attempt; a count beyond the 32-bit range reads as its largest value.</summary>
    public int progress => (int)Math.Min(int.MaxValue, receivedBytes);

    /// <summary>Bytes received in this attempt, in full.</summary>
    internal long receivedBytes => Interlocked.Read(ref _progress);

    /// <summary>
    /// The MD5 text of the file that a successful attempt put in place, hashed while it was written; null when the
    /// attempt wrote only a later range of the file or did not succeed.
    /// </summary>
    internal string? digest => Volatile.Read(ref _digest);

    /// <summary>
    /// Runs the attempt; <paramref name="originalUrl"/> is the task's own URL when <paramref name="url"/> was rotated
    /// to another host. The body goes to a temporary file beside <paramref name="localPath"/>, which replaces it only
    /// once the part is complete; a failed attempt removes the temporary and leaves the file as it was.
    /// </summary>
    public void download(bool createThread, string url, string localPath, string originalUrl, uint offset, uint size,
        int readedSum, uint totalSize, Action<DownloadStep> setStep, Action repsonseSuccess, Action<DownloadError> responseError)
    {
        _progress = readedSum;
        if (createThread)
            Dispatcher.RunAsync(() => realDownload(url, localPath, offset, size, readedSum, totalSize, setStep, repsonseSuccess, responseError), "download");
        else
            realDownload(url, localPath, offset, size, readedSum, totalSize, setStep, repsonseSuccess, responseError);
    }

    /// <summary>Callable from any thread: a pending response or read fails at once.</summary>
    public void Abort()
    {
        _isCancel = true;
        Interlocked.MemoryBarrier();
        Volatile.Read(ref _request)?.Abort();
    }

    void realDownload(string url, string localPath, uint offset, uint size, int readedSum,
        uint totalSize, Action<DownloadStep> setStep, Action repsonseSuccess, Action<DownloadError> responseError)
    {
        var status = Transfer(url, localPath, offset, size, readedSum, totalSize, setStep);
        if (status == DownloadError.None) repsonseSuccess();
        else responseError(status);
    }

    DownloadError Transfer(string url, string localPath, uint offset, uint size, int readedSum,
        uint totalSize, Action<DownloadStep> setStep)
    {
        long start = offset + (long)readedSum;
        long end = size != 0 ? offset + (long)size : -1;
        if (_isCancel) return DownloadError.Unknown;

        HttpRequestEx request;
        lock (sync)
        {
            if (_isCancel) return DownloadError.Unknown;
            try
            {
                request = HttpRequestEx.Create(url);
            }
            catch (UriFormatException e)
            {
                Debug.LogException(e);
                return DownloadError.Unknown;
            }
            // a full fence on each side: either Abort sees the request or this attempt sees the cancel
            Interlocked.Exchange(ref _request, request);
            if (_isCancel) return DownloadError.Unknown;
        }

        HttpResponseEx? response = null;
        FileStream? file = null;
        BackgroundDiskFlush? flusher = null;
        string? temp = null;
        IncrementalHash? hash = null;
        Task? hashing = null, writing = null;
        try
        {
            request.Method = "GET";
            request.ConnectionLimit = 1;
            request.Timeout = limits.ResponseTimeout;
            request.ReadWriteTimeout = limits.ResponseTimeout;
            if (size != 0) request.AddRange(start, end - 1);

            setStep(DownloadStep.Connecting);
            response = request.GetResponse();
            response.GetStream();
            long contentLength = response.ContentLength;
            CheckHeaders(response, url, start, end, size, totalSize, contentLength);

            setStep(DownloadStep.Connected);
            response.ReadTimeout = limits.ReadTimeout;
            // two buffers: one is written and hashed on workers while the next read fills the other, so neither the
            // disk nor the MD5 holds up the socket on a machine with more than one core
            byte[] buffer = new byte[BUFFER_SIZE], spare = new byte[BUFFER_SIZE];
            // the file starts empty, so the hash of the body is the hash of the whole file only from its first byte
            if (start == 0) hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

            var dir = Path.GetDirectoryName(localPath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) CommonUtil.CreateDir(dir);
            temp = TemporaryFiles.Beside(localPath);
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            flusher = new BackgroundDiskFlush(file);

            if (_isCancel) return DownloadError.Unknown;
            long received = 0;
            long windowStart = Environment.TickCount64, windowBytes = 0;
            while (!_isCancel)
            {
                setStep(DownloadStep.Downloading);
                int want = buffer.Length;
                if (size != 0) want = (int)Math.Min(want, size - received);
                int read = Fill(response, buffer, want, ref windowStart, ref windowBytes);
                // the body ended before the part was complete
                if (read == 0 && size != 0) return DownloadError.Unknown;
                // the file and the hash take the chunks in order: each chunk waits for the one before, and a buffer
                // is read into again only once both are done with it
                writing?.GetAwaiter().GetResult();
                hashing?.GetAwaiter().GetResult();
                if (_isCancel) return DownloadError.Unknown;
                var chunk = buffer;
                int length = read;
                var output = file;
                var flush = flusher;
                writing = Task.Run(() => WriteChunk(output, flush, chunk, length));
                if (hash != null)
                {
                    var hasher = hash;
                    hashing = Task.Run(() => hasher.AppendData(chunk, 0, length));
                }
                (buffer, spare) = (spare, buffer);
                received += read;
                if (size != 0 ? received >= size : read == 0)
                {
                    writing.GetAwaiter().GetResult();
                    hashing?.GetAwaiter().GetResult();
                    writing = hashing = null;
                    if (_isCancel) return DownloadError.Unknown;
                    flusher.FlushToDisk();
                    file.Dispose();
                    file = null;
                    string? hex = null;
                    if (hash != null) hex = MD5Hash.HashBytes(hash.GetHashAndReset());
                    AtomicRename.ReplaceFile(temp, localPath);
                    temp = null;
                    Volatile.Write(ref _digest, hex);
                    setStep(DownloadStep.Downloaded);
                    return DownloadError.None;
                }
            }
            return DownloadError.Unknown;
        }
        catch (TimeoutException)
        {
            return DownloadError.Unknown;
        }
        catch (HttpRequestException e)
        {
            Debug.LogException(e);
            return response == null ? DownloadError.ConnectError : DownloadError.DownloadError;
        }
        catch (SizeException e)
        {
            Debug.LogException(e);
            return DownloadError.DownloadSizeError;
        }
        catch (EncodingException e)
        {
            Debug.LogException(e);
            return DownloadError.DownloadEncodingError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
            return DownloadError.WriteOuputFileError;
        }
        catch (ThreadInterruptedException)
        {
            // the worker is stopped at quit: no report is wanted, and the worker ends quietly
            throw;
        }
        catch (Exception e)
        {
            // the attempt must end with exactly one report, whatever failed
            Debug.LogException(e);
            return DownloadError.Unknown;
        }
        finally
        {
            response?.Close();
            // a chunk still being written or hashed must be done before the file and the hasher go; its outcome no
            // longer matters
            AwaitQuietly(writing);
            AwaitQuietly(hashing);
            flusher?.Dispose();
            file?.Dispose();
            if (temp != null) TemporaryFiles.TryDelete(temp);
            hash?.Dispose();
        }
    }

    /// <summary>
    /// Reads until the buffer holds <paramref name="want"/> bytes or the body ends, so that the file and the hash get
    /// whole buffers rather than whatever one read of the socket brought; 0 at the body's end.
    /// </summary>
    /// <exception cref="TimeoutException">a window of time brought too little</exception>
    int Fill(HttpResponseEx response, byte[] buffer, int want, ref long windowStart, ref long windowBytes)
    {
        int filled = 0;
        while (filled < want && !_isCancel)
        {
            int read = response.Read(buffer, filled, want - filled);
            if (read == 0) break;
            filled += read;
            Interlocked.Add(ref _progress, read);
            // each read may come within its own limit while the whole drips on for ever: a window that brings too
            // little ends the attempt as a time-out
            windowBytes += read;
            var now = Environment.TickCount64;
            if (now - windowStart >= limits.ProgressWindow)
            {
                if (windowBytes < limits.MinProgressBytes) throw new TimeoutException("the body comes too slowly");
                windowStart = now;
                windowBytes = 0;
            }
        }
        return filled;
    }

    /// <summary>One chunk into the file, unless the attempt was cancelled: nothing is written after a cancel was seen.</summary>
    void WriteChunk(FileStream file, BackgroundDiskFlush flusher, byte[] chunk, int length)
    {
        lock (sync)
        {
            if (_isCancel) return;
            file.Write(chunk, 0, length);
            file.Flush();
        }
        flusher.Written(length);
    }

    static void AwaitQuietly(Task? task)
    {
        if (task == null) return;
        if (!task.IsCompleted) ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        _ = task.Exception;
    }

    static void CheckHeaders(HttpResponseEx response, string url, long start, long end, uint size, uint totalSize, long contentLength)
    {
        if (response.Headers.TryGetValue("Content-Encoding", out var encoding) && !string.IsNullOrEmpty(encoding))
            throw new EncodingException("encoding is " + encoding + ", must set null");

        if (size != 0 && response.Headers.TryGetValue("Content-Range", out var range) && !string.IsNullOrEmpty(range))
        {
            var expected = "bytes " + start + "-" + (end - 1) + "/" + totalSize;
            if (range != expected)
                throw new SizeException("content-range is error: " + range + "(" + range.Length + "), need " + expected +
                                        "(" + expected.Length + ") | " + url);
        }

        if (size != 0 && contentLength >= 1 && contentLength != end - start)
            throw new SizeException("size " + contentLength + " is error, need " + (end - start) + " | " + url);
    }
}

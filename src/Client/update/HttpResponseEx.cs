/// <summary>The response of an <see cref="HttpRequestEx"/>: status passed, headers arrived, body streamed.</summary>
public sealed class HttpResponseEx
{
    HttpResponseMessage? _response;
    Stream? _stream;
    readonly CancellationToken abortToken;
    readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    internal HttpResponseEx(HttpResponseMessage response, CancellationToken abortToken, int readTimeout)
    {
        _response = response;
        this.abortToken = abortToken;
        ReadTimeout = readTimeout;
        // raw header texts: a malformed Content-Range must reach the range check as the server sent it
        foreach (var (name, values) in response.Headers.NonValidated) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers.NonValidated) headers[name] = string.Join(", ", values);
    }

    /// <summary>Name-to-value lookup of the response headers, names in any case.</summary>
    public IReadOnlyDictionary<string, string> Headers => headers;

    /// <summary>The body's length in bytes; negative when the response states none.</summary>
    public long ContentLength => _response?.Content.Headers.ContentLength ?? -1;

    /// <summary>Milliseconds that one read may take.</summary>
    public int ReadTimeout { get; set; }

    public Stream GetStream()
    {
        var response = _response ?? throw new ObjectDisposedException(nameof(HttpResponseEx));
        return _stream ??= response.Content.ReadAsStream(abortToken);
    }

    /// <summary>Reads up to <paramref name="count"/> bytes of the body; 0 at its end.</summary>
    /// <exception cref="TimeoutException">the read took longer than <see cref="ReadTimeout"/></exception>
    /// <exception cref="HttpRequestException">the request was aborted or the connection broke</exception>
    public int Read(byte[] buffer, int offset, int count)
    {
        var stream = GetStream();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abortToken);
        limit.CancelAfter(ReadTimeout);
        try
        {
            var read = stream.ReadAsync(buffer.AsMemory(offset, count), limit.Token);
            return read.IsCompletedSuccessfully ? read.Result : read.AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e)
        {
            throw HttpRequestEx.Cancelled(e, abortToken);
        }
        catch (IOException e) when (limit.IsCancellationRequested)
        {
            // a cancelled read may surface as the connection being torn down
            throw HttpRequestEx.Cancelled(new OperationCanceledException(e.Message, e), abortToken);
        }
        catch (IOException e)
        {
            // the connection, not the local file: a body that breaks off is a transfer failure
            throw new HttpRequestException(HttpRequestError.ResponseEnded, "The response body could not be read: " + e.Message, e);
        }
    }

    /// <summary>Closes the body stream, then the response, and forgets both.</summary>
    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _response?.Dispose();
        _response = null;
    }
}

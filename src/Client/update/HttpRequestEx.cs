using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

/// <summary>
/// One HTTP request on the shared client: time limits in milliseconds, a per-host connection limit, a byte range,
/// and an abort from any thread that makes a pending response or body read fail at once. It lives with the downloads
/// rather than in network/Http because only the downloads' ranged transfers use it; the scripts' requests never do.
/// </summary>
public sealed class HttpRequestEx
{
    // one pooled client per connection limit, so the limit holds across requests to the same host
    static readonly ConcurrentDictionary<int, HttpMessageInvoker> clients = new();

    readonly HttpRequestMessage _request;
    readonly CancellationTokenSource abort = new();

    HttpRequestEx(HttpRequestMessage request) => _request = request;

    public static HttpRequestEx Create(string url) => new(new HttpRequestMessage(HttpMethod.Get, new Uri(url)));

    public HttpRequestMessage request => _request;

    public string Method
    {
        get => _request.Method.Method;
        set => _request.Method = new HttpMethod(value);
    }

    public int ConnectionLimit { get; set; } = 2;

    /// <summary>Milliseconds to wait for the response headers.</summary>
    public int Timeout { get; set; } = 100_000;

    /// <summary>Milliseconds that one read of the body may take, until the response sets its own.</summary>
    public int ReadWriteTimeout { get; set; } = 300_000;

    /// <summary>Asks for the bytes <paramref name="from"/> to <paramref name="to"/>, both inclusive.</summary>
    public void AddRange(long from, long to)
    {
        _request.Headers.Range ??= new RangeHeaderValue();
        _request.Headers.Range.Ranges.Add(new RangeItemHeaderValue(from, to));
    }

    /// <summary>Sends the request and waits for the response headers.</summary>
    /// <exception cref="TimeoutException">no response within <see cref="Timeout"/></exception>
    /// <exception cref="HttpRequestException">no connection, an error status, or an abort</exception>
    public HttpResponseEx GetResponse()
    {
        var client = clients.GetOrAdd(ConnectionLimit, CreateClient);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        limit.CancelAfter(Timeout);
        HttpResponseMessage response;
        try
        {
            response = client.Send(_request, limit.Token);
        }
        catch (OperationCanceledException e)
        {
            throw Cancelled(e);
        }
        if ((int)response.StatusCode >= 400)
        {
            response.Dispose();
            throw new HttpRequestException(
                $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
        }
        return new HttpResponseEx(response, abort.Token, ReadWriteTimeout);
    }

    public void Abort() => abort.Cancel();

    /// <summary>A cancelled wait is either this request's abort or its time limit running out.</summary>
    internal static Exception Cancelled(OperationCanceledException e, CancellationToken abortToken) =>
        abortToken.IsCancellationRequested
            ? new HttpRequestException(HttpRequestError.Unknown, "The request was aborted.", e)
            : new TimeoutException("The operation has timed out.", e);

    Exception Cancelled(OperationCanceledException e) => Cancelled(e, abort.Token);

    static HttpMessageInvoker CreateClient(int connectionLimit) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = Math.Max(1, connectionLimit),
        // a download must see the bytes the server sent, or the length and hash checks mean nothing
        AutomaticDecompression = DecompressionMethods.None,
    });
}

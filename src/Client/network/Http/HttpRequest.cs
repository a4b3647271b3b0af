using System.Net;
using System.Text;
using Engine;
using Engine.Threading;
using LuaBinding;

/// <summary>
/// One GET or POST against the game's web server, reported once on the main thread. Each attempt runs on a worker
/// of its own and reads the body in 1,024-byte steps; a failed attempt is retried at once while attempts remain;
/// the owner can cancel (no report ever follows) or time it out (one report of <see cref="RequestStatus.Timeout"/>).
/// </summary>
public class HttpRequest
{
    /// <summary>Milliseconds for connecting and answering, and for each body read.</summary>
    public const int DefaultTimeout = 15000;

    public const int BUFFER_SIZE = 1024;

    /// <summary>Open to the scripts; the system does not use it.</summary>
    public static ManualResetEvent allDone = new(false);

    // one client for every request, so connections to the web server are kept and reused; the time limits are per
    // request, and certificates go through the standard check
    static readonly HttpMessageInvoker client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    });

    /// <summary>Open to the scripts; it changes nothing.</summary>
    public bool notifyResponse;

    int _retryCount = 1;
    int _count = 1;
    RequestState? _request;
    Action<object, object?, byte[]?, RequestStatus>? _callback;
    Func<object, byte[], object?>? _parseDataCallback;
    readonly object lockObject = new();
    bool _isCancel;

    // a request whose callback is a script's ends with that script's Lua state
    IDisposable? endWithState;
    string? _url;
    object? _postContent;
    bool _success;
    object _run = new();

    public string? url => _url;

    /// <summary>True once the success callback has run.</summary>
    public bool success => _success;

    /// <summary>
    /// Stores what to send and whom to tell; with start, the first attempt begins. The post content is a text (sent
    /// as UTF-8) or bytes; null makes a GET. A parse callback from C# runs on the completion thread; one from the
    /// scripts runs on the main thread, just before the completion callback.
    /// </summary>
    public void Request(string? url, object? postContent, Action<object, object?, byte[]?, RequestStatus>? callback,
        Func<object, byte[], object?>? parseDataCallback, bool start, int retryCount)
    {
        _url = url;
        _postContent = postContent;
        _callback = callback;
        _parseDataCallback = parseDataCallback;
        _retryCount = retryCount;
        if (start) Start();
    }

    public void Start()
    {
        lock (lockObject)
        {
            endWithState?.Dispose();
            endWithState = _callback is { } callback ? LuaBinding.LuaState.OwnerOf(callback)?.WhenClosed(Cancel) : null;
            _count = 1;
            _run = new object();
            StartAttempt();
        }
    }

    /// <summary>No callback of any kind follows, whatever the server does.</summary>
    public void Cancel()
    {
        lock (lockObject)
        {
            _isCancel = true;
            EndOwnership();
            // the worker is not stopped; it ends by itself once its transfer is aborted
            var attempt = _request;
            _request = null;
            attempt?.Abort();
        }
    }

    /// <summary>Ends the attempt in flight as timed out; once the attempt has reported, this does nothing.</summary>
    public void TimeOut()
    {
        lock (lockObject)
        {
            if (_request is { } attempt) Fail(attempt, RequestStatus.Timeout);
        }
    }

    void StartAttempt()
    {
        var previous = _request;
        var attempt = new RequestState(_run, _url, _postContent, _parseDataCallback);
        _request = attempt;
        // an attempt that is replaced ends quietly: it is no longer the current one, so it cannot report
        previous?.Abort();
        Dispatcher.RunAsync(() => RunAttempt(attempt), "HttpRequest");
    }

    void RunAttempt(RequestState attempt)
    {
        try
        {
            attempt.request = CreateMessage(attempt);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or NotSupportedException)
        {
            // not a failure of the transfer, but the caller still hears how the request ended
            Debug.LogException(e);
            Fail(attempt, RequestStatus.UnknownError);
            return;
        }
        _ = Transfer(attempt);
    }

    static HttpRequestMessage CreateMessage(RequestState attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt.Url, "url");
        var uri = new Uri(attempt.Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException($"{uri.Scheme} addresses are not fetched by a web request.");
        if (attempt.PostContent == null) return new HttpRequestMessage(HttpMethod.Get, uri);
        var body = attempt.PostContent switch
        {
            string text => Encoding.UTF8.GetBytes(text),
            byte[] bytes => bytes,
            var other => throw new ArgumentException($"A post body is a text or bytes, not a {other.GetType().Name}."),
        };
        // bytes as they are, with their length and no other header
        return new HttpRequestMessage(HttpMethod.Post, uri) { Content = new PostBody(body) };
    }

    /// <summary>A post body that notes when it has been written whole, which ends the request stage of the transfer.</summary>
    sealed class PostBody(byte[] body) : HttpContent
    {
        public volatile bool written;

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(body).ConfigureAwait(false);
            written = true;
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }

    async Task Transfer(RequestState attempt)
    {
        try
        {
            await Receive(attempt).ConfigureAwait(false);
        }
        catch (TransferFailure e)
        {
            Debug.Log(e.Stage);
            Debug.Log("Message: " + e.Message);
            Debug.Log("Status: " + e.Status);
            Fail(attempt, e.Status);
            return;
        }
        catch (Exception e)
        {
            // the top of the completion thread: whatever went wrong, the caller hears that the request ended
            Debug.LogException(e);
            Fail(attempt, RequestStatus.UnknownError);
            return;
        }
        finally
        {
            attempt.Close();
        }
        Complete(attempt);
    }

    static async Task Receive(RequestState attempt)
    {
        var aborted = attempt.Aborted;
        using (var answer = CancellationTokenSource.CreateLinkedTokenSource(aborted))
        {
            answer.CancelAfter(DefaultTimeout);
            try
            {
                attempt.response = await client.SendAsync(attempt.request!, answer.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt.request!.Content is PostBody { written: false } &&
                                      Classify(e, aborted, sending: true) is { } status)
            {
                // a post whose body did not go out whole failed while the request was being made
                throw new TransferFailure("Request Exception raised!", status, e.Message);
            }
            catch (Exception e) when (Classify(e, aborted, sending: false) is { } status)
            {
                // a get, or a post sent whole, failed waiting for the response
                throw new TransferFailure("RespCallback Exception raised!", status, e.Message);
            }
        }

        var response = attempt.response;
        if ((int)response.StatusCode >= 400)
        {
            throw new TransferFailure("RespCallback Exception raised!", RequestStatus.ProtocolError,
                $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.");
        }

        using var readLimit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        try
        {
            readLimit.CancelAfter(DefaultTimeout);
            attempt.streamResponse = await response.Content.ReadAsStreamAsync(readLimit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (Classify(e, aborted, sending: false) is { } status)
        {
            throw new TransferFailure("RespCallback Exception raised!", status, e.Message);
        }

        try
        {
            while (true)
            {
                readLimit.CancelAfter(DefaultTimeout);
                var n = await attempt.streamResponse.ReadAsync(attempt.BufferRead.AsMemory(0, BUFFER_SIZE), readLimit.Token)
                    .ConfigureAwait(false);
                if (n == 0) break;
                attempt.data.Write(attempt.BufferRead, 0, n);
            }
        }
        catch (Exception e) when (Classify(e, aborted, sending: false) is { } status)
        {
            throw new TransferFailure("ReadCallBack Exception raised!", status, e.Message);
        }
    }

    /// <summary>The status of a transfer failure; an abort is a cancel, any other lapse of a time limit a time-out.</summary>
    static RequestStatus? Classify(Exception e, CancellationToken aborted, bool sending) => e switch
    {
        OperationCanceledException when aborted.IsCancellationRequested => RequestStatus.RequestCanceled,
        OperationCanceledException => RequestStatus.Timeout,
        _ => TransferFailure.StatusOf(e, sending),
    };

    /// <summary>The body is in, whatever its length: the result is the parse callback's value or the body's text.</summary>
    void Complete(RequestState attempt)
    {
        var body = attempt.data.ToArray();
        var parse = attempt.Parse;
        if (parse != null && LuaState.IsLuaDelegate(parse))
        {
            // the scripts' state is entered on the main thread only
            Succeed(attempt, null, body, parseOnMainThread: true);
            return;
        }
        object? result;
        try
        {
            result = parse != null ? parse(this, body) : Encoding.UTF8.GetString(body);
        }
        catch (Exception e)
        {
            // the caller's parse failed: logged, and reported as a failure rather than never
            Debug.LogException(e);
            Fail(attempt, RequestStatus.UnknownError);
            return;
        }
        Succeed(attempt, result, body, parseOnMainThread: false);
    }

    void Succeed(RequestState attempt, object? result, byte[] body, bool parseOnMainThread)
    {
        lock (lockObject)
        {
            if (!ReferenceEquals(_request, attempt)) return;
            _request = null;
            if (_isCancel) return;
        }
        attempt.QueueOnMainThread(() =>
        {
            if (IsStale(attempt)) return;
            if (parseOnMainThread)
            {
                try
                {
                    result = attempt.Parse!(this, body);
                }
                catch (Exception e)
                {
                    // a failing script parse is the caller's error; it is logged and the request ends as failed
                    Debug.LogException(e);
                    ReportFailure(RequestStatus.UnknownError);
                    return;
                }
            }
            _success = true;
            EndOwnership();
            _callback?.Invoke(this, result, body, RequestStatus.Success);
        });
    }

    void Fail(RequestState attempt, RequestStatus status)
    {
        lock (lockObject)
        {
            // an attempt that was timed out, replaced or cancelled has been accounted for already
            if (!ReferenceEquals(_request, attempt)) return;
            _request = null;
            attempt.Abort();
            if (_isCancel) return;
        }
        attempt.QueueOnMainThread(() =>
        {
            if (!IsStale(attempt)) ReportFailure(status);
        });
    }

    bool IsStale(RequestState attempt) => _isCancel || !ReferenceEquals(attempt.Run, _run);

    void ReportFailure(RequestStatus status)
    {
        Debug.Log($"mainThreadResponseError url: {LogSafeUrl.Of(_url)} count: {_count} retryCount: {_retryCount}");
        _count++;
        if (_retryCount >= _count)
        {
            lock (lockObject) StartAttempt();
            return;
        }
        EndOwnership();
        _callback?.Invoke(this, null, null, status);
    }

    void EndOwnership()
    {
        endWithState?.Dispose();
        endWithState = null;
    }
}

using Engine;
using Engine.Threading;

/// <summary>
/// One attempt of an <see cref="HttpRequest"/>: what it sends, its transfer and response, the body collected so far,
/// and the abort that ends it from any thread. An attempt reports only while it is its request's current one.
/// </summary>
sealed class RequestState
{
    public const int BUFFER_SIZE = 1024;

    /// <summary>The body as it arrives.</summary>
    public readonly System.IO.MemoryStream data = new();

    /// <summary>The one read buffer every body read of this attempt fills.</summary>
    public readonly byte[] BufferRead = new byte[BUFFER_SIZE];

    public HttpRequestMessage? request;
    public HttpResponseMessage? response;
    public Stream? streamResponse;

    readonly CancellationTokenSource abort = new();
    readonly EngineRuntime runtime;

    public RequestState(object run, string? url, object? postContent, Func<object, byte[], object?>? parse)
    {
        Run = run;
        Url = url;
        PostContent = postContent;
        Parse = parse;
        runtime = EngineRuntime.Current;
    }

    /// <summary>The start of the request this attempt belongs to; a report of an earlier start is dropped.</summary>
    public object Run { get; }

    public string? Url { get; }
    public object? PostContent { get; }
    public Func<object, byte[], object?>? Parse { get; }

    public CancellationToken Aborted => abort.Token;

    public void Abort() => abort.Cancel();

    /// <summary>Hands a report to the main thread of the engine that started the attempt, if it still runs.</summary>
    public void QueueOnMainThread(Action report)
    {
        if (!EngineRuntime.IsRunning || !ReferenceEquals(EngineRuntime.Current, runtime)) return;
        try
        {
            Dispatcher.QueueOnMainThread(report);
        }
        catch (InvalidOperationException)
        {
            // the engine ended between the check and the hand-over: nobody is left to tell
        }
    }

    public void Close()
    {
        streamResponse?.Dispose();
        response?.Dispose();
        request?.Dispose();
    }
}

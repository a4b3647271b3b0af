using System.Text;
using Client.Tests.network.Tcp;
using Engine;
using LuaBinding;
using Xunit;

namespace Client.Tests.network.Http;

public sealed class HttpRequestTests : IDisposable
{
    readonly HttpTestRun web = new();
    readonly HttpReports reports = new();

    public void Dispose() => web.Dispose();

    HttpRequest Start(string url, object? post = null, int retryCount = 1, Func<object, byte[], object?>? parse = null)
    {
        var request = new HttpRequest();
        request.Request(url, post, reports.Callback, parse, true, retryCount);
        return request;
    }

    /// <summary>Lets a further request through and waits for its report, so that anything queued before it has landed.</summary>
    void Barrier()
    {
        var later = new HttpReports();
        new HttpRequest().Request(web.Url("test/bytes/8"), null, later.Callback, null, true, 1);
        web.PumpUntil(() => later.Count == 1, "the barrier request");
        web.Run.Step(5);
    }

    void AssertOnMainThread() => Assert.All(reports.All, r => Assert.Equal(web.MainThreadId, r.ThreadId));

    // must: a body arrives complete and in order, whatever its length, and ends in exactly one success report
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(5000)]
    public void ABodyOfAnyLengthEndsInOneSuccessWithItsText(int size)
    {
        var expected = string.Concat(Enumerable.Range(0, size).Select(i => (char)('a' + i % 26)));
        var request = Start(web.Url($"test/bytes/{size}"));

        web.PumpUntil(() => reports.Count == 1, "the report");
        Barrier();

        var report = reports.Single();
        Assert.Equal(RequestStatus.Success, report.Status);
        Assert.Same(request, report.Request);
        Assert.Equal(expected, report.Result);
        Assert.Equal(Encoding.ASCII.GetBytes(expected), report.Data);
        Assert.True(request.success);
        AssertOnMainThread();
    }

    // must: attempts are retried at once until used up, then one report carries the last status
    [Fact]
    public void RetriesAreCountedAtTheServerThenOneProtocolError()
    {
        var request = Start(web.Url("test/status/500"), retryCount: 3);

        web.PumpUntil(() => reports.Count == 1, "the report");
        Barrier();

        Assert.Equal(3, web.Server.RequestsTo("/test/status/500").Count());
        var report = reports.Single();
        Assert.Equal(RequestStatus.ProtocolError, report.Status);
        Assert.Null(report.Result);
        Assert.Null(report.Data);
        Assert.False(request.success);
        var counts = web.Run.Logs.Where(l => l.Message.StartsWith("mainThreadResponseError", StringComparison.Ordinal))
            .Select(l => l.Message[l.Message.IndexOf(" count:", StringComparison.Ordinal)..]);
        Assert.Equal([" count: 1 retryCount: 3", " count: 2 retryCount: 3", " count: 3 retryCount: 3"], counts);
        AssertOnMainThread();
    }

    // must: a failed request logs the stage it failed in, its message and its status, then reports that status
    [Theory]
    [InlineData("refused", null, "RespCallback Exception raised!", RequestStatus.ConnectFailure)]
    [InlineData("test/status/500", null, "RespCallback Exception raised!", RequestStatus.ProtocolError)]
    [InlineData("test/close", null, "RespCallback Exception raised!", RequestStatus.ReceiveFailure)]
    [InlineData("test/cut/4096", null, "ReadCallBack Exception raised!", RequestStatus.ReceiveFailure)]
    [InlineData("refused", "a=1", "Request Exception raised!", RequestStatus.ConnectFailure)]
    [InlineData("test/status/404", "a=1", "RespCallback Exception raised!", RequestStatus.ProtocolError)]
    public void AFailureLogsItsStageMessageAndStatus(string path, string? post, string stage, RequestStatus status)
    {
        var url = path == "refused" ? $"http://127.0.0.1:{TcpTestServer.FreePort()}/x" : web.Url(path);
        Start(url, post);

        web.PumpUntil(() => reports.Count == 1, "the report");

        Assert.Equal(status, reports.Single().Status);
        var lines = web.Run.Logs.Select(l => l.Message).ToList();
        var at = lines.IndexOf(stage);
        Assert.True(at >= 0, "no line " + stage + " in:\n" + string.Join("\n", lines));
        Assert.StartsWith("Message: ", lines[at + 1]);
        Assert.Equal("Status: " + status, lines[at + 2]);
        if (status == RequestStatus.ProtocolError) Assert.Contains("The remote server returned an error: (", lines[at + 1]);
    }

    public static TheoryData<object, byte[]> PostBodies => new()
    {
        { "a=1", [0x61, 0x3D, 0x31] },
        { "é", [0xC3, 0xA9] },
        { new byte[] { 0x00, 0xFF, 0x0D, 0x0A, 0x80 }, [0x00, 0xFF, 0x0D, 0x0A, 0x80] },
    };

    // must: a text is posted as its UTF-8 bytes, bytes as they are, with their length and no other header
    [Theory]
    [MemberData(nameof(PostBodies))]
    public void PostBodiesArriveByteForByteWithTheirLength(object body, byte[] expected)
    {
        Start(web.Url("test/echo"), body);

        web.PumpUntil(() => reports.Count == 1, "the report");

        var received = Assert.Single(web.Server.RequestsTo("/test/echo"));
        Assert.Equal("POST", received.Method);
        Assert.Equal(expected, received.Body);
        Assert.Equal(expected.Length.ToString(), received.ContentLength);
        Assert.False(received.Headers.ContainsKey("Content-Type"));
        Assert.Equal(expected, reports.Single().Data);
    }

    // must: after Cancel nothing is reported, whether the server had the request already or not
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CancelSuppressesEveryReport(bool serverHasIt)
    {
        web.Server.Hold("c");
        var request = Start(web.Url("test/hold/c"));
        if (serverHasIt) web.PumpUntil(() => web.Server.RequestsTo("/test/hold/c").Any(), "the request at the server");

        request.Cancel();
        web.Server.Release("c");
        Barrier();

        Assert.Empty(reports.All);
        Assert.False(request.success);
    }

    // must: TimeOut reports Timeout once; the aborted transfer's own failure is never reported, and a later TimeOut does nothing
    [Fact]
    public void TimeOutReportsTimeoutOnce()
    {
        web.Server.Hold("t");
        var request = Start(web.Url("test/hold/t"));
        web.PumpUntil(() => web.Server.RequestsTo("/test/hold/t").Any(), "the request at the server");

        request.TimeOut();
        web.PumpUntil(() => reports.Count == 1, "the report");
        web.Server.Release("t");
        Barrier();
        request.TimeOut();
        web.Run.Step(5);

        Assert.Equal(RequestStatus.Timeout, reports.Single().Status);
        Assert.Single(web.Server.RequestsTo("/test/hold/t"));
        AssertOnMainThread();
    }

    // must: with attempts left, TimeOut makes exactly one further attempt, not one more for the aborted transfer
    [Fact]
    public void TimeOutWithAttemptsLeftMakesOneFurtherAttempt()
    {
        web.Server.Hold("t");
        var request = Start(web.Url("test/hold/t"), retryCount: 2);
        web.PumpUntil(() => web.Server.RequestsTo("/test/hold/t").Any(), "the first attempt at the server");

        request.TimeOut();
        web.PumpUntil(() => web.Server.RequestsTo("/test/hold/t").Count() == 2, "the second attempt at the server");
        web.Server.Release("t");
        web.PumpUntil(() => reports.Count == 1, "the report");
        Barrier();

        Assert.Equal(RequestStatus.Success, reports.Single().Status);
        Assert.Equal("released t", reports.Single().Result);
        Assert.Equal(2, web.Server.RequestsTo("/test/hold/t").Count());
    }

    public static TheoryData<string, RequestStatus> TransferFailures => new()
    {
        { $"http://127.0.0.1:{TcpTestServer.FreePort()}/x", RequestStatus.ConnectFailure },
        { "http://tarnveil-no-such-host.invalid/x", RequestStatus.NameResolutionFailure },
    };

    // must: a transfer failure ends in one report of its own status
    [Theory]
    [MemberData(nameof(TransferFailures))]
    public void TransferFailuresReportTheirStatus(string url, RequestStatus expected)
    {
        Start(url, retryCount: 2);

        web.PumpUntil(() => reports.Count == 1, "the report", timeoutMs: 20_000);
        web.Run.Step(5);

        Assert.Equal(expected, reports.Single().Status);
        Assert.Equal(2, web.Run.Logs.Count(l => l.Message.StartsWith("mainThreadResponseError", StringComparison.Ordinal)));
        AssertOnMainThread();
    }

    public static TheoryData<string?, object?> RequestsThatCannotBeMade => new()
    {
        { "not an address", null },
        { "ftp://127.0.0.1/file", null },
        { null, null },
        { "http://127.0.0.1/", 42 },
    };

    // must: a request that cannot even be made still ends in one report, so its caller never waits for ever
    [Theory]
    [MemberData(nameof(RequestsThatCannotBeMade))]
    public void ARequestThatCannotBeMadeEndsInOneUnknownError(string? url, object? post)
    {
        Start(url!, post);

        web.PumpUntil(() => reports.Count == 1, "the report");
        web.Run.Step(5);

        Assert.Equal(RequestStatus.UnknownError, reports.Single().Status);
        Assert.Single(web.Run.LogsOf(LogType.Exception));
        AssertOnMainThread();
    }

    // must: a parse callback from C# runs on the completion thread and its value is the result
    [Fact]
    public void AParseCallbackFromCSharpRunsOffTheMainThread()
    {
        var parseThread = 0;
        Start(web.Url("test/bytes/3"), parse: (_, body) =>
        {
            parseThread = Environment.CurrentManagedThreadId;
            return body.Length;
        });

        web.PumpUntil(() => reports.Count == 1, "the report");

        Assert.Equal(3, reports.Single().Result);
        Assert.NotEqual(web.MainThreadId, parseThread);
        AssertOnMainThread();
    }

    // must: a parse callback from the scripts runs on the main thread, before the completion callback
    [Fact]
    public void AParseCallbackFromTheScriptsRunsOnTheMainThreadFirst()
    {
        using var lua = new LuaState();
        var parse = (LuaFunction)lua.DoString("return function(request, body) parsed = (parsed or 0) + 1 return 'parsed' end")[0]!;
        object? parsedWhenTold = null;
        var request = new HttpRequest();
        request.Request(web.Url("test/bytes/4"), null, (r, result, data, status) =>
        {
            parsedWhenTold = lua["parsed"];
            reports.Callback(r, result, data, status);
        }, lua.CreateDelegate<Func<object, byte[], object?>>(parse), true, 1);

        web.PumpUntil(() => reports.Count == 1, "the report");

        Assert.Equal(RequestStatus.Success, reports.Single().Status);
        Assert.Equal("parsed", reports.Single().Result);
        Assert.Equal(1.0, Convert.ToDouble(parsedWhenTold));
        Assert.Empty(web.Run.LogsOf(LogType.Exception));
        AssertOnMainThread();
    }

    // must: a parse callback that fails is logged and the request ends in one failure report
    [Fact]
    public void AParseCallbackThatThrowsEndsInOneUnknownError()
    {
        Start(web.Url("test/bytes/3"), parse: (_, _) => throw new FormatException("not a reply"));

        web.PumpUntil(() => reports.Count == 1, "the report");
        web.Run.Step(5);

        Assert.Equal(RequestStatus.UnknownError, reports.Single().Status);
        Assert.Contains(web.Run.LogsOf(LogType.Exception), l => l.Message.Contains("not a reply"));
    }

    // must: credentials in an address never reach the log
    [Fact]
    public void CredentialsInTheAddressAreMaskedInTheLog()
    {
        Start(web.Url("test/status/500?user=ivo&token=abc123&password=hunter2"));

        web.PumpUntil(() => reports.Count == 1, "the report");

        Assert.Contains(web.Run.Logs, l => l.Message.Contains("user=ivo&token=***&password=***", StringComparison.Ordinal));
        Assert.DoesNotContain(web.LogText, t => t.Contains("abc123") || t.Contains("hunter2"));
    }
}

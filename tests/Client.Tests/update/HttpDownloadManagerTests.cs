using Engine;
using Xunit;

namespace Client.Tests.update;

public class HttpDownloadManagerTests : IDisposable
{
    static readonly byte[] Data = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 13)).ToArray();
    static readonly string DataHash = Md5(Data);

    readonly UpdateRun engine = new();
    readonly LoopbackHttpServer server = new();
    readonly HttpDownloadManager manager = new();
    readonly TaskCompletionSource gate = new();

    public HttpDownloadManagerTests() => server.Serve("/sentinel", [1, 2, 3]);

    public void Dispose()
    {
        gate.TrySetResult();
        server.Dispose();
        engine.Dispose();
    }

    static string Md5(byte[] data) => MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>A caller that records every report it hears.</summary>
    sealed class Caller
    {
        public readonly List<(string Url, string Path, DownloadError Status)> Reports = new();
        public Action? OnReport;

        public void Done(string url, string path, DownloadError status)
        {
            Reports.Add((url, path, status));
            OnReport?.Invoke();
        }

        // made afresh each time: a caller unregisters with a new callback for the same operation
        public HttpDownloadTask.HttpDownloadHandler Handler => Done;
    }

    HttpDownloadTask? Download(string path, Caller caller, string? hash = null, uint? size = null, HttpRedirectHelper? redirect = null) =>
        manager.Download(server.Url(path), hash, size ?? (uint)Data.Length, 0, CompressType.NONE, engine["dl" + path], redirect, caller.Handler);

    /// <summary>The worker runs parts in order and reports in order, so once a later download has reported, every earlier one has too.</summary>
    void Barrier()
    {
        var sentinel = new Caller();
        manager.Download(server.Url("/sentinel"), null, 3, 0, CompressType.NONE, engine["sentinel.bin"], null, sentinel.Handler);
        engine.PumpUntil(() => sentinel.Reports.Count == 1);
    }

    [Fact]
    public void ANullUrlQueuesNothing()
    {
        Assert.Null(manager.Download(null, null, 0, 0, 0, engine["x"], null, new Caller().Handler));
        Assert.Equal(0, manager.getRuningCount());
    }

    // two callers of one URL share one transfer; each hears once, with the path it registered
    [Fact]
    public void TwoDownloadsOfOneUrlMakeOneTransferAndCallBothHandlers()
    {
        server.Map("/f", r => Reply.Of(Data, r) with { Before = gate.Task });
        var first = new Caller();
        var second = new Caller();
        var task = Download("/f", first);
        engine.PumpUntil(() => server.Requests("/f").Count == 1);
        Assert.Same(task, manager.Download(server.Url("/f"), null, (uint)Data.Length, 0, 0, engine["other.bin"], null, second.Handler));
        gate.SetResult();
        engine.PumpUntil(() => first.Reports.Count == 1 && second.Reports.Count == 1);
        Assert.Single(server.Requests("/f"));
        Assert.Equal((server.Url("/f"), engine["dl/f"], DownloadError.None), first.Reports.Single());
        Assert.Equal((server.Url("/f"), engine["other.bin"], DownloadError.None), second.Reports.Single());
        Assert.Equal(Data, File.ReadAllBytes(engine["dl/f"]));
        // the second caller's own path holds the file too, not whatever it held before
        Assert.Equal(Data, File.ReadAllBytes(engine["other.bin"]));
        Assert.Null(manager.getTask(server.Url("/f")));
    }

    // a joined caller whose path cannot take the file hears a write failure; the first caller still has its file
    [Fact]
    public void AJoinedCallerWhosePathCannotTakeTheFileHearsAFailure()
    {
        server.Map("/f", r => Reply.Of(Data, r) with { Before = gate.Task });
        Directory.CreateDirectory(engine["taken/inside"]);
        var first = new Caller();
        var second = new Caller();
        Download("/f", first);
        engine.PumpUntil(() => server.Requests("/f").Count == 1);
        manager.Download(server.Url("/f"), null, (uint)Data.Length, 0, 0, engine["taken"], null, second.Handler);
        gate.SetResult();
        engine.PumpUntil(() => first.Reports.Count == 1 && second.Reports.Count == 1);
        Assert.Equal(DownloadError.None, first.Reports.Single().Status);
        Assert.Equal(DownloadError.WriteOuputFileError, second.Reports.Single().Status);
        Assert.True(Directory.Exists(engine["taken/inside"]));
        Assert.Equal(Data, File.ReadAllBytes(engine["dl/f"]));
    }

    /// <summary>What one attempt of the fault runs answers: mostly faults, at a random place in the body.</summary>
    static Reply RandomAnswer(Random random, ReceivedRequest r)
    {
        var whole = Reply.Of(Data, r);
        int at = random.Next(1, Data.Length);
        return random.Next(10) switch
        {
            0 => whole,
            1 => whole with { TruncateAt = at },
            2 => whole with { ResetAt = at },
            3 => Reply.Error(500),
            4 => whole with { ContentLength = Data.Length - 1, TruncateAt = Data.Length - 1 },
            5 => whole with { Headers = [("Content-Range", $"bytes 1-{Data.Length}/{Data.Length}")] },
            6 => whole.WithHeader("Content-Encoding", "gzip"),
            7 => whole with { Body = Data.Select((b, i) => i == at ? (byte)~b : b).ToArray() },
            8 => whole with { ContentLength = null, TruncateAt = at },
            _ => whole with { Drip = TimeSpan.FromMilliseconds(30), TruncateAt = 200 },
        };
    }

    // however the attempts fail (cut at random offsets, resets, 500s, wrong length or range, an encoding, wrong
    // bytes, drips), each download reports exactly once, and its target then holds the complete new file after a
    // success and the old one after a failure, with nothing left beside it
    [Fact]
    public void FaultyTransfersEndInOneReportAndTheOldOrTheNewFile()
    {
        manager.limits = new DownloadLimits(5_000, 1_000, 200, 1_000);
        var random = new Random(18);
        server.Map("/f", r =>
        {
            lock (random) return RandomAnswer(random, r);
        });
        const int runs = 30;
        var callers = new Caller[runs];
        for (int i = 0; i < runs; i++)
        {
            var path = engine[$"faults/{i}.bin"];
            Directory.CreateDirectory(engine["faults"]);
            File.WriteAllText(path, "old " + i);
            callers[i] = new Caller();
            // a query of its own per run, so each run is its own task
            manager.Download(server.Url("/f") + "?run=" + i, DataHash, (uint)Data.Length, 0, 0, path, null, callers[i].Handler);
        }
        engine.PumpUntil(() => callers.All(c => c.Reports.Count > 0), 120_000);
        Barrier();

        var statuses = new HashSet<DownloadError>();
        for (int i = 0; i < runs; i++)
        {
            var status = Assert.Single(callers[i].Reports).Status;
            statuses.Add(status);
            var content = File.ReadAllBytes(engine[$"faults/{i}.bin"]);
            if (status == DownloadError.None) Assert.Equal(Data, content);
            else Assert.Equal("old " + i, System.Text.Encoding.ASCII.GetString(content));
        }
        Assert.Equal(runs, Directory.GetFileSystemEntries(engine["faults"]).Length);
        // the runs are not all alike: both outcomes occurred
        Assert.Contains(DownloadError.None, statuses);
        Assert.True(statuses.Count > 1, string.Join(", ", statuses));
    }

    // a transfer cancelled on the wire leaves the target as it was and nothing beside it
    [Fact]
    public void CancellingARunningTransferLeavesTheOldFile()
    {
        server.Map("/f", r => Reply.Of(Data, r) with { Drip = TimeSpan.FromMilliseconds(5) });
        Directory.CreateDirectory(engine["dl"]);
        File.WriteAllText(engine["dl/f"], "old");
        var caller = new Caller();
        var task = Download("/f", caller);
        engine.PumpUntil(() => manager.getRequestProgress(task) > 10);
        manager.CancelAll();
        Barrier();
        Assert.Empty(caller.Reports);
        Assert.Equal("old", File.ReadAllText(engine["dl/f"]));
        Assert.Equal(["f"], Directory.GetFileSystemEntries(engine["dl"]).Select(Path.GetFileName));
    }

    // six failed attempts in a row give one report, with the sixth attempt's status
    [Fact]
    public void SixFailuresGiveOneReportWithTheLastStatus()
    {
        int attempts = 0;
        server.Map("/f", r => Interlocked.Increment(ref attempts) < 6 ? Reply.Error(500) : Reply.Of(Data, r).WithHeader("Content-Encoding", "br"));
        var caller = new Caller();
        var task = Download("/f", caller);
        engine.PumpUntil(() => caller.Reports.Count == 1);
        Barrier();
        Assert.Equal(DownloadError.DownloadEncodingError, caller.Reports.Single().Status);
        Assert.Equal(6, server.Requests("/f").Count);
        Assert.Equal(6, manager.getDownloadTotalConnectCount(task));
    }

    // a transfer that fails and then succeeds reports once, as a success
    [Fact]
    public void ARetryThatSucceedsReportsSuccess()
    {
        int attempts = 0;
        server.Map("/f", r => Interlocked.Increment(ref attempts) <= 2 ? Reply.Of(Data, r) with { TruncateAt = 100 } : Reply.Of(Data, r));
        var caller = new Caller();
        Download("/f", caller, DataHash);
        engine.PumpUntil(() => caller.Reports.Count == 1);
        Assert.Equal(DownloadError.None, caller.Reports.Single().Status);
        Assert.Equal(3, server.Requests("/f").Count);
        Assert.Equal(Data, File.ReadAllBytes(engine["dl/f"]));
    }

    public static TheoryData<string?, DownloadError> Hashes => new()
    {
        { null, DownloadError.None },
        { "", DownloadError.None },
        { DataHash, DownloadError.None },
        { DataHash.ToUpperInvariant(), DownloadError.CheckHashFailed },
        { new string('0', 32), DownloadError.CheckHashFailed },
    };

    // a finished file whose MD5 differs from the expected one is deleted and reported as such; case counts
    [Theory]
    [MemberData(nameof(Hashes))]
    public void TheHashDecidesAndAWrongOneDeletesTheFile(string? hash, DownloadError expected)
    {
        server.Serve("/f", Data);
        var caller = new Caller();
        Download("/f", caller, hash);
        engine.PumpUntil(() => caller.Reports.Count == 1);
        Assert.Equal(expected, caller.Reports.Single().Status);
        Assert.Equal(expected == DownloadError.None, File.Exists(engine["dl/f"]));
        var complaint = $"hash of downloaded file is not same: {engine["dl/f"]}  {hash}  {DataHash}";
        Assert.Equal(expected == DownloadError.CheckHashFailed, engine.Run.LogsOf(LogType.Error).Any(l => l.Message == complaint));
    }

    // an unknown size takes the whole body, and the hash is still checked
    [Fact]
    public void AnUnknownSizeIsStillChecked()
    {
        server.Map("/f", r => Reply.Of(Data, r) with { ContentLength = null });
        var caller = new Caller();
        Download("/f", caller, new string('1', 32), size: 0);
        engine.PumpUntil(() => caller.Reports.Count == 1);
        Assert.Equal(DownloadError.CheckHashFailed, caller.Reports.Single().Status);
    }

    // the task leaves the map before its handlers run, so downloading the same URL from a handler starts anew
    [Fact]
    public void AHandlerThatDownloadsItsOwnUrlAgainStartsANewTask()
    {
        server.Serve("/f", Data);
        var first = new Caller();
        var second = new Caller();
        HttpDownloadTask? again = null;
        var task = Download("/f", first);
        first.OnReport = () => again = Download("/f", second);
        engine.PumpUntil(() => second.Reports.Count == 1);
        Assert.NotNull(again);
        Assert.NotSame(task, again);
        Assert.Equal(2, server.Requests("/f").Count);
        Assert.Single(first.Reports);
    }

    // a part cancelled while it waits never starts; a cancel answers whether the handler was registered
    [Fact]
    public void CancellingTheOnlyHandlerOfAWaitingPartDropsIt()
    {
        server.Map("/block", r => Reply.Of(Data, r) with { Before = gate.Task });
        server.Serve("/f", Data);
        var blocker = new Caller();
        var caller = new Caller();
        Download("/block", blocker);
        Download("/f", caller);
        engine.PumpUntil(() => server.Requests("/block").Count == 1);

        Assert.False(manager.Cancel(server.Url("/f"), new Caller().Handler));
        Assert.False(manager.Cancel(server.Url("/none"), caller.Handler));
        Assert.True(manager.Cancel(null, caller.Handler));
        Assert.True(manager.Cancel(server.Url("/f"), caller.Handler));
        Assert.Null(manager.getTask(server.Url("/f")));

        gate.SetResult();
        Barrier();
        Assert.Empty(server.Requests("/f"));
        Assert.Empty(caller.Reports);
        Assert.Single(blocker.Reports);
    }

    // a part on the wire finishes after its last handler left; a caller that joined meanwhile still hears
    [Fact]
    public void CancellingDuringTheTransferLetsItFinishForLaterCallers()
    {
        server.Map("/f", r => Reply.Of(Data, r) with { Before = gate.Task });
        var leaving = new Caller();
        var joining = new Caller();
        var task = Download("/f", leaving);
        engine.PumpUntil(() => server.Requests("/f").Count == 1);
        Assert.True(manager.isRequestConnecting(task));
        Assert.Equal(1, manager.getRuningCount());

        Assert.True(manager.Cancel(server.Url("/f"), leaving.Handler));
        Assert.Same(task, Download("/f", joining));
        gate.SetResult();
        engine.PumpUntil(() => joining.Reports.Count == 1);
        Assert.Equal(DownloadError.None, joining.Reports.Single().Status);
        Assert.Empty(leaving.Reports);
        Assert.Equal(0, manager.getRuningCount());
        Assert.Single(server.Requests("/f"));
    }

    /// <summary>Holds the worker at the start of the first retry until the test lets it go.</summary>
    sealed class HoldingRedirect : HttpRedirectHelper
    {
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim Proceed = new();

        public override string? ChangeUrl(string url, int hostIndex)
        {
            Entered.Set();
            Proceed.Wait(TimeSpan.FromSeconds(30));
            return null;
        }

        public override int Count() => 1;
    }

    // a CancelAll that lands between two attempts of a part holds: no further attempt is sent and nobody hears
    [Fact]
    public void CancelAllBetweenTwoAttemptsStopsTheRetries()
    {
        server.Map("/f", _ => Reply.Error(500));
        var redirect = new HoldingRedirect();
        var caller = new Caller();
        Download("/f", caller, redirect: redirect);
        engine.PumpUntil(() => redirect.Entered.IsSet);

        manager.CancelAll();
        redirect.Proceed.Set();
        Barrier();
        Assert.Single(server.Requests("/f"));
        Assert.Empty(caller.Reports);
    }

    // CancelAll drops queued parts before they start
    [Fact]
    public void CancelAllDropsWaitingParts()
    {
        server.Map("/block", r => Reply.Of(Data, r) with { Before = gate.Task });
        server.Serve("/f", Data);
        var blocker = new Caller();
        var caller = new Caller();
        Download("/block", blocker);
        Download("/f", caller);
        engine.PumpUntil(() => server.Requests("/block").Count == 1);
        manager.CancelAll();
        gate.SetResult();
        Barrier();
        Assert.Empty(server.Requests("/f"));
        Assert.Empty(caller.Reports);
        Assert.Empty(blocker.Reports);
    }

    /// <summary>Answers null for the first question about host 0, then a host of its own for every index.</summary>
    sealed class RotatingRedirect : HttpRedirectHelper
    {
        public readonly List<int> Asked = new();

        public override string? ChangeUrl(string url, int hostIndex)
        {
            lock (Asked)
            {
                Asked.Add(hostIndex);
                return Asked.Count == 1 ? null : url + "?host=" + hostIndex;
            }
        }

        public override int Count() => 4;
    }

    // the first attempt uses the task's URL; a null answer goes back to it and starts the rotation again
    [Fact]
    public void RetriesRotateOverTheHelpersHosts()
    {
        server.Map("/f", _ => Reply.Error(500));
        var redirect = new RotatingRedirect();
        var caller = new Caller();
        Download("/f", caller, redirect: redirect);
        engine.PumpUntil(() => caller.Reports.Count == 1);
        Assert.Equal([0, 0, 1, 2, 3], redirect.Asked);
        Assert.Equal(["/f", "/f", "/f?host=0", "/f?host=1", "/f?host=2", "/f?host=3"], server.Requests("/f").Select(r => r.Target));
        Assert.Equal(DownloadError.ConnectError, caller.Reports.Single().Status);
    }

    [Fact]
    public void QueriesOfANullHandleAreEmpty()
    {
        Assert.Equal(0, manager.getRequestProgress(null));
        Assert.False(manager.isRequestConnecting(null));
        Assert.False(manager.isRequestReadyConnect(null));
        Assert.Equal(0, manager.getDownloadTotalConnectCount(null));
    }
}

using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public class HttpDownloadHelperExTests : IDisposable
{
    static readonly byte[] Data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    readonly LoopbackHttpServer server = new();
    readonly TempFolder dir = new();

    public void Dispose()
    {
        server.Dispose();
        dir.Dispose();
    }

    sealed record Outcome(DownloadError Status, List<DownloadStep> Steps);

    /// <summary>One attempt on this thread, as the download worker runs it.</summary>
    static Outcome Attempt(HttpDownloadHelperEx helper, string url, string localPath, uint size, uint totalSize)
    {
        var steps = new List<DownloadStep>();
        DownloadError? status = null;
        helper.download(false, url, localPath, url, 0, size, 0, totalSize, steps.Add,
            () => status = status == null ? DownloadError.None : throw new InvalidOperationException("reported twice"),
            e => status = status == null ? e : throw new InvalidOperationException("reported twice"));
        return new Outcome(status ?? throw new InvalidOperationException("no report"), steps);
    }

    Outcome Attempt(Func<ReceivedRequest, Reply> answer, uint size, string? localPath = null)
    {
        server.Map("/f", answer);
        // a short progress window, so a dripping body ends within the test
        return Attempt(new HttpDownloadHelperEx(new DownloadLimits(5_000, 2_000, 500, 1_000)), server.Url("/f"),
            localPath ?? dir["out/f.bin"], size, size);
    }

    public static TheoryData<string, DownloadError> Faults => new()
    {
        { "whole file without range", DownloadError.None },
        { "range answered", DownloadError.None },
        { "content encoding", DownloadError.DownloadEncodingError },
        { "wrong content range", DownloadError.DownloadSizeError },
        { "content length one short", DownloadError.DownloadSizeError },
        { "body breaks off under its length", DownloadError.DownloadError },
        { "body ends early without a length", DownloadError.Unknown },
        { "status 500", DownloadError.ConnectError },
        { "status 404", DownloadError.ConnectError },
        { "stall before the headers", DownloadError.Unknown },
        { "stall inside the body", DownloadError.Unknown },
        { "reset inside the body", DownloadError.DownloadError },
        { "body drips", DownloadError.Unknown },
    };

    static Reply Answer(string fault, ReceivedRequest r) => fault switch
    {
        "whole file without range" => new Reply { Body = Data, ContentLength = Data.Length },
        "range answered" => Reply.Of(Data, r),
        "content encoding" => Reply.Of(Data, r).WithHeader("Content-Encoding", "gzip"),
        "wrong content range" => Reply.Of(Data, r) with { Headers = [("Content-Range", $"bytes 0-{Data.Length - 1}/{Data.Length + 1}")] },
        "content length one short" => Reply.Of(Data, r) with { ContentLength = Data.Length - 1 },
        "body breaks off under its length" => Reply.Of(Data, r) with { TruncateAt = 40_000 },
        "body ends early without a length" => Reply.Of(Data, r) with { ContentLength = null, TruncateAt = 40_000 },
        "status 500" => Reply.Error(500),
        "status 404" => Reply.Error(404),
        "stall before the headers" => Reply.Stall,
        "stall inside the body" => Reply.Of(Data, r) with { StallAfterHeaders = true },
        "reset inside the body" => Reply.Of(Data, r) with { ResetAt = 30_000 },
        "body drips" => Reply.Of(Data, r) with { Drip = TimeSpan.FromMilliseconds(20) },
        _ => throw new ArgumentException(fault),
    };

    // each way a server can answer ends in its own status, reported exactly once; the file at the target is then the
    // complete new one or still the old one, with nothing set aside or left half-written beside it
    [Theory]
    [MemberData(nameof(Faults))]
    public void EachServerAnswerEndsInItsStatus(string fault, DownloadError expected)
    {
        var target = dir["out/f.bin"];
        Directory.CreateDirectory(dir["out"]);
        File.WriteAllText(target, "before");
        var outcome = Attempt(r => Answer(fault, r), (uint)Data.Length);
        Assert.Equal(expected, outcome.Status);
        Assert.Equal(["f.bin"], Directory.GetFileSystemEntries(dir["out"]).Select(Path.GetFileName));
        if (expected == DownloadError.None)
        {
            Assert.Equal(Data, File.ReadAllBytes(target));
            Assert.Equal([DownloadStep.Connecting, DownloadStep.Connected, DownloadStep.Downloading], outcome.Steps.Distinct().Take(3));
            Assert.Equal(DownloadStep.Downloaded, outcome.Steps[^1]);
        }
        else
        {
            Assert.Equal("before", File.ReadAllText(target));
        }
    }

    // a header fault is found before anything is written, even beside the target
    [Theory]
    [InlineData("content encoding")]
    [InlineData("content length one short")]
    public void AHeaderFaultWritesNothing(string fault)
    {
        Attempt(r => Answer(fault, r), (uint)Data.Length);
        Assert.False(Directory.Exists(dir["out"]) && Directory.EnumerateFileSystemEntries(dir["out"]).Any());
    }

    // a known size asks for exactly its bytes; the standard Content-Range for them passes
    [Fact]
    public void AKnownSizeAsksForItsRange()
    {
        var big = new byte[1_048_576];
        new Random(3).NextBytes(big);
        server.Serve("/big", big);
        var outcome = Attempt(new HttpDownloadHelperEx(), server.Url("/big"), dir["big.bin"], 1_048_576, 1_048_576);
        Assert.Equal(DownloadError.None, outcome.Status);
        Assert.Equal((0L, 1_048_575L), server.Requests("/big").Single().Range);
        Assert.Equal(big, File.ReadAllBytes(dir["big.bin"]));
    }

    // the hash made while the body is written is the MD5 of the file put in place, across many reads and buffers;
    // an attempt that writes only a later range of the file has none, so the file is hashed from disk instead
    [Theory]
    [InlineData(0u, true)]
    [InlineData(1_000u, false)]
    public void AnAttemptHashesTheFileItWritesWholeOnly(uint offset, bool hashed)
    {
        var big = new byte[3 * HttpDownloadHelperEx.BUFFER_SIZE + 12_345];
        new Random(5).NextBytes(big);
        server.Serve("/big", big);
        var helper = new HttpDownloadHelperEx();
        uint size = (uint)big.Length - offset;
        DownloadError? status = null;
        helper.download(false, server.Url("/big"), dir["big.bin"], server.Url("/big"), offset, size, 0, (uint)big.Length,
            _ => { }, () => status = DownloadError.None, e => status = e);
        Assert.Equal(DownloadError.None, status);
        Assert.Equal(hashed ? MD5Hash.GetMD5HashFromFile(dir["big.bin"]) : null, helper.digest);
        Assert.Equal(big[(int)offset..], File.ReadAllBytes(dir["big.bin"]));
    }

    // an unknown size asks for the whole body and reads it to its end
    [Fact]
    public void AnUnknownSizeReadsTheWholeBodyWithoutARange()
    {
        var outcome = Attempt(r => Reply.Of(Data, r) with { ContentLength = null }, 0);
        Assert.Equal(DownloadError.None, outcome.Status);
        Assert.Null(server.Requests("/f").Single().Range);
        Assert.Equal(Data, File.ReadAllBytes(dir["out/f.bin"]));
    }

    // a folder where the file should go is a write failure; the folder and what it holds stay
    [Fact]
    public void AFolderAtTheTargetIsAWriteErrorAndStays()
    {
        var target = dir["taken"];
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "kept.txt"), "kept");
        Assert.Equal(DownloadError.WriteOuputFileError, Attempt(r => Reply.Of(Data, r), (uint)Data.Length, target).Status);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "kept.txt")));
        Assert.Equal([target], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void ARefusedConnectionIsAConnectError()
    {
        var closed = new LoopbackHttpServer();
        var url = closed.Url("/f");
        closed.Dispose();
        Assert.Equal(DownloadError.ConnectError, Attempt(new HttpDownloadHelperEx(), url, dir["f.bin"], 10, 10).Status);
    }

    // an abort before the request exists sends nothing
    [Fact]
    public void AnAbortBeforeTheRequestSendsNothing()
    {
        server.Serve("/f", Data);
        var helper = new HttpDownloadHelperEx();
        helper.Abort();
        Assert.Equal(DownloadError.Unknown, Attempt(helper, server.Url("/f"), dir["f.bin"], 0, 0).Status);
        Assert.Empty(server.Requests("/f"));
    }

    // an abort from another thread ends a pending wait at once: before the response it is a connect error, inside the body a download error
    [Theory]
    [InlineData(false, DownloadError.ConnectError)]
    [InlineData(true, DownloadError.DownloadError)]
    public void AnAbortEndsAPendingWait(bool insideBody, DownloadError expected)
    {
        server.Map("/f", r => insideBody ? Reply.Of(Data, r) with { StallAfterHeaders = true } : Reply.Stall);
        // time limits far beyond the test's wait, so only the abort can end the attempt
        var helper = new HttpDownloadHelperEx(600_000, 600_000);
        var steps = new List<DownloadStep>();
        DownloadError? status = null;
        var attempt = new Thread(() => helper.download(false, server.Url("/f"), dir["f.bin"], server.Url("/f"), 0,
            (uint)Data.Length, 0, (uint)Data.Length, s => { lock (steps) steps.Add(s); }, () => status = DownloadError.None, e => status = e));
        attempt.Start();
        var waitFor = insideBody ? DownloadStep.Downloading : DownloadStep.Connecting;
        Assert.True(SpinWait.SpinUntil(() => { lock (steps) return steps.Contains(waitFor); }, 10_000));
        helper.Abort();
        Assert.True(attempt.Join(10_000));
        Assert.Equal(expected, status);
    }

    // must: a worker interrupted at quit inside a body ends quietly, without an exception in the log and without the
    // half-written file
    [Fact]
    public void AnInterruptAtQuitEndsTheAttemptQuietly()
    {
        using var run = new HeadlessRun();
        server.Map("/f", r => Reply.Of(Data, r) with { StallAfterHeaders = true });
        var helper = new HttpDownloadHelperEx(600_000, 600_000);
        var steps = new List<DownloadStep>();
        var ended = false;
        var attempt = new Thread(() =>
        {
            try
            {
                helper.download(false, server.Url("/f"), dir["f.bin"], server.Url("/f"), 0, (uint)Data.Length, 0,
                    (uint)Data.Length, s => { lock (steps) steps.Add(s); }, () => { }, _ => { });
            }
            catch (ThreadInterruptedException)
            {
                ended = true;
            }
        });
        attempt.Start();
        Assert.True(SpinWait.SpinUntil(() => { lock (steps) return steps.Contains(DownloadStep.Downloading); }, 10_000));
        attempt.Interrupt();
        Assert.True(attempt.Join(10_000));
        Assert.True(ended);
        Assert.Empty(run.LogsOf(Engine.LogType.Exception));
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }
}

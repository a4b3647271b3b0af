/*
 * Checks how WWW requests end for local files and for addresses it refuses, polling each one to
 * completion without stepping the run's frames.
 */
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Bundles;

public class WWWTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Polls in real time, so a request that never finishes fails the test after 10,000 ms instead
    /// of hanging it.
    /// </summary>
    static void Wait(WWW request)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!request.isDone)
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the request did not finish");
            Thread.Yield();
        }
    }

    // must: a plain path and a file address read the file; a missing file or another scheme is an error
    [Fact]
    public void LocalFilesAreReadAndOthersRefused()
    {
        // The file starts with a byte order mark that the expected text lacks, so decoding must
        // drop it.
        var file = run.WriteContent("StreamingAssets/version_config.txt", "\uFEFF{\"version\": 3}");
        foreach (var url in new[] { file, "file://" + file })
        {
            var request = new WWW(url);
            Wait(request);
            Assert.Null(request.error);
            Assert.Equal("{\"version\": 3}", request.text);
        }
        foreach (var url in new[] { file + ".missing", "http://127.0.0.1:1/x" })
        {
            var request = new WWW(url);
            Wait(request);
            Assert.NotNull(request.error);
            Assert.Null(request.text);
            Assert.Null(request.bytes);
        }
    }
}

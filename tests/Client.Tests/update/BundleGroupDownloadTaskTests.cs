/*
 * Runs bundle downloads end to end against a loopback HTTP server inside a headless engine. Serve
 * builds a configuration and publishes its bundles, StartGroup points the shared
 * BundleDownloadManager at that server and starts a group, and the tests step frames until the
 * group's callback has filled an Outcome. Faults are produced by mapping another reply onto a
 * bundle's path before the download starts. Two tests do without a group: one drives the manager
 * directly with listeners, the other checks address rotation without any transfer.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public sealed class BundleGroupDownloadTaskTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LoopbackHttpServer server = new();
    readonly MyEventObject hub;

    /// <summary>
    /// Coroutines need a live component to run on, so the hub is made here, once the field
    /// initialisers have started the engine.
    /// </summary>
    public BundleGroupDownloadTaskTests() => hub = new GameObject("hub").AddComponent<MyEventObject>();

    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    string BaseUrl => server.Url("/b/");

    /// <summary>
    /// The cast keeps the low 8 bits, so with index 1 the byte at 37 is 260 - 256 = 4. The index
    /// shifts every byte, which gives bundles of equal size different contents and hashes.
    /// </summary>
    static byte[] Content(int index, int size) => Enumerable.Range(0, size).Select(i => (byte)(i * 7 + index)).ToArray();

    static string Md5(byte[] data) => MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>A configuration of bundles "b0".."bN" of the given sizes, each served at its download address.</summary>
    BundleVersionConfig Serve(params int[] sizes)
    {
        var config = new BundleVersionConfig { version = 2, md5 = new string('c', 32) };
        for (int i = 0; i < sizes.Length; i++)
        {
            var data = Content(i, sizes[i]);
            var info = new BundleInfo { name = "b" + i, hash = Md5(data), size = (uint)data.Length, origin_size = (uint)data.Length };
            config.bundles[info.name] = info;
            // This path has to match what BundleDownloadUrl builds from BaseUrl: platform folder,
            // flavour folder, then the hash name. A mismatch would make every download fail.
            server.Serve("/b/android/dev/" + info.GetHashName(), data);
        }
        return config;
    }

    sealed class Outcome
    {
        public int Calls;
        /// <summary>
        /// Starts at a value no test expects, so an outcome that was never reported cannot pass for
        /// a real result.
        /// </summary>
        public DownloadBundleError Error = (DownloadBundleError)(-1);
        public bool UseDownload;

        public void Done(DownloadBundleError error, bool useDownload)
        {
            Calls++;
            Error = error;
            UseDownload = useDownload;
        }
    }

    (BundleGroupDownloadTask group, Outcome outcome) StartGroup(BundleVersionConfig config)
    {
        var manager = BundleDownloadManager.instance;
        manager.SetUrl(BaseUrl);
        manager.SetRedirectHelper(new BundleHttpRedirectHelper([BaseUrl]));
        manager.SetBundleVersionConfig(config);
        var group = new BundleGroupDownloadTask();
        var outcome = new Outcome();
        group.Start(null, outcome.Done, true);
        // StartCoroutine runs the task up to its first yield before returning. Callers therefore
        // already see the first batch of tasks, or, when nothing is missing, a finished outcome.
        hub.StartCoroutine(group.StartTask());
        return (group, outcome);
    }

    void PumpUntil(Func<bool> condition) => run.StepUntil(condition, TimeSpan.FromSeconds(30), "the group's downloads");

    /// <summary>
    /// Entries whose value is null are left out, so this counts tasks really made, not names in the
    /// map.
    /// </summary>
    static int Created(BundleGroupDownloadTask group) => group.taskMap.Values.Count(t => t != null);

    // must: tasks are made 50 a frame; every missing bundle lands whole in the cache, the group reports once, and a
    // group started afterwards finds everything present and ends at once without downloading
    [Fact]
    public void AGroupFetchesEveryMissingBundleOverFramesThenFindsThemPresent()
    {
        // 120 bundles make two full batches of 50 and a rest of 20, hence the counts 50, 100 and
        // 120 below.
        var config = Serve(Enumerable.Repeat(64, 120).ToArray());
        var (group, outcome) = StartGroup(config);
        Assert.Equal(50, Created(group));
        run.Step();
        Assert.Equal(100, Created(group));
        run.Step();
        Assert.Equal(120, Created(group));

        PumpUntil(() => outcome.Calls > 0);
        Assert.Equal((1, DownloadBundleError.None, true), (outcome.Calls, outcome.Error, outcome.UseDownload));
        Assert.True(group.completed);
        foreach (var info in config.bundles.Values)
            Assert.Equal(info.hash, MD5Hash.GetMD5HashFromFile(info.GetDownloadPath()!));

        // Rescans the cache folder, so the second group judges by the files on disk.
        BundleVersionManager.instance.ResetDownloadedBundleHashMap();
        var requests = server.Requests("/b/android/dev/" + config.bundles["b0"].GetHashName()).Count;
        var (again, second) = StartGroup(config);
        Assert.Equal((1, DownloadBundleError.None, false), (second.Calls, second.Error, second.UseDownload));
        Assert.Empty(again.taskMap);
        // 120 bundles of 64 bytes each are 7680.
        Assert.Equal(7680u, again.GetNoNeedDownloadSize());
        Assert.Equal(requests, server.Requests("/b/android/dev/" + config.bundles["b0"].GetHashName()).Count);
    }

    /// <summary>
    /// Each fault gets the correct bytes and the request. Inverting the bytes keeps the length, so
    /// only the hash can give the first case away; the last sends correct bytes under a header that
    /// claims gzip.
    /// </summary>
    public static TheoryData<string, Func<byte[], ReceivedRequest, Reply>, DownloadBundleError> Faults => new()
    {
        { "wrong bytes (hash)", (d, r) => Reply.Of(d.Select(b => (byte)~b).ToArray(), r), DownloadBundleError.DownloadFailed },
        { "server error", (_, _) => Reply.Error(500), DownloadBundleError.DownloadFailed },
        { "content encoding", (d, r) => Reply.Of(d, r).WithHeader("Content-Encoding", "gzip"), DownloadBundleError.DownloadEncodingError },
    };

    // must: a bundle whose transfer fails ends the group with that error after all report; nothing partial or wrong
    // is left at the bundle's place, and the healthy bundle still arrives
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailingBundleFailsTheGroupAndLeavesNoFile(string what, Func<byte[], ReceivedRequest, Reply> fault,
        DownloadBundleError expected)
    {
        var config = Serve(3000, 2000);
        var bad = config.bundles["b0"];
        var data = Content(0, 3000);
        // Replaces the good reply that Serve registered for b0; b1 keeps its own.
        server.Map("/b/android/dev/" + bad.GetHashName(), r => fault(data, r));
        var (group, outcome) = StartGroup(config);
        PumpUntil(() => outcome.Calls > 0);
        Assert.True(outcome.Error == expected, what + ": " + outcome.Error);
        Assert.True(group.failed);
        Assert.False(File.Exists(bad.GetDownloadPath()), what);
        Assert.True(File.Exists(config.bundles["b1"].GetDownloadPath()), what);
        Assert.Empty(Directory.GetFiles(BundleVersionManager.bundlePath, "*.tmp"));
    }

    // must: a missing bundle counts its size and 10 for its unpack step, a finished one all of both
    [Fact]
    public void ProgressCountsBytesAndTenPerUnpackStep()
    {
        var config = Serve(100, 300);
        // b1 never finishes, which holds the group at a point where only b0 counts as progress.
        server.Map("/b/android/dev/" + config.bundles["b1"].GetHashName(), _ => Reply.Stall);
        var (group, _) = StartGroup(config);
        PumpUntil(() => group.taskMap["b0"]?.isComplete == true);
        group.getProgress(out var total, out var progress, true, false);
        // Total is (100 + 10) + (300 + 10) = 420, and the finished b0 contributes 100 + 10 = 110.
        Assert.Equal((420u, 110u), (total, progress));
        Assert.True(group.downloading);
    }

    // must: one transfer serves two listeners; withdrawing one keeps it, withdrawing both cancels it and tells nobody
    [Fact]
    public void ListenersShareATaskUntilTheLastOneLeaves()
    {
        var config = Serve(500);
        // The stalled reply keeps the transfer open while listeners join and leave.
        server.Map("/b/android/dev/" + config.bundles["b0"].GetHashName(), _ => Reply.Stall);
        var manager = BundleDownloadManager.instance;
        manager.SetUrl(BaseUrl);
        manager.SetBundleVersionConfig(config);
        var first = new Recorder();
        var second = new Recorder();
        var task = manager.downloadAndDecompressBundle("b0", out var info, first);
        Assert.Same(task, manager.downloadAndDecompressBundle("b0", out _, second));
        Assert.Same(config.bundles["b0"], info);
        Assert.Null(manager.downloadAndDecompressBundle("missing", out _, first));
        manager.cancel("b0", first);
        Assert.True(manager.taskMap.ContainsKey("b0"));
        manager.cancel("b0", second);
        Assert.False(manager.taskMap.ContainsKey("b0"));
        // Gives a late callback ten frames in which to show up before the counters are checked.
        for (int i = 0; i < 10; i++) run.Step();
        Assert.Equal(0, first.Calls + second.Calls);
    }

    sealed class Recorder : BundleDownloadManager.DownloadListener
    {
        public int Calls;

        /// <summary>
        /// Counts without looking at the info, so a report of failure would show as well.
        /// </summary>
        public void onFinishBundle(string bundleName, DownloadBundleTaskInfo info) => Calls++;
    }

    // must: a retry moves to the next address, round the list, and an index outside it keeps the URL
    [Theory]
    [InlineData(0, "http://b/x")]
    [InlineData(1, "http://c/x")]
    [InlineData(2, "http://a/x")]
    [InlineData(3, "http://a/x")]
    [InlineData(-1, "http://a/x")]
    public void RetriesRotateOverTheServerAddresses(int hostIndex, string expected)
    {
        var helper = new BundleHttpRedirectHelper(["http://a/", "http://b/", "http://c/"]);
        // The index alone picks the next address, whatever host the URL has: 1 gives c although
        // the URL is on a, and 2 wraps round to a. With three addresses, 3 and -1 are out of
        // range.
        Assert.Equal(expected, helper.ChangeUrl("http://a/x", hostIndex));
        Assert.Equal(0, new BundleHttpRedirectHelper(null).Count());
    }
}

using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public sealed class DownloadWindowHelperTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LoopbackHttpServer server = new();
    readonly ViewProxy proxy;

    public DownloadWindowHelperTests()
    {
        new GameObject("hub").AddComponent<MyEventObject>();
        proxy = new ViewProxy { win = new GameObject("DownloadWindow").AddComponent<DownloadWindow>() };
    }

    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    static string Md5(byte[] data) => MD5Hash.HashBytes(System.Security.Cryptography.MD5.HashData(data));

    sealed class Result
    {
        public int Calls;
        public (DownloadBundleError, bool) Last;

        public void Done(DownloadBundleError error, bool decompress)
        {
            Calls++;
            Last = (error, decompress);
        }
    }

    void PumpUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("no result in time");
            run.Step();
            Thread.Sleep(1);
        }
    }

    static BundleVersionConfig Empty => new() { version = 4, md5 = new string('d', 32) };

    // must: with nothing to fetch every job reports during the start, and the result comes before it returns
    [Fact]
    public void NothingToDoReportsAtOnce()
    {
        var result = new Result();
        new DownloadWindowHelper(proxy).StartDownload([server.Url("/b/")], Empty, null, 0, null, null, 0, result.Done);
        Assert.Equal((1, (DownloadBundleError.None, true)), (result.Calls, result.Last));
    }

    // must: a package fetch already running is waited for, not counted as done; its outcome is the window's
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunningPackageDownloadIsAwaited(bool succeeds)
    {
        var gate = new TaskCompletionSource();
        var package = ExternalResourceManagerTests.Package(0, ("Lua/Main.lua", "print(1)"));
        var path = "/pkg/4_" + Md5(package) + "_" + package.Length;
        server.Map(path, r => succeeds ? Reply.Of(package, r) with { Before = gate.Task } : Reply.Error(500) with { Before = gate.Task });
        var url = server.Url(path);
        bool? first = null;
        Assert.True(ExternalResourceManager.Download(url, (uint)package.Length, ok => first = ok));

        var result = new Result();
        new DownloadWindowHelper(proxy).StartDownload([server.Url("/b/")], Empty, url, (uint)package.Length, null, null, 0, result.Done);
        for (int i = 0; i < 20; i++) run.Step();
        Assert.Equal(0, result.Calls);

        gate.SetResult();
        PumpUntil(() => result.Calls > 0);
        Assert.Equal(succeeds, first);
        Assert.Equal((1, (succeeds ? DownloadBundleError.None : DownloadBundleError.DownloadFailed, true)), (result.Calls, result.Last));
    }

    // must: an entry of the configuration without its own name fails the download, it does not throw from the start
    [Fact]
    public void ANamelessEntryFailsTheDownload()
    {
        var config = Empty;
        config.bundles["common"] = new BundleInfo { hash = new string('a', 32), size = 10 };
        var result = new Result();
        new DownloadWindowHelper(proxy).StartDownload([server.Url("/b/")], config, null, 0, null, null, 0, result.Done);
        PumpUntil(() => result.Calls > 0);
        Assert.Equal((1, DownloadBundleError.DownloadFailed), (result.Calls, result.Last.Item1));
    }

    // must: an amount that falls between two samples (a part started again) gives no speed, never a wrapped huge one
    [Fact]
    public void TheSpeedNeverWraps()
    {
        // one bundle already on the device: 300 bytes done out of 300
        var data = new byte[300];
        var info = new BundleInfo { name = "here", hash = Md5(data), size = 300 };
        File.WriteAllBytes(info.GetDownloadPath()!, data);
        BundleVersionManager.instance.ResetDownloadedBundleHashMap();
        var config = Empty;
        config.bundles[info.name] = info;
        var helper = new DownloadWindowHelper(proxy);
        helper.StartDownload([server.Url("/b/")], config, null, 0, null, null, 0, (_, _) => { });
        helper.lastProgress = 1_000;
        helper.lastProgressTime = -5;
        helper.Update();
        Assert.Equal(300u, helper.completeSize);
        Assert.Equal(0f, helper.speed);
        Assert.Equal(300u, helper.lastProgress);
    }
}

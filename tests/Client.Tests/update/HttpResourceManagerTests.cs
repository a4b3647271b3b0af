using System.Text;
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public sealed class HttpResourceManagerTests : IDisposable
{
    static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    readonly HeadlessRun run = new();
    readonly LoopbackHttpServer server = new();
    readonly List<(string Url, Engine.Object? Loaded)> answers = new();

    public HttpResourceManagerTests() => new GameObject("hub").AddComponent<MyEventObject>();

    public void Dispose()
    {
        server.Dispose();
        run.Dispose();
    }

    void Answer(string url, Engine.Object? loaded) => answers.Add((url, loaded));

    void PumpUntil(Func<bool> condition) => run.StepUntil(condition, TimeSpan.FromSeconds(20), "an answer");

    static HttpResourceManager Media => HttpResourceManager.instance;

    // must: two loads of one URL share one download and get the same texture; a later load while it lives is answered at once
    [Fact]
    public void ConcurrentLoadsShareOneDownload()
    {
        server.Serve("/a.png", Png);
        var url = server.Url("/a.png");
        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, Answer);
        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, (u, o) => answers.Add(("second", o)));
        PumpUntil(() => answers.Count == 2);
        var texture = Assert.IsType<Texture2D>(answers[0].Loaded);
        Assert.Same(texture, answers[1].Loaded);
        Assert.Single(server.Requests("/a.png"));

        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, Answer);
        Assert.Equal(3, answers.Count);
        Assert.Same(texture, answers[2].Loaded);
    }

    // must: a failed download is not cached, and an undecodable cache file is deleted; both fetch again next time
    [Theory]
    [InlineData("server error")]
    [InlineData("not a picture")]
    public void FailuresAreFetchedAgainNextTime(string what)
    {
        var failing = true;
        server.Map("/b.png", r => !failing ? Reply.Of(Png, r) : what == "server error" ? Reply.Error(500) : Reply.Of([1, 2, 3], r));
        var url = server.Url("/b.png");
        var file = new LoadHttpResourceTask(url, LoadHttpResourceTask.ResourceType.texture).filePath;
        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, Answer);
        PumpUntil(() => answers.Count == 1);
        Assert.Null(answers[0].Loaded);
        Assert.False(File.Exists(file), what);

        failing = false;
        var before = server.Requests("/b.png").Count;
        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, Answer);
        PumpUntil(() => answers.Count == 2);
        Assert.IsType<Texture2D>(answers[1].Loaded);
        Assert.True(server.Requests("/b.png").Count > before);
        Assert.True(File.Exists(file));
    }

    // must: only http and https addresses are fetched; anything else answers null without touching a file
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("not a url")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, Answer);
        PumpUntil(() => answers.Count == 1);
        Assert.Null(answers[0].Loaded);
    }

    // must: cache names hash the URL's UTF-8 bytes, so addresses that differ only in non-ASCII letters never share a file
    [Fact]
    public void NonAsciiAddressesGetTheirOwnFiles()
    {
        var one = new LoadHttpResourceTask("http://h/头像.png", LoadHttpResourceTask.ResourceType.texture);
        var two = new LoadHttpResourceTask("http://h/图片.png", LoadHttpResourceTask.ResourceType.texture);
        Assert.NotEqual(one.filePath, two.filePath);
        Assert.EndsWith(CommonUtil.md5(Encoding.UTF8.GetBytes("http://h/头像.png")), one.filePath);
    }

    // must: cancelling the only caller withdraws the load and nobody is told
    [Fact]
    public void CancellingTheLastCallerEndsTheLoadSilently()
    {
        server.Map("/slow.png", _ => Reply.Stall);
        var url = server.Url("/slow.png");
        Media.Load(url, LoadHttpResourceTask.ResourceType.texture, Answer);
        Media.Cancel(url, Answer);
        Assert.Empty(Media.taskMap);
        for (int i = 0; i < 10; i++) run.Step();
        Assert.Empty(answers);
    }
}

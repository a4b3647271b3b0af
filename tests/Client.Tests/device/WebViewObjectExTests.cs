using Engine;
using Engine.Testing;
using Kits.Web;
using LuaBinding;
using Widgets;
using Xunit;

namespace Client.Tests.device;

/// <summary>A web view with a texture widget on its object, opened from Lua, on an engine of the given platform.</summary>
public abstract class WebViewCase : IDisposable
{
    protected const string Page = "<html><body bgcolor=\"#3366cc\">notice</body></html>";

    protected readonly HeadlessRun run;
    readonly LuaState lua = new();
    protected readonly WebViewObjectEx view;

    protected WebViewCase(RuntimePlatform platform)
    {
        run = new HeadlessRun(platform: platform);
        LuaBinder.Bind(lua);
        var go = new GameObject("web");
        go.AddComponent<UITexture>();
        view = go.AddComponent<WebViewObjectEx>();
        go.AddComponent<WebViewForUITexture>();
        lua["view"] = view;
        lua.DoString("got = {} function Open(url) view:OpenURL(url, function(m) got[#got + 1] = m end) end");
        WebViewObject.ScriptedPages["https://news.example.com/today"] = Page;
        WebViewObject.ScriptedPages["https://ads.example.net/x"] = Page;
        WebViewObject.ScriptedPages["http://news.example.com/plain"] = Page;
    }

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }

    protected void Script(string chunk) => lua.DoString(chunk);

    protected string Got() => string.Join("|", lua.DoString("return unpack(got)"));

    protected void Open(string url)
    {
        lua.DoString($"Open('{url}')");
        run.Step(4);
    }
}

/// <summary>The game's web view on Android: web pages, shipped pages, the user-agent answer and the origin rules.</summary>
public sealed class WebViewObjectExTests() : WebViewCase(RuntimePlatform.Android)
{
    // must: an https page of an allowed origin loads directly, answers "ua=" and the user agent after the load, and its
    // messages reach the script; its rendered page reaches the texture widget
    [Fact]
    public void AnAllowedHttpsPageTalksToTheScript()
    {
        Script("WebViewObjectEx.allowedOrigins = { 'https://news.example.com' }");
        Open("https://news.example.com/today");
        view.PostFromPage("closed");
        run.Step();

        Assert.Equal("ua=" + WebViewObject.DefaultUserAgent + "|closed", Got());
        Assert.Equal(("https://news.example.com/today", true, 1), (view.Url, view.Visible, view.bitmapRefreshCycle));
        var shown = (Texture2D)view.GetComponent<UITexture>()!.mainTexture!;
        Assert.Equal(new Color32(0x33, 0x66, 0xcc, 255), shown.GetPixels32()[0]);
    }

    // must: pages of origins not on the list, and plain http pages even when listed, never reach the script and get
    // no bridge script
    [Theory]
    [InlineData("https://ads.example.net/x")]
    [InlineData("http://news.example.com/plain")]
    public void OtherPagesAreRefused(string url)
    {
        WebViewObjectEx.allowedOrigins = ["https://news.example.com", "http://news.example.com"];
        Open(url);
        view.PostFromPage("steal");
        run.Step();

        Assert.Equal("", Got());
        Assert.Empty(view.Evaluated);
        Assert.Contains(run.LogsOf(LogType.Warning), l => l.Message.Contains("is not passed to the scripts"));
    }

    // must: on Android a shipped page is copied to the data folder and loaded from there as a file address, blanks as
    // %20, and the shipped page answers the user agent like any trusted page; each OpenURL loads again
    [Fact]
    public void AShippedPageIsCopiedOutAndOpenedAsAFile()
    {
        run.WriteContent("StreamingAssets/help page.html", Page);
        Open("help page.html");
        // the page is read from the package on a worker, which takes real time rather than frames
        run.StepUntil(() => view.Url != null, TimeSpan.FromSeconds(30), "the shipped page to load");
        run.Step(4);

        var copy = Path.Combine(run.DataPath, "help page.html");
        Assert.Equal(Page, File.ReadAllText(copy));
        Assert.Equal(new Uri(Path.GetFullPath(copy)).AbsoluteUri, view.Url);
        Assert.Contains("help%20page.html", view.Url);
        Assert.Equal("ua=" + WebViewObject.DefaultUserAgent, Got());

        Open("https://news.example.com/today");
        Assert.Equal("https://news.example.com/today", view.Url);
    }

    // a page opened while a shipped page is still being copied out is the one shown: the older opening ends unseen
    [Fact]
    public void ThePageOpenedLastIsShown()
    {
        Script("WebViewObjectEx.allowedOrigins = { 'https://news.example.com' }");
        run.WriteContent("StreamingAssets/help page.html", Page);
        Script("Open('help page.html') Open('https://news.example.com/today')");
        run.Step(4);
        Assert.Equal("https://news.example.com/today", view.Url);

        // the shipped page is still read and copied out, on a worker in real time, but no longer shown
        run.StepUntil(() => File.Exists(Path.Combine(run.DataPath, "help page.html")), TimeSpan.FromSeconds(30), "the shipped page's copy");
        run.Step(4);

        Assert.Equal("https://news.example.com/today", view.Url);
    }

    // must: names with separators or "..", and names that are no page, are refused before anything is read or written
    [Theory]
    [InlineData("../evil.html")]
    [InlineData("sub/page.html")]
    [InlineData("sub\\\\page.html")]
    [InlineData("notes.txt")]
    public void BadPageNamesAreRefused(string name)
    {
        run.WriteContent("StreamingAssets/notes.txt", "x");
        Open(name);

        Assert.Null(view.Url);
        Assert.Empty(Directory.EnumerateFileSystemEntries(run.DataPath, "*.html", SearchOption.AllDirectories));
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("is no page name"));
    }

    // must: a shipped page that cannot be read is reported, and the view stays visible and empty
    [Fact]
    public void AMissingShippedPageIsReported()
    {
        Open("gone.html");
        run.StepUntil(() => run.LogsOf(LogType.Error).Any(l => l.Message.Contains("'gone.html' could not be read")),
            TimeSpan.FromSeconds(30), "the failed read to be reported");

        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("'gone.html' could not be read"));
        Assert.True(view.Visible);
        Assert.Null(view.Url);
    }
}

/// <summary>The same web view on a desktop build, where the shipped files are a plain folder.</summary>
public sealed class WebViewOffAndroidTests() : WebViewCase(RuntimePlatform.LinuxPlayer)
{
    // must: off Android a shipped page opens from the shipped files themselves, and one that fails to load is reported
    [Fact]
    public void TheShippedPageOpensInPlace()
    {
        run.WriteContent("StreamingAssets/about us.html", "<html></html>");
        Open("about us.html");
        Assert.Equal(new Uri(Path.Combine(run.ContentPath, "StreamingAssets", "about us.html")).AbsoluteUri, view.Url);
        Assert.Empty(Directory.EnumerateFiles(run.DataPath, "*.html"));

        Open("missing.html");
        Assert.Contains(run.LogsOf(LogType.Error), l => l.Message.Contains("shipped page failed to load"));
    }
}

using System.Text;
using Client.Tests.network.Tcp;
using Engine;
using Newtonsoft.Json.Linq;
using WebServer;
using Xunit;

namespace Client.Tests.network.Http;

public sealed class HttpHelperTests : IDisposable
{
    const string Password = "pw-7f3a-never-logged";

    readonly HttpTestRun web = new();
    readonly MyHttpHelper helper;
    readonly List<(string? Error, string? Text, int Thread)> answers = [];
    readonly string savedApiUrl = MyHttpHelper.apiUrl;
    readonly string savedReleaseApiUrl = MyHttpHelper.releaseApiUrl;

    public HttpHelperTests()
    {
        helper = new GameObject("web").AddComponent<MyHttpHelper>();
        MyHttpHelper.apiUrl = web.Url("api/v1/");
        // the release service answers on the same server under another host name, so the two can be told apart
        MyHttpHelper.releaseApiUrl = web.Url("api/v1/").Replace("127.0.0.1", "localhost");
        var salt = "s1";
        File.WriteAllText(Path.Combine(web.ServerData, "anchor.json"), $$"""
            { "anchors": [ { "anchor_id": 7, "user_name": "host7", "password_salt": "{{salt}}",
                             "password_sha256": "{{AnchorData.Hash(salt, Password)}}", "nick_name": "Seven", "serv_id": 2 } ],
              "servers": [ { "serv_id": 2, "name": "S2" } ] }
            """);
    }

    public void Dispose()
    {
        MyHttpHelper.apiUrl = savedApiUrl;
        MyHttpHelper.releaseApiUrl = savedReleaseApiUrl;
        web.Dispose();
    }

    Action<string?, string?> Callback => (error, text) => answers.Add((error, text, Environment.CurrentManagedThreadId));

    // must: a form keeps the fields that have a value, in order; a trailing name is ignored
    [Fact]
    public void AFormKeepsOnlyTheFieldsWithValues()
    {
        helper.HttpRequest(web.Url("test/echo"), Callback, "a", 1, "b", null, "c");
        web.PumpUntil(() => answers.Count == 1, "the answer");

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("a=1", Encoding.UTF8.GetString(received.Body));
        Assert.Equal((null, "a=1", web.MainThreadId), answers.Single());
    }

    public static TheoryData<string, Action<MyHttpHelper, Action<string?, string?>>, string, string> AnchorCalls => new()
    {
        { "login", (h, c) => h.Login("host7", "secret", c), "login", "username=host7&password=secret" },
        { "servers", (h, c) => h.GetServerList(c), "getGameServers", "serv_id=0" },
        { "gifts", (h, c) => h.GetGift(7, 2, "2024-01-01", 3, [5, 9], c), "getGiftRecords",
            "anchor_id=7&serv_id=2&date=2024-01-01&page=3&gift_id=%5B5%2C9%5D" },
        { "gifts without a list", (h, c) => h.GetGift(7, 2, "2024-01-01", 1, null, c), "getGiftRecords",
            "anchor_id=7&serv_id=2&date=2024-01-01&page=1" },
        { "rank", (h, c) => h.GetRank(7, 2, 4, c), "getRank", "type=4&serv_id=2&anchor_id=7" },
        { "rank with mine", (h, c) => h.GetRankWithMine(7, 2, 4, "p-1", c), "getRankWithMine",
            "type=4&serv_id=2&anchor_id=7&avatar_id=p-1" },
        { "online anchor", (h, c) => h.GetAnchorInfo(c), "getOnlineAnchor", "serv_id=0" },
    };

    // must: each anchor operation posts its fields in order, numbers as decimal text, to its endpoint
    [Theory]
    [MemberData(nameof(AnchorCalls))]
    public void AnchorOperationsPostTheirFieldsInOrder(string what, Action<MyHttpHelper, Action<string?, string?>> call,
        string endpoint, string form)
    {
        call(helper, Callback);
        web.PumpUntil(() => answers.Count == 1, what);

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal("/api/v1/" + endpoint, received.Target);
        Assert.Equal(form, Encoding.UTF8.GetString(received.Body));
        Assert.Null(answers[0].Error);
        Assert.NotNull(JObject.Parse(answers[0].Text!)["code"]);
    }

    // must: logout posts its one field and calls nobody back
    [Fact]
    public void LogoutPostsWithoutCallingBack()
    {
        helper.Logout(7);
        web.PumpUntil(() => web.Server.Requests.Count == 1, "the post");

        Assert.Equal("anchor_id=7", Encoding.UTF8.GetString(web.Server.Requests[0].Body));
        Assert.Empty(answers);
    }

    // must: release builds talk to the release service, every other flavour to the other one
    [Theory]
    [InlineData("dev", "127.0.0.1")]
    [InlineData("beta", "127.0.0.1")]
    [InlineData("release", "localhost")]
    public void TheFlavourPicksTheAnchorService(string flavour, string host)
    {
        web.Run.WriteContent("Resources/version.json", $$"""{ "compile_type": "{{flavour}}", "version_number": 1 }""");

        helper.GetServerList(Callback);
        web.PumpUntil(() => answers.Count == 1, "the answer");

        Assert.StartsWith(host + ":", web.Server.Requests[0].Headers["Host"]);
    }

    // must: the anchor login succeeds with the right password only, and the password is never logged
    [Theory]
    [InlineData(Password, 0)]
    [InlineData("wrong", 1)]
    public void TheAnchorLoginChecksThePassword(string password, int code)
    {
        helper.Login("host7", password, Callback);
        web.PumpUntil(() => answers.Count == 1, "the answer");

        Assert.Equal(code, (int)JObject.Parse(answers[0].Text!)["code"]!);
        Assert.DoesNotContain(web.LogText, t => t.Contains(password));
    }

    // must: a failed post reports an error text, with the body when the server sent one, and logs no field value
    [Fact]
    public void FailuresComeBackAsErrorTexts()
    {
        helper.HttpRequest(web.Url("test/status/500"), Callback, "password", Password);
        helper.HttpRequest($"http://127.0.0.1:{TcpTestServer.FreePort()}/api/v1/login", Callback, "password", Password);
        web.PumpUntil(() => answers.Count == 2, "both answers");

        var byServer = answers.Single(a => a.Text != null);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", byServer.Error);
        Assert.Equal("status 500", byServer.Text);
        Assert.False(string.IsNullOrEmpty(answers.Single(a => a.Text == null).Error));
        Assert.DoesNotContain(web.LogText, t => t.Contains(Password));
    }

    public static TheoryData<string?, object?[]> UnbuildableForms => new()
    {
        { "http://127.0.0.1:1/x", [null, "value"] },
        { "not an address", ["a", 1] },
        { "file:///etc/hostname", ["a", 1] },
        { null, ["a", 1] },
    };

    // must: a form that cannot be built or sent sends nothing, is logged, and still calls back with the error
    [Theory]
    [MemberData(nameof(UnbuildableForms))]
    public void AFormThatCannotBeBuiltCallsBackWithTheError(string? url, object?[] pairs)
    {
        helper.HttpRequest(url, Callback, pairs);

        var answer = Assert.Single(answers);
        Assert.NotNull(answer.Error);
        Assert.Null(answer.Text);
        Assert.Single(web.Run.LogsOf(LogType.Exception));
        Assert.Empty(web.Server.Requests);
    }

    // must: a callback that throws is logged, and the helper goes on serving posts
    [Fact]
    public void ACallbackThatThrowsIsLogged()
    {
        helper.HttpRequest(web.Url("test/echo"), (_, _) => throw new InvalidOperationException("script failure"), "a", 1);
        helper.HttpRequest(web.Url("test/echo"), Callback, "b", 2);
        web.PumpUntil(() => answers.Count == 1 && web.Run.LogsOf(LogType.Exception).Any(), "both posts");

        Assert.Contains(web.Run.LogsOf(LogType.Exception), l => l.Message.Contains("script failure"));
        Assert.Equal("b=2", answers[0].Text);
    }
}

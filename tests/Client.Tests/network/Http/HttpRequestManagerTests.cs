using System.Text;
using Engine;
using Kits.Host;
using Kits.Java;
using Newtonsoft.Json;
using Xunit;

namespace Client.Tests.network.Http;

public sealed class HttpRequestManagerTests : IDisposable
{
    readonly HttpTestRun web = new(versionNumber: 120);
    readonly HttpReports reports = new();
    readonly HttpRequestManager manager = new();

    public void Dispose() => web.Dispose();

    // must: the version check of a natively compiled Android release build without patch or package asks for exactly this
    [Fact]
    public void TheVersionCheckOfTheExampleSendsTheExactAddress()
    {
        JavaVm.Current.Activity = new DesktopHostActivity(web.Run.DataPath) { NativePatchable = true, VersionNumber = 57 };
        var host = web.Server.Urls[0];
        var digest = "0123456789abcdef0123456789abcdef";

        var request = manager.CheckNewAssetBundle(host + "/resource/version", "X", PlatformEx.getPlatform().ToString(),
            AndroidHelper.isIl2cpp(), AndroidHelper.GetVersionNumber(), AndroidHelper.GetIl2cppPatchMd5(),
            "release", VersionEx.version_number, digest,
            reports.Callback, (_, body) => JsonConvert.DeserializeObject<GetLatestGameInfoResponse>(Encoding.UTF8.GetString(body)));
        web.PumpUntil(() => reports.Count == 1, "the reply");

        const string query = "?device_id=X&platform=android&is_il2cpp=True&il2cpp_app_version=57&compile_type=release" +
                             "&app_version=120&config_md5=0123456789abcdef0123456789abcdef";
        Assert.Equal(host + "/resource/version" + query, request.url);
        Assert.Equal("/resource/version" + query, Assert.Single(web.Server.Requests).Target);
        var reply = Assert.IsType<GetLatestGameInfoResponse>(reports.Single().Result);
        Assert.Equal(ErrorCode.NO_ERROR, reply.error_code);
        Assert.True(reply.server_infos![0].is_recommended);
    }

    // must: the external package's digest goes last, and keys and values travel escaped
    [Fact]
    public void TheVersionCheckEscapesItsValuesAndEndsWithThePackageDigest()
    {
        var request = manager.CheckNewAssetBundle(web.Server.Urls[0] + "/resource/version", "a&b=c d", "ios", false, 1,
            "ff", "dev", 7, null, reports.Callback, null, externalResourceMd5: "ee");
        web.PumpUntil(() => reports.Count == 1, "the reply");

        Assert.EndsWith("/resource/version?device_id=a%26b%3Dc%20d&platform=ios&is_il2cpp=False&il2cpp_app_version=1" +
                        "&il2cpp_patch_md5=ff&compile_type=dev&app_version=7&external_resource_md5=ee", request.url);
        Assert.Equal(RequestStatus.Success, reports.Single().Status);
    }

    // must: the scripts' API address carries the API path, the version number and the platform, then the pairs
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, null, "index2.php?r=game/DeviceID&appVersion=120&platform=ios")]
    [InlineData(RuntimePlatform.Android, null, "index2.php?r=game/DeviceID&appVersion=120&platform=android")]
    [InlineData(RuntimePlatform.Android, "a=1 2;b=&x", "index2.php?r=game/DeviceID&appVersion=120&platform=android&a=1%202&b=%26x")]
    public void TheScriptApiAddressCarriesPathVersionAndPlatform(RuntimePlatform platform, string? pairs, string expected)
    {
        web.Dispose();
        using var run = new HttpTestRun(platform, versionNumber: 120);
        var map = pairs?.Split(';').ToDictionary(p => p[..p.IndexOf('=')], p => (string?)p[(p.IndexOf('=') + 1)..]);

        Assert.Equal("http://h/" + expected, manager.GetRequestUrl2("http://h/", HttpRequestManager.LoginApiUrl, map));
        Assert.Equal("http://h/", manager.GetRequestUrl2("http://h/", null, map));
    }

    // must: an API path keeps the separators the scripts put there and escapes only what a path cannot hold
    [Theory]
    [InlineData("game/DeviceID", "index2.php?r=game/DeviceID&appVersion=120")]
    [InlineData("mail/list&page=2?x", "index2.php?r=mail/list&page=2?x&appVersion=120")]
    [InlineData("shop/buy item#1", "index2.php?r=shop/buy%20item%231&appVersion=120")]
    [InlineData("rank/%E4%B8%AD", "index2.php?r=rank/%E4%B8%AD&appVersion=120")]
    public void TheApiPathKeepsItsSeparators(string apiUrl, string expected)
    {
        web.Dispose();
        using var run = new HttpTestRun(RuntimePlatform.Android, versionNumber: 120);

        Assert.Equal("http://h/" + expected + "&platform=android", manager.GetRequestUrl2("http://h/", apiUrl, null));
    }

    public static TheoryData<Dictionary<string, string?>?, string> Queries => new()
    {
        { null, "http://h/x" },
        { new() { ["a"] = null }, "http://h/x" },
        { new() { ["a"] = "1", ["b"] = null, ["c"] = "3" }, "http://h/x?a=1&c=3" },
        { new() { ["k&"] = "v=1 2", ["z"] = "ü" }, "http://h/x?k%26=v%3D1%202&z=%C3%BC" },
        // what the scripts escaped already stays as it is; a "%" that starts no escape is escaped itself
        { new() { ["q"] = "a%20b%C3%BC", ["p"] = "100%", ["r"] = "%zz" }, "http://h/x?q=a%20b%C3%BC&p=100%25&r=%25zz" },
        { new() { ["id"] = "9f86d081884c7d659a2feaa0c55ad015", ["flag"] = "True", ["n"] = "120" },
            "http://h/x?id=9f86d081884c7d659a2feaa0c55ad015&flag=True&n=120" },
    };

    // must: pairs keep their order, pairs without value are left out, and keys and values are escaped
    [Theory]
    [MemberData(nameof(Queries))]
    public void QueriesKeepOrderLeaveOutEmptyPairsAndEscape(Dictionary<string, string?>? pairs, string expected) =>
        Assert.Equal(expected, manager.CombineUrlAndGetParameters("http://h/x", pairs));

    // must: the device login posts its text to the login API with the version and platform
    [Fact]
    public void TheLoginPostsItsTextToTheLoginApi()
    {
        manager.Login(web.Server.BaseUrl, "device=abc", reports.Callback, null);
        web.PumpUntil(() => reports.Count == 1, "the reply");

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/index2.php?r=game/DeviceID&appVersion=120&platform=android", received.Target);
        Assert.Equal("device=abc"u8.ToArray(), received.Body);
        Assert.Equal(File.ReadAllText(Path.Combine(web.ServerData, "api/game/DeviceID.json")), reports.Single().Result);
    }

    // must: a raw post goes to the address exactly as given, with the bytes as they are, and is tried once
    [Fact]
    public void ARawPostGoesToTheAddressAsGivenOnce()
    {
        byte[] body = [1, 2, 3, 0];
        manager.game(web.Url("test/status/503?x=1"), body, reports.Callback);
        web.PumpUntil(() => reports.Count == 1, "the reply");

        var received = Assert.Single(web.Server.Requests);
        Assert.Equal("/test/status/503?x=1", received.Target);
        Assert.Equal(body, received.Body);
        Assert.Equal(RequestStatus.ProtocolError, reports.Single().Status);
    }

    // must: cancelRequest takes nothing or a request, cancels the request, and refuses anything else
    [Fact]
    public void CancelRequestTakesARequestOrNothing()
    {
        web.Server.Hold("c");
        var request = manager.Request(web.Url("test/hold/c"), reports.Callback);

        Assert.Equal(web.Url("test/hold/c"), manager.GetRequestUrl(request));
        Assert.Null(manager.GetRequestUrl("text"));
        Assert.False(manager.cancelRequest("text"));
        Assert.True(manager.cancelRequest(null));
        Assert.True(manager.cancelRequest(request));
        web.Server.Release("c");
        var later = new HttpReports();
        manager.Request(web.Url("test/bytes/2"), later.Callback);
        web.PumpUntil(() => later.Count == 1, "a later request");
        web.Run.Step(5);

        Assert.Empty(reports.All);
    }
}

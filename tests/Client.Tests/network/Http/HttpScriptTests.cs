/*
 * Runs Lua chunks against the C# web clients and phone bridges, with a real loopback server behind
 * them, and checks both what the server received and what the scripts were told. The constructor
 * binds the Lua state, adds the components and creates the global table `results`. Each script's
 * callbacks write into that table, `WaitFor` steps engine frames until a Lua condition over it
 * holds, and `Lua` reads the values back for the assertions. Where a reply must not arrive early,
 * the server's route is held before the script runs and released afterwards.
 */
using Engine;
using Kits.Permissions;
using LuaBinding;
using Xunit;

namespace Client.Tests.network.Http;

// the scripts reach the web clients and the phone bridges through the binding, with Lua functions as callbacks
public sealed class HttpScriptTests : IDisposable
{
    readonly HttpTestRun web = new();
    readonly LuaState lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the static address as it
    /// was before the constructor points it at the test server.
    /// </summary>
    readonly string savedApiUrl = MyHttpHelper.apiUrl;

    /// <summary>
    /// The binding must be in place before a chunk names a C# type. `server` ends in a slash, so
    /// scripts append paths without a leading one. A field of `results` that no callback has set
    /// reads as nil, which is how the tests tell "not called".
    /// </summary>
    public HttpScriptTests()
    {
        MyHttpHelper.apiUrl = web.Url("api/v1/");
        LuaBinder.Bind(lua);
        new GameObject("web").AddComponent<MyHttpHelper>();
        new GameObject("hub").AddComponent<MyEventObject>();
        lua["server"] = web.Server.BaseUrl;
        lua.DoString("results = {}");
    }

    /// <summary>
    /// The address is static and outlives this instance, so it is put back first, before a disposal
    /// that could throw.
    /// </summary>
    public void Dispose()
    {
        MyHttpHelper.apiUrl = savedApiUrl;
        lua.Dispose();
        web.Dispose();
    }

    /// <summary>
    /// Only the first value of the expression is returned; nil arrives as null and numbers as
    /// doubles.
    /// </summary>
    object? Lua(string expression) => lua.DoString("return " + expression)[0];

    /// <summary>
    /// Only a boolean true ends the wait. A merely truthy Lua value, such as a table or string,
    /// would keep it stepping until the timeout, so conditions are written as comparisons.
    /// </summary>
    void WaitFor(string condition) => web.PumpUntil(() => Lua(condition) is true, condition);

    // must: scripts make requests, parse on the main thread and are called back there, and post forms
    [Fact]
    public void ScriptsRequestParseAndPostForms()
    {
        lua.DoString("""
            HttpRequestManager.instance:Request(server .. "test/bytes/3", function(request, result, data, status)
              results.get = { result = result, status = status, url = request.url }
            end)
            local post = HttpRequest.New()
            post:Request(server .. "test/echo", "a=1", function(request, result, data, status)
              results.post = { result = result, status = status, success = request.success }
            end, function(request, body) return "parsed" end, true, 1)
            MyHttpHelper.instance:HttpRequest(server .. "test/echo", function(err, text) results.form = text end, "a", 1, "b", nil, "c", 3)
            MyHttpHelper.instance:GetGift(1, 2, "2024-01-01", 1, { 5, 9 }, function(err, text) results.gift = err == nil end)
            """);

        // The four replies come over separate requests in no fixed order, so all must be in before
        // anything is asserted.
        WaitFor("results.get ~= nil and results.post ~= nil and results.form ~= nil and results.gift ~= nil");

        Assert.Equal("abc", Lua("results.get.result"));
        Assert.Equal(0.0, Convert.ToDouble(Lua("results.get.status")));
        Assert.Equal(web.Url("test/bytes/3"), Lua("results.get.url"));
        Assert.Equal("parsed", Lua("results.post.result"));
        Assert.Equal(true, Lua("results.post.success"));
        // The arguments after the callback are name and value pairs; "b" was given nil, so its
        // pair is left out of the form.
        Assert.Equal("a=1&c=3", Lua("results.form"));
        Assert.Equal(true, Lua("results.gift"));
        // The gift table { 5, 9 } is sent as the text [5,9], percent-encoded: %5B is the opening
        // bracket, %2C the comma and %5D the closing bracket.
        Assert.Equal("anchor_id=1&serv_id=2&date=2024-01-01&page=1&gift_id=%5B5%2C9%5D",
            System.Text.Encoding.UTF8.GetString(Assert.Single(web.Server.RequestsTo("/api/v1/getGiftRecords")).Body));
        Assert.Empty(web.Run.LogsOf(LogType.Exception));
    }

    // must: scripts cancel a request through the manager and are never called back for it
    [Fact]
    public void ScriptsCancelRequests()
    {
        // Held before the request is made, so the reply cannot complete it ahead of the cancel.
        web.Server.Hold("c");
        lua.DoString("""
            local request = HttpRequestManager.instance:Request(server .. "test/hold/c", function() results.cancelled = true end)
            results.refused = HttpRequestManager.instance:cancelRequest("text")
            results.accepted = HttpRequestManager.instance:cancelRequest(request)
            HttpRequestManager.instance:Request(server .. "test/bytes/1", function() results.later = true end)
            """);
        web.Server.Release("c");

        // The second request's report, plus a few more frames, gives a wrongly surviving callback
        // time to show itself before its absence is asserted.
        WaitFor("results.later == true");
        web.Run.Step(5);

        Assert.Equal((false, true, null), (Lua("results.refused"), Lua("results.accepted"), Lua("results.cancelled")));
    }

    // must: each request the scripts make reaches the server as the script built it, Lua strings as bytes, and
    // reports its status as the number the scripts compare with RequestStatus; the body comes as a byte handle
    [Theory]
    [InlineData("m:CheckNewAssetBundle(server .. 'resource/version', 'X', 'android', true, 7, nil, 'release', 120, 'D', Done, nil)",
        "GET /resource/version?device_id=X&platform=android&is_il2cpp=True&il2cpp_app_version=7&compile_type=release&app_version=120&config_md5=D",
        "", "Success")]
    [InlineData("m:Login(server, 'device=abc', Done, function(request, body) return 'parsed ' .. #body end)",
        "POST /index2.php?r=game/DeviceID&appVersion=100&platform=android", "device=abc", "Success")]
    [InlineData("m:game(server .. 'test/echo', 'a\\0b', Done)", "POST /test/echo", "a\0b", "Success")]
    [InlineData("m:Request(server .. 'test/status/404', Done)", "GET /test/status/404", "", "ProtocolError")]
    [InlineData("local r = HttpRequest.New() r:Request(server .. 'test/status/500', nil, Done, nil, false, 2) r:Start()",
        "GET /test/status/500|GET /test/status/500", "", "ProtocolError")]
    public void ScriptRequestsReachTheServerAndReportTheirStatus(string call, string requests, string body, string status)
    {
        // The blank line at the end of the text keeps a line break after `end`; without it the
        // appended call would run into that keyword. `data and #data` gives nil for a failed
        // request, where taking the length of nil would raise a Lua error.
        lua.DoString("""
            m = HttpRequestManager.instance
            function Done(request, result, data, status)
              results.done = { status = status, result = result, length = data and #data, url = m:GetRequestUrl(request) }
            end

            """ + call);

        WaitFor("results.done ~= nil");

        // Compares the whole traffic in order, so a surplus or missing attempt fails too: the row
        // with two attempts expects the same request twice, joined by a bar.
        Assert.Equal(requests, string.Join("|", web.Server.Requests.Select(r => r.Method + " " + r.Target)));
        Assert.Equal(body, System.Text.Encoding.UTF8.GetString(web.Server.Requests[^1].Body));
        Assert.Equal(true, Lua($"results.done.status == RequestStatus.{status}"));
        // The base address ends in a slash and the target starts with one, so one is trimmed. For
        // "GET /a|GET /a" the last entry is taken, and the part after its space is the target.
        Assert.Equal(web.Server.BaseUrl.TrimEnd('/') + requests.Split('|')[^1].Split(' ')[1], Lua("results.done.url"));
        if (status == "Success") Assert.Equal(true, Lua("type(results.done.result) == 'string' and results.done.length > 0"));
        else Assert.Equal((null, null), (Lua("results.done.result"), Lua("results.done.length")));
    }

    // must: every anchor operation takes the scripts' numbers, texts, nils and Lua callbacks and posts its form
    [Theory]
    [InlineData("h:Login('host7', 'secret', Done)", "login", "username=host7&password=secret")]
    [InlineData("h:GetServerList(Done)", "getGameServers", "serv_id=0")]
    [InlineData("h:GetGift(7, 2, '2024-01-01', 3, nil, Done)", "getGiftRecords", "anchor_id=7&serv_id=2&date=2024-01-01&page=3")]
    [InlineData("h:GetRank(7, 2, 4, Done)", "getRank", "type=4&serv_id=2&anchor_id=7")]
    [InlineData("h:GetRankWithMine(7, 2, 4, nil, Done)", "getRankWithMine", "type=4&serv_id=2&anchor_id=7")]
    [InlineData("h:GetAnchorInfo(Done)", "getOnlineAnchor", "serv_id=0")]
    [InlineData("h:Logout(7) Done(nil, '')", "logout", "anchor_id=7")]
    public void ScriptsCallEveryAnchorOperation(string call, string endpoint, string form)
    {
        lua.DoString("h = MyHttpHelper.instance function Done(err, text) results.anchor = { err = err, text = text } end " + call);

        // The logout row calls `Done` itself, so its result is set before the post need have
        // arrived. Waiting for the server separately keeps `Single` below from running too early.
        web.PumpUntil(() => web.Server.RequestsTo("/api/v1/" + endpoint).Any(), endpoint);
        WaitFor("results.anchor ~= nil");

        Assert.Equal(form, System.Text.Encoding.UTF8.GetString(web.Server.RequestsTo("/api/v1/" + endpoint).Single().Body));
        Assert.Equal((null, true), (Lua("results.anchor.err"), Lua("type(results.anchor.text) == 'string'")));
    }

    // must: a script times out its own request and hears Timeout once, and ErrorCode's constants read as numbers
    [Fact]
    public void ScriptsTimeOutRequestsAndReadErrorCodes()
    {
        web.Server.Hold("t");
        // `slow` is a global because a later chunk times out the same request again; a local would
        // end with this chunk.
        lua.DoString("""
            reports = 0
            slow = HttpRequestManager.instance:Request(server .. "test/hold/t", function(request, result, data, status)
              reports = reports + 1
              results.timeout = status == RequestStatus.Timeout and not request.success
            end)
            slow:TimeOut()
            """);
        WaitFor("results.timeout ~= nil");
        lua.DoString("slow:TimeOut()");
        web.Server.Release("t");
        // Frames after the second time-out and the release let any further report reach the
        // counter before it is read.
        web.Run.Step(5);

        Assert.Equal((true, 1.0), (Lua("results.timeout"), Lua("reports")));
        Assert.Equal(new object?[] { 0.0, -1.0, -2.0, -3.0, 14.0 }, lua.DoString(
            "return ErrorCode.NO_ERROR, ErrorCode.UNKNOWN_ERROR, ErrorCode.CLIENT_NEED_UPDATE, ErrorCode.RECEIVE_ERROR_DATA, RequestStatus.Timeout"));
    }

    // must: scripts build query addresses from a Lua table of pairs
    [Fact]
    public void ScriptsBuildQueriesFromTables()
    {
        // Each table holds at most one pair, since Lua traverses a table in no set order. An empty
        // table and nil both leave the address without a question mark.
        Assert.Equal(new object?[] { "http://h/x?a=1", "http://h/x", "http://h/x", "http://h/x?q=caf%C3%A9%20au%20lait" }, lua.DoString("""
            local m = HttpRequestManager.instance
            return m:CombineUrlAndGetParameters("http://h/x", { a = "1" }), m:CombineUrlAndGetParameters("http://h/x", {}),
                m:CombineUrlAndGetParameters("http://h/x", nil),
                -- a value the script escaped itself goes out once escaped, not twice
                m:CombineUrlAndGetParameters("http://h/x", { q = "caf%C3%A9%20au lait" })
            """));
    }

    // must: scripts ask for permissions, set the back-key callback and enable the shake detector with Lua functions
    [Fact]
    public void ScriptsUseThePhoneBridges()
    {
        // With granting on request switched off, the permission stays open until the explicit
        // grant below, so the callback has to answer that later event.
        Permission.host.GrantsOnRequest = false;
        lua.DoString("""
            AndroidHelper.RequestAndroidPermission("android.permission.CAMERA", function() results.permission = true end)
            AndroidHelper.SetEscapeCallback(function() results.escape = true end)
            CellphoneVibrate.instance:Enable(true, function() results.shake = true end)
            results.channel = AndroidHelper.GetChannel()
            """);
        Permission.host.Grant("android.permission.CAMERA");
        web.Run.Input.SetAcceleration(new Vector3(0, 0, -2));
        web.Run.Input.PressKey(KeyCode.Escape);
        // The key press and the stronger acceleration must last through a frame to be seen; only
        // then are the key released and the acceleration brought back to length 1.
        web.Run.Step();
        web.Run.Input.SetAcceleration(new Vector3(0, 0, -1));
        web.Run.Input.ReleaseKey(KeyCode.Escape);

        WaitFor("results.permission == true and results.escape == true and results.shake == true");
        Assert.Equal("desktop", Lua("results.channel"));
        // Switches the detector off while the Lua state that owns the shake callback is still
        // open.
        CellphoneVibrate.instance.Enable(false, null);
    }
}

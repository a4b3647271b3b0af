/*
 * Raises events on the ChannelKit from C# and checks their two outcomes: a log line starting with
 * "title: " and a call to the matching Lua callback. The constructor puts a QuickSDKEventHandle in
 * the scene, and a Lua chunk then sets callbacks on it that append a text to the global table got.
 * Tests raise events, step a frame so that they are delivered, and then read the log or Got().
 */
using Engine;
using Engine.Testing;
using Kits.Channel;
using LuaBinding;
using Xunit;

namespace Client.Tests.device;

/// <summary>The channel kit's events as they reach the scripts' callbacks through the listener.</summary>
public sealed class ChannelKitTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LuaState lua = new();
    readonly ChannelKit kit;

    public ChannelKitTests()
    {
        // Binding comes before the chunk below, which looks up QuickSDKEventHandle by name. The
        // handle must exist by then too: if GetInstance gave nil, the first assignment to h would
        // fail.
        LuaBinder.Bind(lua);
        new GameObject("sdk").AddComponent<QuickSDKEventHandle>();
        run.Step();
        kit = ChannelKit.Current;
        // Each callback writes the fields it received, so a record that arrives incomplete shows
        // up in the text; login includes the token for that reason. Init failure, logout, failed
        // payment and cancelled payment get no callback here, which the test of unset callbacks
        // relies on.
        lua.DoString("""
            got = {}
            local h = QuickSDKEventHandle.GetInstance()
            local function keep(name) return function(r) got[#got + 1] = name .. ":" .. tostring(r) end end
            h.onInitSuccessCallback = function() got[#got + 1] = "init" end
            h.onLoginSuccessCallback = function(u) got[#got + 1] = "login:" .. u.uid .. "/" .. u.userName .. "/" .. u.token end
            h.onSwitchAccountSuccessCallback = function(u) got[#got + 1] = "switch:" .. u.uid end
            h.onLoginFailedCallback = function(e) got[#got + 1] = "loginfailed:" .. e.errMsg end
            h.onPaySuccessCallback = function(p) got[#got + 1] = "paid:" .. p.orderId .. "/" .. p.cpOrderId .. "/" .. p.extraParam end
            h.onSucceedCallback = keep("succeed")
            h.onFailedCallback = keep("failed")
            h.onExitSuccessCallback = function() got[#got + 1] = "exit" end
            """);
    }

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Spreads the table into separate results and joins them in order of arrival; an empty table
    /// gives "".
    /// </summary>
    string Got() => string.Join(",", lua.DoString("return unpack(got)"));

    /// <summary>
    /// Builds a new record on each read. The token is a marker that can be searched for in the
    /// logs, and errMsg appears as "msg: ok" in the login lines.
    /// </summary>
    static ChannelUser User => new() { uid = "u42", userName = "Mira", token = "SECRET-TOKEN", errMsg = "ok" };

    static ChannelPayResult Pay => new() { orderId = "o1", cpOrderId = "cp1", extraParam = "x" };

    // must: each event writes the kit log line of its kind, exactly, and none carries the login token
    [Theory]
    [MemberData(nameof(LogLines))]
    public void EachEventWritesItsLogLine(Action<ChannelKit> raise, string line)
    {
        raise(kit);
        run.Step();

        // Only lines with the prefix are counted, so other log output does not disturb the test,
        // but a second kit line for the same event fails it.
        var logged = Assert.Single(run.LogsOf(LogType.Log), l => l.Message.StartsWith("title: "));
        Assert.Equal(line, logged.Message);
        // Searches the entries of every log type, not just the kit's line. It matters for the two
        // rows that pass User, the only ones whose record holds a token.
        Assert.DoesNotContain(run.Logs, l => l.Message.Contains("SECRET-TOKEN"));
    }

    /// <summary>
    /// Compared character by character, spacing included: an event without text still ends in
    /// "message: " with its trailing space.
    /// </summary>
    public static TheoryData<Action<ChannelKit>, string> LogLines => new()
    {
        { k => k.InitSucceeded(), "title: onInitSuccess, message: " },
        { k => k.InitFailed("no network"), "title: onInitFailed, message: msg: no network" },
        { k => k.LoggedIn(User), "title: onLoginSuccess, message: uid: u42 ,username: Mira, msg: ok" },
        { k => k.SwitchedAccount(User), "title: onSwitchAccountSuccess, message: uid: u42 ,username: Mira, msg: ok" },
        { k => k.LoginFailed("denied"), "title: onLoginFailed, message: msg: denied" },
        { k => k.LoggedOut(), "title: onLogoutSuccess, message: " },
        { k => k.Succeeded("bound phone"), "title: onSucceed, message: bound phone" },
        { k => k.Failed("timeout"), "title: onFailed, message: msg: timeout" },
        { k => k.Paid(Pay), "title: onPaySuccess, message: orderId: o1, cpOrderId: cp1 ,extraParamx" },
        { k => k.PayFailed(Pay), "title: onPayFailed, message: orderId: o1, cpOrderId: cp1 ,extraParamx" },
        { k => k.PayCancelled(Pay), "title: onPayCancel, message: orderId: o1, cpOrderId: cp1 ,extraParamx" },
        { k => k.Exited(), "title: onExitSuccess, message: " },
    };

    // must: the callbacks get the kit's records whole (the token included); events without a callback are only logged
    [Fact]
    public void CallbacksGetTheRecordsAndUnsetOnesAreSkipped()
    {
        kit.InitSucceeded();
        kit.LoggedIn(User);
        kit.SwitchedAccount(User);
        kit.LoginFailed("denied");
        // Logout and the cancelled payment below have no callback: ten events give ten log lines
        // but only eight entries in got.
        kit.LoggedOut();
        kit.Paid(Pay);
        kit.PayCancelled(Pay);
        kit.Succeeded("s");
        kit.Failed("f");
        kit.Exited();
        run.Step();

        Assert.Equal("init,login:u42/Mira/SECRET-TOKEN,switch:u42,loginfailed:denied,paid:o1/cp1/x,succeed:s,failed:f,exit", Got());
        Assert.Equal(10, run.LogsOf(LogType.Log).Count(l => l.Message.StartsWith("title: ")));
        // Failed logins and other failures reported by the kit are ordinary log lines, not errors.
        Assert.Empty(run.LogsOf(LogType.Error));
    }

    // must: once the handle is destroyed, a late event of the kit reaches no one and GetInstance answers none
    [Fact]
    public void ALateEventAfterTheHandleIsGoneCallsNothing()
    {
        // Raised while the handle is still alive, with no frame before the handle is destroyed.
        // The empty result therefore also shows that raising an event does not call the script on
        // the spot.
        kit.LoggedIn(User);
        Engine.Object.DestroyImmediate(QuickSDKEventHandle.GetInstance()!.gameObject);
        run.Step();

        Assert.Equal("", Got());
        // A Lua nil arrives as one null result, not as an empty array.
        Assert.Equal(new object?[] { null }, lua.DoString("return QuickSDKEventHandle.GetInstance()"));
        Assert.Empty(run.LogsOf(LogType.Error));
        Assert.Empty(run.LogsOf(LogType.Exception));
    }
}

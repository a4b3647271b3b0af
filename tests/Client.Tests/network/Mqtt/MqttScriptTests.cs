/*
 * Drives the MQTT client from Lua scripts, with a broker started inside the test and a probe
 * client on the other side that sends or records messages. Each test opens a MqttTestRun, then a
 * LuaState, binds the manager classes and lets a script do the work. Broker replies come in real
 * time, so a test that connects waits through run.WaitUntil, which steps frames and with them the
 * main-thread queue. The two table tests need no broker: they never connect and look at what
 * Publish left in readySendMsgs.
 */
using Engine.Threading;
using LuaBinding;
using Xunit;

namespace Client.Tests.network.Mqtt;

public class MqttScriptTests
{
    // must: a script connects, subscribes and gets a Chinese UTF-8 payload in its Lua callback as that very text,
    // on the main thread
    [Fact]
    public void AChinesePayloadReachesTheScriptsCallbackUnchangedOnTheMainThread()
    {
        const string text = "主播开播啦：今晚八点，不见不散！";
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        using var lua = new LuaState();
        lua.Register([typeof(MqttManager), typeof(MqttManagerEx)]);
        lua["brokerPort"] = broker.Port;
        // The thread has to be checked from inside the callback, because the assertions further
        // down run on the main thread whatever thread delivered the message.
        lua["OnMainThread"] = (Func<bool>)(() => Dispatcher.IsMainThread);
        lua.DoString("""
            received = {}
            mqtt = MqttManagerEx.New()
            mqtt.port = brokerPort
            mqtt.receiveMsgCallback = function(topic, text)
                received[#received + 1] = { topic = topic, text = text, onMain = OnMainThread() }
            end
            mqtt:Connect("127.0.0.1", "lua-inbox", nil, nil, function(ok) connected = ok end)
            """);
        // The global stays nil until the callback sets it. A refused connect sets it to false,
        // which also keeps this waiting until the time limit.
        run.WaitUntil(() => lua["connected"] is true, "the script's connect callback");
        lua.DoString("mqtt:Subscribe({ 'room/lua' })");
        // A broker does not hand an unretained message to a client that subscribes later, so the
        // probe may publish only after the SUBACK.
        run.WaitUntil(() => broker.LogLines().Contains("Sending SUBACK to lua-inbox"), "the subscription");

        using (var probe = new MqttProbe(broker.Port)) probe.Publish("room/lua", text);
        // The count arrives as a boxed object and a constant pattern matches only its own type, so
        // 1 is spelled as double, long and int.
        run.WaitUntil(() => lua.DoString("return #received")[0] is 1.0 or 1L or 1, "the script's callback");

        Assert.Equal(new object?[] { "room/lua", text, true },
            lua.DoString("local m = received[1] return m.topic, m.text, m.onMain"));
        lua.DoString("mqtt:Disconnect()");
    }

    // must: a script's table is published as JSON of its contents: sequences as arrays, whole numbers as integers
    [Theory]
    [InlineData("{ 1, 2.5, 'x' }", "[1, 2.5, \"x\"]")]
    [InlineData("{ anchorID = 3, name = '主播' }", "{ \"anchorID\": 3, \"name\": \"主播\" }")]
    [InlineData("{ list = { true, { id = 1 } }, empty = {} }", "{ \"list\": [true, { \"id\": 1 }], \"empty\": {} }")]
    [InlineData("{ [1] = 'a', [3] = 'c' }", "{ \"1\": \"a\", \"3\": \"c\" }")]
    public void AScriptTableIsPublishedAsItsJSON(string table, string json)
    {
        using var run = new MqttTestRun();
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        var mqtt = new MqttManagerEx();
        lua["mqtt"] = mqtt;

        // The table is pasted into the script as source, so the first case runs
        // mqtt:Publish('room/json', { 1, 2.5, 'x' }, false). Without a connection the message
        // stays queued, where its bytes can be read.
        lua.DoString($"mqtt:Publish('room/json', {table}, false)");

        var text = System.Text.Encoding.UTF8.GetString(mqtt.readySendMsgs.Single().data);
        // DeepEquals ignores layout and property order, which a Lua table does not fix, but tells
        // integers from floats: 3 written as 3.0 would fail.
        Assert.True(Newtonsoft.Json.Linq.JToken.DeepEquals(Newtonsoft.Json.Linq.JToken.Parse(json), Newtonsoft.Json.Linq.JToken.Parse(text)), text);
        // Parsing hides the layout, so the two-space indent is checked here on the raw text.
        Assert.StartsWith(json.StartsWith('[') ? "[\n  " : "{\n  \"", text.Replace("\r", ""));
    }

    // must: what has no JSON form fails in the publishing script instead of going out as something else
    [Theory]
    [InlineData("{ f = print }")]
    [InlineData("(function() local t = {} t.self = t return t end)()")]
    public void ATableWithoutAJSONFormIsAScriptError(string table)
    {
        using var run = new MqttTestRun();
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        var mqtt = new MqttManagerEx();
        lua["mqtt"] = mqtt;

        var error = Assert.Throws<LuaException>(() => lua.DoString($"mqtt:Publish('room/json', {table}, false)"));
        Assert.Contains("has no JSON form", error.Message);
        // The conversion must fail before the message is queued, so a refused table leaves no
        // entry behind.
        Assert.Empty(mqtt.readySendMsgs);
    }

    // must: a script publishes texts, byte handles and tables by the overload their Lua type picks, offline ones are
    // queued with a 0 id and go out after the connect; unsubscribe and disconnect work from Lua
    [Fact]
    public void AScriptPublishesEachKindOfPayloadAndDisconnects()
    {
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        // The # wildcard covers each topic under room. The probe has to be there before the script
        // connects, since the queued message goes out then.
        using var probe = new MqttProbe(broker.Port, "room/#");
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua["brokerPort"] = broker.Port;
        lua.DoString("""
            mqtt = MqttManagerEx.New()
            mqtt.port = brokerPort
            offlineId = mqtt:Publish("room/offline", "早", true)
            mqtt:Connect("127.0.0.1", "lua-publisher", nil, nil, function(ok) connected = ok end)
            """);
        run.WaitUntil(() => lua["connected"] is true, "the script's connect callback");
        var ids = lua.DoString("""
            return mqtt:Publish("room/text", "你好", false), mqtt:Publish("room/bytes", Morvane.MrvLuaUtil.Utf8ToByte("字节"), false),
                mqtt:Publish("room/table", { anchorID = 3 }, false), mqtt:isConnected()
            """);
        run.WaitUntil(() => probe.Messages.Count == 4, "the four messages at the probe");

        Assert.Equal(0.0, lua["offlineId"]);
        Assert.All(ids[..3], id => Assert.NotEqual(0.0, id));
        Assert.Equal(true, ids[3]);
        // ToDictionary throws on a repeated key, so a topic delivered twice fails here even though
        // the count was 4.
        var byTopic = probe.Messages.ToDictionary(m => m.Topic);
        Assert.Equal("早", byTopic["room/offline"].Text);
        Assert.Equal("你好", byTopic["room/text"].Text);
        Assert.Equal("字节", byTopic["room/bytes"].Text);
        Assert.Equal("{\n  \"anchorID\": 3\n}", byTopic["room/table"].Text.Replace("\r", ""));

        lua.DoString("mqtt:Subscribe({ 'room/lua' }) mqtt:Unsubscribe({ 'room/lua' }) mqtt:Disconnect()");
        // No frame runs between Disconnect and this check, so the state has to change within the
        // call itself.
        Assert.Equal(false, lua.DoString("return mqtt:isConnected()")[0]);
        Assert.Equal(0.0, lua.DoString("return mqtt:Publish('room/late', 'x', false)")[0]);
    }
}

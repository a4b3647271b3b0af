/*
 * Has a Lua script connect to a broker inside the test, subscribe and receive a message from a
 * second client, while WaitUntil runs the main-thread queue between looks at each condition.
 */
using Engine.Threading;
using LuaBinding;
using Xunit;

namespace Client.Tests.Network;

public class MqttScriptTests
{
    // must: a script connects, subscribes and gets a Chinese UTF-8 payload in its Lua callback as that very text,
    // on the main thread
    [Fact]
    public void A_Chinese_payload_reaches_the_scripts_callback_unchanged_on_the_main_thread()
    {
        const string text = "主播开播啦：今晚八点，不见不散！";
        using var broker = new MqttBroker();
        using var run = new MqttTestRun();
        using var lua = new LuaState();
        lua.Register([typeof(MqttManager), typeof(MqttManagerEx)]);
        lua["brokerPort"] = broker.Port;
        // Called by the script's callback, so it reports the thread that delivers the message and
        // not the one that asserts.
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
        run.WaitUntil(() => lua["connected"] is true, "the script's connect callback");
        lua.DoString("mqtt:Subscribe({ 'room/lua' })");
        // Publishing before the subscription is confirmed could lose the message, as the broker
        // keeps nothing for later subscribers unless it is retained.
        run.WaitUntil(() => broker.LogLines().Contains("Sending SUBACK to lua-inbox"), "the subscription");

        using (var probe = new MqttProbe(broker.Port)) probe.Publish("room/lua", text);
        // A constant pattern also compares the type, hence the three spellings of 1.
        run.WaitUntil(() => lua.DoString("return #received")[0] is 1.0 or 1L or 1, "the script's callback");

        Assert.Equal(new object?[] { "room/lua", text, true },
            lua.DoString("local m = received[1] return m.topic, m.text, m.onMain"));
        lua.DoString("mqtt:Disconnect()");
    }
}

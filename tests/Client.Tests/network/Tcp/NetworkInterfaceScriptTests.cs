using Morvane;
using Xunit;

namespace Client.Tests.network.Tcp;

/// <summary>The connection as the scripts drive it: the registered classes, Lua callbacks and lent buffers.</summary>
public sealed class NetworkInterfaceScriptTests : IDisposable
{
    readonly NetworkRun engine = new();
    readonly TcpTestServer server = new();

    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
    }

    // a script connects, builds a message from the pool, sends it, reads the echo back through its reader and hears
    // of the server's close
    [Fact]
    public void AScriptTalksToTheServerThroughTheRegisteredClasses()
    {
        var lua = engine.StartLua($$"""
            MorvaneLua = { MessageReader = {} }
            received = Morvane.MemoryStream.New()
            function MorvaneLua.MessageReader.process(data, offset, length)
                received:append(data, offset, length)
                return true
            end
            ni = Morvane.NetworkInterface.New()
            ni:connectTo("127.0.0.1", {{server.Port}},
                function(ip, port, ok, token) connected = tostring(ok) .. " " .. token end, "token",
                function(ip, port, ok, token) closes = (closes or 0) + 1 end)
            function SendHello()
                local s = Morvane.MemoryStreamPool.Create()
                s:writeInt32(7)
                s:writeString("hello")
                s:writeFloat(1.5)
                return ni:send(s)
            end
            function ReadHello()
                return received:readInt32(), received:readString(), received:readFloat()
            end
            """);
        engine.PumpUntil(() => lua["connected"] != null, "the script's connect callback");
        Assert.Equal("true token", lua["connected"]);
        var ni = (NetworkInterface)lua["ni"]!;
        var peer = server.Accept();

        Assert.Equal(true, lua.DoString("return SendHello()")[0]);
        Assert.True(ni.process());
        var message = TcpTestServer.Read(peer, 14);
        peer.Send(message);
        engine.PumpUntil(() => ni.process() && ((Morvane.MemoryStream)lua["received"]!).length() == 14, "the echo at the reader");
        Assert.Equal(new object?[] { 7.0, "hello", 1.5 }, lua.DoString("return ReadHello()"));

        peer.Close();
        engine.PumpUntil(() => lua["closes"] != null, "the script's disconnect callback");
        Assert.Equal(false, lua.DoString("return ni:valid()")[0]);
    }

    // the scripts pump the connection from Lua, so the reader runs inside a call the scripts made; the user value
    // comes back as the very table given, and the script's own close calls the disconnect callback once
    [Fact]
    public void AScriptPumpsClosesAndResetsTheConnectionItself()
    {
        var lua = engine.StartLua($$"""
            MorvaneLua = { MessageReader = {} }
            received = 0
            function MorvaneLua.MessageReader.process(data, offset, length)
                received = received + length
                return true
            end
            token = {}
            ni = Morvane.NetworkInterface.New()
            ni:connectTo("127.0.0.1", {{server.Port}}, function(ip, port, ok, ud) connected = ok and rawequal(ud, token) end,
                token, function(ip, port, ok, ud) closes = (closes or 0) + 1 sameToken = rawequal(ud, token) end)
            function Pump() return ni:process() and ni:processReceive() and ni:processSend() end
            """);
        engine.PumpUntil(() => lua["connected"] != null, "the script's connect callback");
        Assert.Equal(true, lua["connected"]);
        var peer = server.Accept();

        peer.Send(new byte[1500]);
        engine.PumpUntil(() => lua.DoString("return Pump() and received")[0] is 1500.0, "the bytes at the reader");
        Assert.Equal(new object?[] { true, false, true, 1024.0, 10240.0, "number", "number" }, lua.DoString("""
            local N = Morvane.NetworkInterface
            return ni:valid(), ni:isIpv6(), ni:sock() ~= nil, N.TCP_PACKET_SIZE, N.TCP_PACKET_MAX,
                type(ni:GetReceiveSpeed()), type(ni:GetSendSpeed())
            """));

        lua.DoString("ni:OnClose(nil) ni:OnClose(nil)");
        Assert.Equal(new object?[] { 1.0, true, false, null, null }, lua.DoString("return closes, sameToken, ni:valid(), ni:sock(), ni:GetException()"));
        Assert.True(TcpTestServer.ClosedByClient(peer));

        // a reset after a new connect closes silently
        lua.DoString($"ni:connectTo('127.0.0.1', {server.Port}, function(ip, port, ok) reconnected = ok end, token, function() closes = closes + 1 end)");
        engine.PumpUntil(() => lua["reconnected"] != null, "the second connect result");
        lua.DoString("ni:reset()");
        Assert.Equal(new object?[] { 1.0, false, false }, lua.DoString("return closes, ni:valid(), ni:process()"));
    }

    // a reader that closes the connection hears nothing more of it, not even the chunks already received with it
    [Theory]
    [InlineData("ni:reset()")]
    [InlineData("ni:OnClose(nil)")]
    public void AReaderThatClosesTheConnectionGetsNoMoreOfItsBytes(string close)
    {
        var lua = engine.StartLua($$"""
            MorvaneLua = { MessageReader = {} }
            calls = 0
            function MorvaneLua.MessageReader.process(data, offset, length)
                calls = calls + 1
                {{close}}
                return true
            end
            ni = Morvane.NetworkInterface.New()
            ni:connectTo("127.0.0.1", {{server.Port}}, function(ip, port, ok) connected = ok end, nil, nil)
            """);
        engine.PumpUntil(() => lua["connected"] != null, "the script's connect callback");
        var ni = (NetworkInterface)lua["ni"]!;
        var receiver = ni.packetReceiver()!;
        server.Accept().Send(new byte[3000]);
        engine.PumpUntil(() => receiver.queuedBytes == 3000, "the three chunks queued");

        Assert.Equal(false, lua.DoString("return ni:process()")[0]);
        Assert.Equal(1.0, lua["calls"]);
        Assert.False(receiver.process());
        Assert.Equal(1.0, lua["calls"]);
    }

    // a script that resets while connecting still hears how that connect ended, unless it connected again: then
    // only the new connect's result comes, and the new connection is the one that stands
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResetWhileConnectingStillReportsUnlessReplaced(bool reconnect)
    {
        var lua = engine.StartLua($$"""
            results = {}
            ni = Morvane.NetworkInterface.New()
            ni:connectTo("127.0.0.1", {{server.Port}}, function(ip, port, ok) results[#results + 1] = "first" end, nil,
                function() results[#results + 1] = "first closed" end)
            ni:reset()
            if {{(reconnect ? "true" : "false")}} then
              ni:connectTo("127.0.0.1", {{server.Port}}, function(ip, port, ok) results[#results + 1] = "second " .. tostring(ok) end, nil, nil)
            end
            """);
        engine.PumpUntil(() => lua.DoString("return #results")[0] is 1.0, "a connect result");
        // a late result of the first connect would be handed over within these frames
        for (var i = 0; i < 20; i++)
        {
            engine.Run.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(reconnect ? "second true" : "first", lua.DoString("return table.concat(results, ',')")[0]);
        Assert.Equal(reconnect, lua.DoString("return ni:valid()")[0]);
        Assert.Equal(!reconnect, lua.DoString("return ni:sock() == nil")[0]);
    }

    // a script whose connect failed connects again at once, without a reset in between
    [Fact]
    public void AScriptRetriesAFailedConnectWithoutAReset()
    {
        var lua = engine.StartLua($$"""
            ni = Morvane.NetworkInterface.New()
            function Connect(port)
              ni:connectTo("127.0.0.1", port, function(ip, p, ok) result = ok end, nil, function() closed = true end)
            end
            Connect({{TcpTestServer.FreePort()}})
            """);
        engine.PumpUntil(() => lua["result"] != null, "the failed connect's result");
        Assert.Equal(new object?[] { false, true }, lua.DoString("return result, ni:sock() == nil"));

        lua.DoString($"result = nil Connect({server.Port})");
        engine.PumpUntil(() => lua["result"] != null, "the retry's result");
        Assert.Equal(new object?[] { true, true, null }, lua.DoString("return result, ni:valid(), closed"));
    }

    // the interface's refusals reach the calling script: an error for an idle interface, false for an empty stream
    [Fact]
    public void SendingWithoutAConnectionIsAScriptError()
    {
        var lua = engine.StartLua("ni = Morvane.NetworkInterface.New()");

        var error = Assert.Throws<LuaBinding.LuaException>(() => lua.DoString("ni:send(Morvane.MemoryStreamPool.Create())"));
        Assert.Contains("invalid socket!", error.Message);
        Assert.Equal(new object?[] { false, false, false, true, 0.0 },
            lua.DoString("return ni:process(), ni:processReceive(), ni:processSend(), ni:packetReceiver() == nil, ni:GetReceiveSpeed()"));
    }
}

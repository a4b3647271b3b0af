/*
 * Takes one message from a Lua script to a TCP server and back. The script fills a pooled stream
 * and sends it, the test reads the bytes at the server and returns them, and MessageReader.process
 * appends them to a stream that the script reads in writing order. The test drives the traffic by
 * calling ni.process itself, and waits for the connect and close callbacks with engine.PumpUntil.
 */
using Morvane;
using Xunit;

namespace Client.Tests.Network;

/// <summary>The connection as the scripts drive it: the registered classes, Lua callbacks and lent buffers.</summary>
public sealed class NetworkInterfaceScriptTests : IDisposable
{
    readonly NetworkTestEngine engine = new();
    readonly TcpTestServer server = new();

    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
    }

    // a script connects, builds a message from the pool, sends it, reads the echo back through its reader and hears
    // of the server's close
    [Fact]
    public void A_script_talks_to_the_server_through_the_registered_classes()
    {
        // With two dollar signs a single brace is plain text, so the Lua tables need no escaping
        // and only the doubled braces are filled in.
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
        // 14 bytes: 4 for the int32, 6 for "hello" with its closing zero byte, 4 for the float.
        var message = TcpTestServer.Read(peer, 14);
        peer.Send(message);
        // TCP may deliver the echo in pieces, so process is called on each look until all 14 bytes
        // have been appended.
        engine.PumpUntil(() => ni.process() && ((Morvane.MemoryStream)lua["received"]!).length() == 14, "the echo at the reader");
        Assert.Equal(new object?[] { 7.0, "hello", 1.5 }, lua.DoString("return ReadHello()"));

        peer.Close();
        engine.PumpUntil(() => lua["closes"] != null, "the script's disconnect callback");
        Assert.Equal(false, lua.DoString("return ni:valid()")[0]);
    }
}

using System.Net;
using System.Net.Sockets;
using Client.Tests.network.Tcp;
using Client.Tests.update;
using Engine.Testing;
using LuaBinding;
using Xunit;

namespace Client.Tests.lua;

/// <summary>Work that a script started and only its state waits for ends when that state closes.</summary>
public sealed class StateOwnedWorkTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly LuaState lua = new();

    public StateOwnedWorkTests() => lua.Register([typeof(HttpRequest), typeof(HttpDownloadManager)]);

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }

    // must: a web request whose callback is a script's is cancelled with its state: its connection is closed
    [Fact]
    public void AScriptsWebRequestEndsWithItsState()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            lua.DoString($"""
                request = HttpRequest.New()
                request:Request("http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/stall", nil,
                    function() heard = true end, nil, true, 0)
                """);
            // the server reads the request and never answers
            using var peer = listener.AcceptSocket();
            var request = new byte[4096];
            Assert.True(peer.Receive(request) > 0);

            lua.Dispose();

            Assert.True(TcpTestServer.ClosedByClient(peer));
        }
        finally
        {
            listener.Stop();
        }
    }

    // must: a script's download that has not started yet leaves the queue with its state and never goes out
    [Fact]
    public void AScriptsWaitingDownloadLeavesTheQueueWithItsState()
    {
        using var server = new LoopbackHttpServer();
        var gate = new TaskCompletionSource();
        server.Map("/first", r => Reply.Of([1, 2, 3], r) with { Before = gate.Task });
        server.Serve("/mine", [4, 5, 6]);
        var manager = new HttpDownloadManager();
        var heard = new List<DownloadError>();
        // the worker takes one part at a time, so the script's waits behind this one
        manager.Download(server.Url("/first"), null, 3, 0, CompressType.NONE, Path.Combine(run.RootPath, "first"), null,
            (_, _, status) => heard.Add(status));
        lua["manager"] = manager;
        lua.DoString($"""
            manager:Download("{server.Url("/mine")}", nil, 3, 0, 0, "{Path.Combine(run.RootPath, "mine")}", nil,
                function() heard = true end)
            """);
        Assert.NotNull(manager.getTask(server.Url("/mine")));

        lua.Dispose();
        gate.SetResult();
        run.StepUntil(() => heard.Count > 0, TimeSpan.FromSeconds(20), "the download's report");

        Assert.Equal([DownloadError.None], heard);
        Assert.Null(manager.getTask(server.Url("/mine")));
        Assert.Empty(server.Requests("/mine"));
        Assert.False(File.Exists(Path.Combine(run.RootPath, "mine")));
    }

    // a download that ended, or that its script cancelled, no longer waits for its state to close
    [Fact]
    public void AScriptsEndedDownloadsAreNotKeptTillItsStateCloses()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/a", [1, 2, 3]);
        var gate = new TaskCompletionSource();
        server.Map("/slow", r => Reply.Of([4, 5, 6], r) with { Before = gate.Task });
        var manager = new HttpDownloadManager();
        lua["manager"] = manager;
        lua.DoString($"""
            heard = 0
            for i = 1, 3 do
                manager:Download("{server.Url("/a")}", nil, 3, 0, 0, "{Path.Combine(run.RootPath, "a")}" .. i, nil,
                    function() heard = heard + 1 end)
            end
            slow = function() end
            manager:Download("{server.Url("/slow")}", nil, 3, 0, 0, "{Path.Combine(run.RootPath, "slow")}", nil, slow)
            """);
        Assert.Equal(4, manager.OwnerEndsHeld);
        run.StepUntil(() => Convert.ToDouble(lua["heard"]) == 3, TimeSpan.FromSeconds(20), "the downloads' reports");
        Assert.Equal(1, manager.OwnerEndsHeld);

        lua.DoString($"""manager:Cancel("{server.Url("/slow")}", slow)""");
        Assert.Equal(0, manager.OwnerEndsHeld);
        gate.SetResult();
    }
}

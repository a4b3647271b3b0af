using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Client.Tests.network.Tcp;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Client.Tests.lua;

public sealed class LuaRestartTests(ITestOutputHelper output)
{
    // each start registers hub callbacks of every kind, joins an engine event and opens a connection to the server
    const string Main = """
        function Main()
            local hub = MyEventObject.instance
            hub:RegisterUpdate(function() ticks = (ticks or 0) + 1 end)
            hub:RegisterLateUpdate(function() end)
            hub:RegisterappAppQuit(function() end)
            hub:RegisterOnGUI(function() end)
            Engine.SceneManager.add_sceneLoaded(function(scene, mode) end)
            ni = Morvane.NetworkInterface.New()
            ni:connectTo("127.0.0.1", PORT, function(ip, port, ok) connected = ok end, nil, nil)
        end
        """;

    // must: a closed state leaves nothing behind: after 1,000 start/close cycles with callbacks and a connection
    // each, threads, descriptors and managed memory are back where they were, and every connection was closed
    [Fact]
    public void AThousandRestartsLeaveThreadsDescriptorsAndMemoryWhereTheyWere()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(64);
        try
        {
            using var host = new LuaHostRun(Main.Replace("PORT", ((IPEndPoint)listener.LocalEndpoint).Port.ToString()));
            new GameObject("hub").AddComponent<MyEventObject>();
            var manager = LuaManager.instance;

            void Cycle()
            {
                manager.InitStart(new LuaResLoader());
                manager.ThreadInit();
                manager.MainThreadInit();
                var lua = manager.lua!;
                // the connect answers in real time, so the wait is bounded by the clock rather than by frames
                var wait = Stopwatch.StartNew();
                while (!(lua["connected"] is true && lua["ticks"] is double))
                {
                    if (wait.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the connect result of a start");
                    host.Run.Step();
                    Thread.Yield();
                }
                using var peer = listener.AcceptSocket();
                manager.Close();
                Assert.True(TcpTestServer.ClosedByClient(peer));
                // the log of a thousand cycles would itself be the memory that grows
                Assert.Empty(host.Run.LogsOf(LogType.Exception));
                host.Run.ClearLogs();
            }

            // caches, compiled invokers and pooled threads settle during the first starts
            for (int i = 0; i < 100; i++) Cycle();
            var before = Measure();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 1000; i++) Cycle();
            var cycles = clock.Elapsed;

            // a closed connection's receive loop notices within its one-second wake-up
            var after = Measure();
            var settle = Stopwatch.StartNew();
            while (!Near(after, before) && settle.Elapsed < TimeSpan.FromSeconds(15))
            {
                host.Run.Step();
                Thread.Sleep(50);
                after = Measure();
            }
            output.WriteLine($"1,000 cycles in {cycles.TotalSeconds:F1} s; before {before}, after {after}");
            Assert.True(Near(after, before), $"before {before}, after {after}");
            Assert.Empty(host.Run.LogsOf(LogType.Exception));
        }
        finally
        {
            listener.Stop();
        }
    }

    readonly record struct Figures(int Threads, int Descriptors, long Memory)
    {
        public override string ToString() => $"{Threads} threads, {Descriptors} descriptors, {Memory / 1024} KiB managed";
    }

    static Figures Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return new Figures(process.Threads.Count, Directory.GetFiles("/proc/self/fd").Length, GC.GetTotalMemory(true));
    }

    // within a few percent, and a thread or descriptor more for the runtime's own comings and goings
    static bool Near(Figures after, Figures before) =>
        after.Threads <= before.Threads * 1.05 + 1 &&
        after.Descriptors <= before.Descriptors * 1.05 + 1 &&
        after.Memory <= before.Memory * 1.05;
}

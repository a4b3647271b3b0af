/*
 * Runs the whole comparison against one broker that lives as long as the process's work does. The
 * options are read first, then the broker, the engine runtime and the paths are set up once and
 * reused for each burst size. Within a size the paths are measured in turn, run after run, and the
 * median of each path's runs becomes one row of the table. Nested finally blocks close the paths
 * before the broker and the runtime go, and remove the temporary folder last.
 */
using Client.Tests.network.Mqtt;
using Engine;

namespace MqttBench;

/// <summary>
/// Publish-to-receive throughput and latency at quality of service 2 on one local mosquitto: through two
/// MqttManagerEx connections (one publishes, one subscribes) and through mosquitto_pub / mosquitto_sub beside them,
/// for each burst size; with --windows, also our publisher at each of those limits of exchanges open at once.
/// Usage: MqttBench [--messages N,N...] [--roundtrips N] [--runs N] [--windows N,N...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var sizes = Options(args, "--messages", [1000, 10000]);
        int roundTrips = Options(args, "--roundtrips", [1000])[0];
        int runs = Options(args, "--runs", [5])[0];
        // The default limit is dropped from the sweep because the first path already measures it;
        // a second path with that limit would also share its client names and topic.
        var windows = Options(args, "--windows", []).Where(w => w != MqttManager.DefaultMaxInflightMessages).ToArray();
        var folder = Directory.CreateTempSubdirectory("tarnveil-mqtt-bench-").FullName;
        try
        {
            // the broker's default configuration, as a game meets it; a short log, so the broker does not write
            // several lines per message
            using var broker = new MqttBroker(false, "log_type notice", "log_type subscribe");
            // Declared after the broker and therefore disposed before it.
            using var runtime = new EngineRuntime(new EngineOptions { DataPath = folder, ContentPath = folder });
            Console.WriteLine($"QoS 2 publish-to-receive on mosquitto at 127.0.0.1:{broker.Port}, {Figures.PayloadLength}-byte " +
                              $"payloads, {roundTrips} round trips one at a time after a warm-up, then a burst");
            Console.WriteLine($"median burst rate of {runs} runs each, the paths taking turns; latencies of all runs; broker: " +
                              "its processor time per message, and the shares of the burst's time it ran and it waited for a processor; " +
                              "process: bytes allocated and thread-pool work items per message in this process (for the tools, " +
                              "feeding and reading them)");
            // Connecting happens here, outside the timed part. The paths' receive counts keep
            // growing over all runs, which does no harm because Measure works with differences
            // from the count at its start.
            var ours = new ManagerPath(broker, MqttManager.DefaultMaxInflightMessages);
            var tools = new ClientToolsPath(broker);
            var swept = windows.Select(w => (Window: w, Path: new ManagerPath(broker, w))).ToList();
            try
            {
                foreach (var messages in sizes)
                {
                    var ourRuns = new List<Figures>();
                    var toolRuns = new List<Figures>();
                    // One list per swept path, matched by index with swept here and again when the
                    // rows are printed.
                    var sweptRuns = swept.Select(_ => new List<Figures>()).ToList();
                    for (int run = 0; run < runs; run++)
                    {
                        // Taking turns within a run spreads a slow spell of the machine over the
                        // paths instead of charging it to one of them.
                        ourRuns.Add(Figures.Measure(broker, ours, messages, roundTrips));
                        toolRuns.Add(Figures.Measure(broker, tools, messages, roundTrips));
                        for (int i = 0; i < swept.Count; i++) sweptRuns[i].Add(Figures.Measure(broker, swept[i].Path, messages, roundTrips));
                    }
                    // Median takes the element at runs / 2 after sorting by rate: with the default
                    // 5 runs, index 2, the third slowest.
                    var ourFigures = Figures.Median(ourRuns);
                    var toolFigures = Figures.Median(toolRuns);
                    Console.WriteLine();
                    Console.WriteLine($"{messages} messages in a burst");
                    Console.WriteLine(Figures.Header);
                    Console.WriteLine(ourFigures.Row($"MqttManagerEx ({MqttManager.DefaultMaxInflightMessages} open)"));
                    Console.WriteLine(toolFigures.Row("mosquitto_pub/sub"));
                    for (int i = 0; i < swept.Count; i++)
                        Console.WriteLine(Figures.Median(sweptRuns[i]).Row($"MqttManagerEx ({swept[i].Window} open)"));
                    // Both rates come from the median runs above: 12,000 against 10,000 messages
                    // per second prints 1.20x.
                    Console.WriteLine($"MqttManagerEx at {ourFigures.MessagesPerSecond / toolFigures.MessagesPerSecond:0.00}x " +
                                      $"the rate of mosquitto_pub/sub at {messages} messages");
                }
            }
            finally
            {
                ours.Dispose();
                tools.Dispose();
                foreach (var (_, path) in swept) path.Dispose();
            }
            Console.WriteLine("A path whose broker runs close to 100 % of the burst is held to about 1,000,000 / its broker " +
                              "µs per message: mosquitto works on one thread.");
            Console.WriteLine("MqttManagerEx hands every received message to the main thread; the bench runs that queue " +
                              "without pause, where a game runs it once a frame.");
            return 0;
        }
        finally
        {
            // The using declarations inside the try block are disposed before this runs, so the
            // runtime is shut down by the time its data folder is deleted.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Finds the name and splits the argument after it at commas: "--messages 500,2000" gives 500
    /// and 2000. The fallback applies if the name is absent or is the last argument; text that is
    /// not a number makes int.Parse throw. Callers wanting a single number take the first element.
    /// </summary>
    static int[] Options(string[] args, string name, int[] fallback)
    {
        int at = Array.IndexOf(args, name);
        if (at < 0 || at + 1 >= args.Length) return fallback;
        return args[at + 1].Split(',').Select(int.Parse).ToArray();
    }
}

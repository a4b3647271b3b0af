using Client.Tests.network.Mqtt;
using Engine;

namespace MqttBench;

/// <summary>
/// Publish-to-receive throughput and latency at quality of service 2 on one local mosquitto: through two
/// MqttManagerEx connections (one publishes, one subscribes) and through mosquitto_pub / mosquitto_sub beside them.
/// Usage: MqttBench [--messages N] [--roundtrips N] [--runs N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int messages = Option(args, "--messages", 10000);
        int roundTrips = Option(args, "--roundtrips", 1000);
        int runs = Option(args, "--runs", 5);
        var folder = Directory.CreateTempSubdirectory("tarnveil-mqtt-bench-").FullName;
        try
        {
            // the broker's default configuration, as a game meets it; a short log, so the broker does not write
            // several lines per message
            using var broker = new MqttBroker(false, "log_type notice", "log_type subscribe");
            using var runtime = new EngineRuntime(new EngineOptions { DataPath = folder, ContentPath = folder });
            Console.WriteLine($"QoS 2 publish-to-receive on mosquitto at 127.0.0.1:{broker.Port}, " +
                              $"{Figures.PayloadLength}-byte payloads, {messages} in a burst, {roundTrips} round trips one at a time");
            Console.WriteLine($"median burst rate of {runs} runs each, the two paths taking turns; latencies of all runs");
            Console.WriteLine(Figures.Header);
            var ourRuns = new List<Figures>();
            var toolRuns = new List<Figures>();
            using (var ours = new ManagerPath(broker))
            using (var tools = new ClientToolsPath(broker))
            {
                for (int run = 0; run < runs; run++)
                {
                    ourRuns.Add(Figures.Measure(ours, messages, roundTrips));
                    toolRuns.Add(Figures.Measure(tools, messages, roundTrips));
                }
            }
            var ourFigures = Figures.Median(ourRuns);
            var toolFigures = Figures.Median(toolRuns);
            Console.WriteLine(ourFigures.Row("MqttManagerEx"));
            Console.WriteLine(toolFigures.Row("mosquitto_pub/sub"));
            Console.WriteLine($"MqttManagerEx at {ourFigures.MessagesPerSecond / toolFigures.MessagesPerSecond:0.00}x the rate of mosquitto_pub/sub");
            Console.WriteLine("MqttManagerEx hands every received message to the main thread; the bench runs that queue " +
                              "without pause, where a game runs it once a frame.");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}

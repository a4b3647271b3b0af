using System.Diagnostics;
using Client.Tests.network.Mqtt;

namespace MqttBench;

/// <summary>
/// Throughput of a burst, what the broker and the bench's own process spent on it, and the spread of single round
/// trips over one path.
/// </summary>
public sealed record Figures(double MessagesPerSecond, double BrokerMicrosPerMessage, double BrokerBusy, double BrokerWaiting,
    double BytesPerMessage, double WorkItemsPerMessage, double[] LatenciesMs, int Lost = 0)
{
    public const int PayloadLength = 64;
    const int WarmUp = 200;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // a burst that brings nothing new for this long has lost the rest on the way
    static readonly TimeSpan Stalled = TimeSpan.FromSeconds(5);

    public static string Header =>
        $"{"path",-24} {"msg/s",8} {"broker",10} {"broker",7} {"broker",7} {"process",8} {"process",8} " +
        $"{"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8}\n" +
        $"{"",-24} {"",8} {"µs/msg",10} {"runs",7} {"waits",7} {"B/msg",8} {"items",8}";

    public string Row(string name)
    {
        var sorted = LatenciesMs.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"{name,-24} {MessagesPerSecond,8:F0} {BrokerMicrosPerMessage,10:F1} {BrokerBusy,7:P0} {BrokerWaiting,7:P0} " +
               $"{BytesPerMessage,8:F0} {WorkItemsPerMessage,8:F1} " +
               $"{At(0.5),8:F3} {At(0.9),8:F3} {At(0.99),8:F3} {sorted[^1],8:F3}" +
               (Lost > 0 ? $"  (a burst lost {Lost} messages; its rate counts what arrived)" : "");
    }

    /// <summary>The run of median burst rate, with the round trips of all runs.</summary>
    public static Figures Median(List<Figures> runs)
    {
        var median = runs.OrderBy(r => r.MessagesPerSecond).ElementAt(runs.Count / 2);
        return median with { LatenciesMs = runs.SelectMany(r => r.LatenciesMs).ToArray(), Lost = runs.Max(r => r.Lost) };
    }

    /// <summary>Warm-up round trips, timed round trips, then a burst timed from its first publish to its last receipt.</summary>
    public static Figures Measure(MqttBroker broker, IBenchPath path, int messages, int roundTrips)
    {
        for (int i = 0; i < WarmUp; i++) RoundTrip(path, i);

        var latencies = new double[roundTrips];
        for (int i = 0; i < roundTrips; i++) latencies[i] = RoundTrip(path, i);

        int start = path.Received;
        var brokerBefore = broker.SchedulerTimes();
        long bytesBefore = GC.GetTotalAllocatedBytes(true);
        long itemsBefore = ThreadPool.CompletedWorkItemCount;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < messages; i++) path.Send(Payload(i));
        var lastArrival = clock.Elapsed;
        int seen = path.Received;
        while (path.Received < start + messages)
        {
            path.Pump();
            if (path.Received != seen)
            {
                seen = path.Received;
                lastArrival = clock.Elapsed;
            }
            else if (clock.Elapsed - lastArrival > Stalled)
            {
                break;
            }
        }
        var brokerAfter = broker.SchedulerTimes();
        double bytes = GC.GetTotalAllocatedBytes(true) - bytesBefore;
        double items = ThreadPool.CompletedWorkItemCount - itemsBefore;
        var elapsed = clock.Elapsed;
        var running = brokerAfter.Running - brokerBefore.Running;
        int arrived = path.Received - start;
        // shares of the burst's time in which the broker ran, and in which it was ready but got no processor (the
        // machine's load); a stalled burst's time includes the stall, in which the broker idles
        return new Figures(arrived / lastArrival.TotalSeconds, running.TotalMicroseconds / messages, running / elapsed,
            (brokerAfter.Waiting - brokerBefore.Waiting) / elapsed, bytes / messages, items / messages, latencies, messages - arrived);
    }

    static double RoundTrip(IBenchPath path, int seq)
    {
        int before = path.Received;
        var clock = Stopwatch.StartNew();
        path.Send(Payload(seq));
        WaitFor(path, before + 1);
        return clock.Elapsed.TotalMilliseconds;
    }

    static void WaitFor(IBenchPath path, int received)
    {
        var clock = Stopwatch.StartNew();
        while (path.Received < received)
        {
            if (clock.Elapsed > Limit) throw new TimeoutException($"only {path.Received} of {received} messages arrived");
            path.Pump();
        }
    }

    static string Payload(int seq) => $"msg-{seq:D8}-".PadRight(PayloadLength, 'x');
}

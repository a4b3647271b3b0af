using System.Diagnostics;

namespace MqttBench;

/// <summary>Throughput of a burst and the spread of single round trips over one path.</summary>
public sealed record Figures(double MessagesPerSecond, double[] LatenciesMs, int Lost = 0)
{
    public const int PayloadLength = 64;
    const int WarmUp = 200;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // a burst that brings nothing new for this long has lost the rest on the way
    static readonly TimeSpan Stalled = TimeSpan.FromSeconds(5);

    public static string Header =>
        $"{"path",-20} {"msg/s",10} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8}";

    public string Row(string name)
    {
        var sorted = LatenciesMs.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"{name,-20} {MessagesPerSecond,10:F0} {At(0.5),8:F3} {At(0.9),8:F3} {At(0.99),8:F3} {sorted[^1],8:F3}" +
               (Lost > 0 ? $"  (a burst lost {Lost} messages; its rate counts what arrived)" : "");
    }

    /// <summary>The median burst rate of several runs, with the round trips of them all.</summary>
    public static Figures Median(List<Figures> runs)
    {
        var rates = runs.Select(r => r.MessagesPerSecond).Order().ToArray();
        return new Figures(rates[rates.Length / 2], runs.SelectMany(r => r.LatenciesMs).ToArray(), runs.Max(r => r.Lost));
    }

    public static Figures Measure(IBenchPath path, int messages, int roundTrips)
    {
        for (int i = 0; i < WarmUp; i++) RoundTrip(path, i);

        var latencies = new double[roundTrips];
        for (int i = 0; i < roundTrips; i++) latencies[i] = RoundTrip(path, i);

        int start = path.Received;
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
        int arrived = path.Received - start;
        return new Figures(arrived / lastArrival.TotalSeconds, latencies, messages - arrived);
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

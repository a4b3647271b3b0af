/*
 * Measures the broker through two mosquitto client processes. The constructor waits for the
 * broker's log to show the subscription before it starts the publisher, so that no message can go
 * out ahead of its receiver. Send then feeds the publisher's input, and output events raised on
 * other threads count the lines that arrive, hence Interlocked and Volatile around the counter.
 */
using System.Diagnostics;
using Client.Tests.network.Mqtt;

namespace MqttBench;

/// <summary>mosquitto_pub publishing each line of its input, mosquitto_sub printing each message it gets.</summary>
public sealed class ClientToolsPath : IBenchPath, IDisposable
{
    const string Topic = "bench/tools";
    readonly Process publisher;
    readonly Process subscriber;
    int received;

    public int Received => Volatile.Read(ref received);

    public ClientToolsPath(MqttBroker broker)
    {
        subscriber = Start("mosquitto_sub", broker.Port, "-i", "bench-tools-sub", "-t", Topic);
        // Null data marks the end of the tool's output, so it must not count as a message.
        subscriber.OutputDataReceived += (_, line) => { if (line.Data != null) Interlocked.Increment(ref received); };
        subscriber.BeginOutputReadLine();
        WaitUntil(() => broker.LogLines().Contains($"bench-tools-sub 2 {Topic}"));
        publisher = Start("mosquitto_pub", broker.Port, "-i", "bench-tools-pub", "-t", Topic, "-l");
        // Without flushing, a single line would sit in the writer's buffer and a round trip would
        // wait for it in vain.
        publisher.StandardInput.AutoFlush = true;
        WaitUntil(() => broker.LogLines().Any(l => l.StartsWith("New client connected") && l.Contains(" as bench-tools-pub ")));
    }

    public void Send(string payload) => publisher.StandardInput.WriteLine(payload);

    /// <summary>
    /// There is no queue to run here, so this only spaces out the polling.
    /// </summary>
    public void Pump() => Thread.SpinWait(20);

    static Process Start(string tool, int port, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-h", "127.0.0.1", "-p", port.ToString(), "-q", "2", .. args]) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
    }

    static void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the mosquitto clients did not come up");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // End of input lets mosquitto_pub finish by itself; a tool still running after five
        // seconds is killed.
        publisher.StandardInput.Close();
        foreach (var p in new[] { publisher, subscriber })
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(5))) p.Kill();
            p.Dispose();
        }
    }
}

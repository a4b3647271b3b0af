using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.network.Mqtt;

/// <summary>
/// A mosquitto broker of its own on a free loopback port, logging everything to a file that the caller can read;
/// killed on dispose. With <c>requireLogin</c> only <see cref="UserName"/> with <see cref="Password"/> may connect.
/// Further configuration lines are appended; given any "log_type" line, the broker logs only what they name.
/// </summary>
public sealed class MqttBroker : IDisposable
{
    public const string Executable = "/usr/sbin/mosquitto";
    public const string UserName = "player";
    public const string Password = "broker-secret-7f3a";

    readonly string folder;
    readonly Process process;

    public int Port { get; }
    public string LogPath { get; }

    /// <summary>
    /// The time the broker's threads have run so far, and the time they were ready to run but waited for a processor,
    /// to the nanosecond the scheduler counts.
    /// </summary>
    public (TimeSpan Running, TimeSpan Waiting) SchedulerTimes()
    {
        // the process's own processor time counts in clock ticks of 10 ms, too coarse for a short burst
        long running = 0, waiting = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{process.Id}/task"))
        {
            var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
            running += long.Parse(fields[0]);
            waiting += long.Parse(fields[1]);
        }
        return (TimeSpan.FromTicks(running / 100), TimeSpan.FromTicks(waiting / 100));
    }

    public MqttBroker(bool requireLogin = false, params string[] settings)
    {
        folder = Directory.CreateTempSubdirectory("tarnveil-mqtt-").FullName;
        LogPath = Path.Combine(folder, "broker.log");
        Port = FreePort();
        var config = new List<string>
        {
            $"listener {Port} 127.0.0.1",
            "persistence false",
            "allow_zero_length_clientid false",
            $"log_dest file {LogPath}",
            // started as root the broker would switch to its own user and could not write the log here
            $"user {Environment.UserName}",
        };
        if (requireLogin)
        {
            var passwords = Path.Combine(folder, "passwords");
            Run("mosquitto_passwd", "-c", "-b", passwords, UserName, Password);
            config.Add("allow_anonymous false");
            config.Add($"password_file {passwords}");
        }
        else
        {
            config.Add("allow_anonymous true");
        }
        if (!settings.Any(s => s.StartsWith("log_type ", StringComparison.Ordinal))) config.Add("log_type all");
        config.AddRange(settings);
        var configPath = Path.Combine(folder, "mosquitto.conf");
        File.WriteAllLines(configPath, config);

        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(configPath);
        process = Process.Start(start) ?? throw new InvalidOperationException("mosquitto did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitUntilListening();
    }

    /// <summary>The broker's log so far, one line per entry without its time stamp.</summary>
    public IReadOnlyList<string> LogLines()
    {
        if (!File.Exists(LogPath)) return [];
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            lines.Add(colon < 0 ? line : line[(colon + 2)..]);
        }
        return lines;
    }

    /// <summary>The topics of each SUBSCRIBE (or UNSUBSCRIBE) request the client sent, one list per request.</summary>
    public List<List<string>> Requests(string kind, string clientId)
    {
        var requests = new List<List<string>>();
        List<string>? current = null;
        foreach (var line in LogLines())
        {
            if (line == $"Received {kind} from {clientId}")
            {
                current = [];
                requests.Add(current);
            }
            else if (line.StartsWith("Sending ", StringComparison.Ordinal))
            {
                // the acknowledgement closes the request's block of topic lines
                current = null;
            }
            else if (current != null && line.StartsWith('\t'))
            {
                var topic = line[1..];
                var qos = topic.IndexOf(" (QoS", StringComparison.Ordinal);
                current.Add(qos < 0 ? topic : topic[..qos]);
            }
        }
        return requests;
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    void WaitUntilListening()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"mosquitto exited with {process.ExitCode}: {string.Join("\n", LogLines())}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(10);
            }
        }
    }

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
        Directory.Delete(folder, true);
    }
}

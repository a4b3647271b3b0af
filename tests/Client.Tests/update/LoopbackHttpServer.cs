using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.update;

/// <summary>A request as the loopback server received it.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers)
{
    public string Path => Target.Split('?')[0];

    /// <summary>The first byte range asked for, both ends inclusive.</summary>
    public (long From, long To)? Range
    {
        get
        {
            if (!Headers.TryGetValue("Range", out var value) || !value.StartsWith("bytes=")) return null;
            var parts = value["bytes=".Length..].Split('-');
            return (long.Parse(parts[0]), long.Parse(parts[1]));
        }
    }
}

/// <summary>What the loopback server answers, faults included.</summary>
public sealed record Reply
{
    public int Status { get; init; } = 200;
    public IReadOnlyList<(string Name, string Value)> Headers { get; init; } = [];
    public byte[] Body { get; init; } = [];

    /// <summary>The Content-Length sent; null sends none and ends the body by closing the connection.</summary>
    public long? ContentLength { get; init; }

    /// <summary>Sends only this many body bytes, then closes.</summary>
    public int? TruncateAt { get; init; }

    /// <summary>Waits for this before sending anything.</summary>
    public Task? Before { get; init; }

    /// <summary>Sends the headers, then nothing more until the server stops.</summary>
    public bool StallAfterHeaders { get; init; }

    /// <summary>Resets the connection (RST) after this many body bytes.</summary>
    public int? ResetAt { get; init; }

    /// <summary>Sends the body one byte at a time with this pause before each.</summary>
    public TimeSpan? Drip { get; init; }

    public static Reply Error(int status) => new() { Status = status, Body = Encoding.ASCII.GetBytes("error"), ContentLength = 5 };

    public static Reply Stall => new() { Before = Task.Delay(Timeout.Infinite) };

    /// <summary>The data, or the range of it that the request asks for.</summary>
    public static Reply Of(byte[] data, ReceivedRequest request)
    {
        if (request.Range is not var (from, to)) return new Reply { Body = data, ContentLength = data.Length };
        var slice = data[(int)from..(int)(to + 1)];
        return new Reply
        {
            Status = 206,
            Body = slice,
            ContentLength = slice.Length,
            Headers = [("Content-Range", $"bytes {from}-{to}/{data.Length}")],
        };
    }

    public Reply WithHeader(string name, string value) => this with { Headers = [.. Headers, (name, value)] };
}

/// <summary>
/// A small HTTP/1.1 server on loopback whose answers each test chooses per path: ranges, short bodies, resets, drips,
/// wrong lengths and ranges, content encodings, error statuses and stalls. Every answer closes its connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, Func<ReceivedRequest, Reply>> routes = new();
    readonly ConcurrentQueue<ReceivedRequest> received = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Map(string path, Func<ReceivedRequest, Reply> answer) => routes[path] = answer;

    /// <summary>Serves the data at the path, honouring byte ranges.</summary>
    public void Serve(string path, byte[] data) => Map(path, r => Reply.Of(data, r));

    public IReadOnlyList<ReceivedRequest> Requests(string path) => received.Where(r => r.Path == path).ToList();

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Answer(client);
        }
    }

    async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request == null) return;
            received.Enqueue(request);
            var reply = routes.TryGetValue(request.Path, out var answer) ? answer(request) : Reply.Error(404);
            if (reply.Before != null) await reply.Before.WaitAsync(stop.Token);
            await Send(stream, reply);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // the client went away or the server is stopping: the connection just closes
        }
    }

    async Task Send(NetworkStream stream, Reply reply)
    {
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n");
        if (reply.ContentLength is { } length) head.Append($"Content-Length: {length}\r\n");
        foreach (var (name, value) in reply.Headers) head.Append($"{name}: {value}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
        if (reply.StallAfterHeaders)
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
            return;
        }
        var body = reply.Body.AsMemory(0, Math.Min(reply.Body.Length, reply.TruncateAt ?? reply.ResetAt ?? int.MaxValue));
        int step = reply.Drip != null ? 1 : 1 << 16;
        for (int at = 0; at < body.Length; at += step)
        {
            if (reply.Drip is { } pause) await Task.Delay(pause, stop.Token);
            await stream.WriteAsync(body.Slice(at, Math.Min(step, body.Length - at)), stop.Token);
        }
        if (reply.ResetAt != null)
        {
            // a zero linger turns the close into a reset
            stream.Socket.LingerState = new LingerOption(true, 0);
            stream.Socket.Close();
            return;
        }
        // a closed sending side tells a body without a length where it ends
        stream.Socket.Shutdown(SocketShutdown.Send);
    }

    static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return null;
            bytes.AddRange(buffer.AsSpan(0, read));
            var text = Encoding.ASCII.GetString(bytes.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lines = text[..end].Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            return new ReceivedRequest(first[0], first[1], headers);
        }
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

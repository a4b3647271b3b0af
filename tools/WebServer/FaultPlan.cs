using Microsoft.Net.Http.Headers;

namespace WebServer;

/// <summary>
/// Spoils a share of the published files' answers on purpose, seeded so a run can be repeated; the rest are served
/// whole, byte ranges included. Changed while the server runs, from any thread.
/// </summary>
public sealed class FaultPlan
{
    readonly object sync = new();
    Random random = new(1);
    FaultKind[] kinds = [];
    double rate;
    int remaining;
    string[] folders = [];

    /// <summary>Spoils each answer of the folders ("bundles", "external", "patch"; all when none given) with the given chance, at most <paramref name="limit"/> times.</summary>
    public void Set(double rate, int seed, FaultKind[] kinds, int limit = int.MaxValue, params string[] folders)
    {
        lock (sync)
        {
            this.rate = rate;
            this.kinds = kinds;
            random = new Random(seed);
            remaining = limit;
            this.folders = folders;
        }
    }

    public void Clear() => Set(0, 1, []);

    /// <summary>When set, whole answers are sent at about this many bytes a second, so a download can be watched.</summary>
    public int? BytesPerSecond { get; set; }

    /// <summary>How many answers were spoiled so far.</summary>
    public int Spoiled { get; private set; }

    FaultKind Next(string folder, out int cutSeed)
    {
        lock (sync)
        {
            cutSeed = random.Next();
            if (kinds.Length == 0 || remaining <= 0 || (folders.Length > 0 && !folders.Contains(folder)) || random.NextDouble() >= rate)
                return FaultKind.None;
            remaining--;
            Spoiled++;
            return kinds[random.Next(kinds.Length)];
        }
    }

    public async Task Serve(HttpContext context, string path, string folder)
    {
        var fault = Next(folder, out var cutSeed);
        var data = await File.ReadAllBytesAsync(path, context.RequestAborted);
        var response = context.Response;
        if (fault == FaultKind.Status500)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        long from = 0, to = data.Length - 1;
        var ranged = TryRange(context.Request, data.Length, ref from, ref to);
        if (fault == FaultKind.WrongRange && ranged && to >= from + 1) from++;
        var body = data[(int)from..(int)(to + 1)];
        if (fault == FaultKind.WrongHash && body.Length > 0) body[new Random(cutSeed).Next(body.Length)] ^= 0x5a;
        if (fault == FaultKind.WrongLength) body = [.. body, .. "extra"u8.ToArray()];
        response.StatusCode = ranged ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        response.Headers.AcceptRanges = "bytes";
        if (ranged) response.Headers.ContentRange = $"bytes {from}-{from + body.Length - 1}/{data.Length}";
        response.ContentLength = body.Length;
        switch (fault)
        {
            case FaultKind.CutBody:
                await response.Body.WriteAsync(body.AsMemory(0, new Random(cutSeed).Next(body.Length)), context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            case FaultKind.Stall:
                await response.Body.WriteAsync(body.AsMemory(0, Math.Min(16, body.Length)), context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // the client gave up, as it should
                }
                context.Abort();
                return;
            default:
                if (BytesPerSecond is not { } rate || rate <= 0)
                {
                    await response.Body.WriteAsync(body, context.RequestAborted);
                    return;
                }
                // ten slices a second
                var slice = Math.Max(1, rate / 10);
                for (int sent = 0; sent < body.Length; sent += slice)
                {
                    await response.Body.WriteAsync(body.AsMemory(sent, Math.Min(slice, body.Length - sent)), context.RequestAborted);
                    await response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(100, context.RequestAborted);
                }
                return;
        }
    }

    static bool TryRange(HttpRequest request, long length, ref long from, ref long to)
    {
        var header = request.Headers.Range.ToString();
        if (!RangeHeaderValue.TryParse(header, out var range) || range.Ranges.Count != 1) return false;
        var r = range.Ranges.First();
        if (r.From is { } start)
        {
            from = start;
            to = Math.Min(r.To ?? length - 1, length - 1);
        }
        else if (r.To is { } suffix)
        {
            from = Math.Max(0, length - suffix);
        }
        return from <= to && from < length;
    }
}

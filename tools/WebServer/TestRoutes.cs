using System.Collections.Concurrent;

namespace WebServer;

/// <summary>Answers on purpose for the client's tests: chosen statuses and sizes, slow bodies, echoes, held answers and closes.</summary>
public static class TestRoutes
{
    const int SlowChunk = 32 * 1024;
    static readonly TimeSpan SlowPause = TimeSpan.FromMilliseconds(15);

    /// <summary>The body of "/test/slow/{count}/{seed}": bytes that differ from seed to seed.</summary>
    public static byte[] SlowBody(int count, int seed)
    {
        var body = new byte[count];
        for (int i = 0; i < count; i++) body[i] = (byte)((i * 7 + seed * 13) % 251);
        return body;
    }

    public static void Map(WebApplication app, ConcurrentDictionary<string, TaskCompletionSource> holds)
    {
        app.Map("/test/status/{code:int}", (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            return c.Response.WriteAsync("status " + code);
        });
        app.Map("/test/bytes/{count:int}", (HttpContext c, int count) =>
        {
            // letters in a running pattern, so order and completeness show in the text
            var body = new byte[count];
            for (int i = 0; i < count; i++) body[i] = (byte)('a' + i % 26);
            c.Response.ContentLength = count;
            return c.Response.Body.WriteAsync(body).AsTask();
        });
        app.Map("/test/slow/{count:int}/{seed:int}", async (HttpContext c, int count, int seed) =>
        {
            // a body that takes a while, so a client can be stopped in the middle of it
            var body = SlowBody(count, seed);
            c.Response.ContentLength = count;
            for (int at = 0; at < count; at += SlowChunk)
            {
                await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(SlowChunk, count - at)), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(SlowPause, c.RequestAborted);
            }
        });
        app.Map("/test/echo", async (HttpContext c) =>
        {
            using var copy = new MemoryStream();
            await c.Request.Body.CopyToAsync(copy);
            c.Response.ContentLength = copy.Length;
            await c.Response.Body.WriteAsync(copy.ToArray());
        });
        app.Map("/test/hold/{name}", async (HttpContext c, string name) =>
        {
            if (holds.TryGetValue(name, out var hold))
            {
                try
                {
                    await hold.Task.WaitAsync(c.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            await c.Response.WriteAsync("released " + name);
        });
        app.Map("/test/cut/{count:int}", async (HttpContext c, int count) =>
        {
            // announces count bytes, sends half of them and drops the connection
            c.Response.ContentLength = count;
            await c.Response.Body.WriteAsync(new byte[count / 2]);
            await c.Response.Body.FlushAsync();
            // a moment for the headers and the first half to reach the client before the connection breaks
            await Task.Delay(TimeSpan.FromMilliseconds(200));
            c.Abort();
        });
        app.Map("/test/close", (HttpContext c) =>
        {
            c.Abort();
            return Task.CompletedTask;
        });
    }
}

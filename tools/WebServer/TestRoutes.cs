using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace WebServer;

/// <summary>Answers on purpose for the client's tests: chosen statuses and sizes, echoes, held answers and closes.</summary>
public static class TestRoutes
{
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
        app.Map("/test/close", (HttpContext c) =>
        {
            c.Abort();
            return Task.CompletedTask;
        });
    }
}

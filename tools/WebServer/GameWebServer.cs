using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace WebServer;

/// <summary>
/// The game's web server on loopback: the resource version check, the published bundles, external package and
/// native patch, the scripts' web API "index2.php?r=" and the anchor-mode API under "api/v1/". Every request is recorded as it arrives, so a test can see what was sent.
/// </summary>
public sealed class GameWebServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly ConcurrentQueue<ReceivedRequest> received = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();

    GameWebServer(WebApplication app) => this.app = app;

    /// <summary>The addresses the server listens on, with the ports it got.</summary>
    public IReadOnlyList<string> Urls { get; private set; } = [];

    /// <summary>The first address, ending in "/".</summary>
    public string BaseUrl => Urls[0].TrimEnd('/') + "/";

    public IReadOnlyList<ReceivedRequest> Requests => received.ToArray();

    /// <summary>Answers of the published files spoiled on purpose; none until set.</summary>
    public FaultPlan Faults { get; } = new();

    public IEnumerable<ReceivedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path);

    /// <exception cref="ArgumentException">An address is not on loopback.</exception>
    public static async Task<GameWebServer> StartAsync(WebServerOptions options)
    {
        var urls = LoopbackUrls.Check(options.Urls);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(urls.ToArray());
        var app = builder.Build();
        var server = new GameWebServer(app);
        app.Use(server.Record);

        var data = Path.GetFullPath(options.DataPath);
        app.MapGet("/resource/version", (HttpContext c) => VersionCheck.Answer(c, data));
        app.Map("/index2.php", (HttpContext c) => ScriptApi.Answer(c, data));
        var anchors = new AnchorApi(Path.Combine(data, "anchor.json"));
        app.MapPost("/api/v1/{endpoint}", (HttpContext c, string endpoint) => anchors.Answer(c, endpoint));
        app.MapGet("/bundles/{platform}/{flavour}/{file}", (HttpContext c, string file) =>
            UpdateFiles.Answer(c, data, Published.Bundles, file, server.Faults));
        app.MapGet("/external/{file}", (HttpContext c, string file) => UpdateFiles.Answer(c, data, Published.External, file, server.Faults));
        app.MapGet("/patch/{flavour}/{file}", (HttpContext c, string file) => UpdateFiles.Answer(c, data, Published.Patch, file, server.Faults));
        if (options.TestRoutes) TestRoutes.Map(app, server.holds);

        await app.StartAsync();
        server.Urls = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.ToArray();
        return server;
    }

    /// <summary>Makes "/test/hold/{name}" wait until <see cref="Release"/> (or until the client goes away).</summary>
    public void Hold(string name) => holds[name] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string name)
    {
        if (holds.TryRemove(name, out var hold)) hold.TrySetResult();
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    async Task Record(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted);
        var bytes = body.ToArray();
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path + request.QueryString;
        received.Enqueue(new ReceivedRequest(request.Method, target, headers, bytes));
        // the handlers read the body again from the copy
        request.Body = new MemoryStream(bytes);
        await next(context);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var hold in holds.Values) hold.TrySetResult();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

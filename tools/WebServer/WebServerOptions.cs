namespace WebServer;

/// <summary>What the server serves and where it listens.</summary>
public sealed class WebServerOptions
{
    /// <summary>The folder of the replies: "resource_version.json", "api/&lt;route&gt;.json" and "anchor.json".</summary>
    public required string DataPath { get; init; }

    /// <summary>Loopback addresses only; port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Adds the routes under "/test/" that answer with chosen statuses, sizes, slow bodies, echoes, holds and closes.</summary>
    public bool TestRoutes { get; init; }
}

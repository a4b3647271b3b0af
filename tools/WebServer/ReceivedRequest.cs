namespace WebServer;

/// <summary>A request as the server received it: method, target with its query exactly as sent, headers and body.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Path => Target.Split('?')[0];

    public string? ContentLength => Headers.GetValueOrDefault("Content-Length");
}

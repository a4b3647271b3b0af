using Engine;

/// <summary>The web server base address per build flavour, from the built-in resource "webserver".</summary>
public static class WebServerConfig
{
    static readonly RuntimeScoped<Dictionary<string, string>> loaded = new();

    /// <summary>The whole map, read on first use; empty without the resource.</summary>
    /// <exception cref="Newtonsoft.Json.JsonException">The document is malformed; the first caller sees it.</exception>
    public static Dictionary<string, string> hosts =>
        loaded.GetOrCreate(() => BuiltInJson.Load<Dictionary<string, string>>("webserver") ?? new Dictionary<string, string>());

    /// <summary>The base address for a build flavour name, or null when the map has none.</summary>
    public static string? GetHost(string compileType) => hosts.GetValueOrDefault(compileType);
}

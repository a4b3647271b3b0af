namespace WebServer;

/// <summary>The server listens on this machine only: every address must name a loopback host.</summary>
public static class LoopbackUrls
{
    /// <exception cref="ArgumentException">An address is malformed or names another host.</exception>
    public static IReadOnlyList<string> Check(IEnumerable<string> urls)
    {
        var checkedUrls = new List<string>();
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"'{url}' is not an http address such as http://127.0.0.1:8080.");
            if (uri.Host is not ("127.0.0.1" or "localhost" or "[::1]"))
                throw new ArgumentException($"'{url}' does not name a loopback host; the server listens on 127.0.0.1 only.");
            checkedUrls.Add(url);
        }
        if (checkedUrls.Count == 0) throw new ArgumentException("No address to listen on.");
        return checkedUrls;
    }
}

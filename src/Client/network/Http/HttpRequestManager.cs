using System.Globalization;
using System.Text;

/// <summary>
/// Builds the web server's addresses and starts the requests of the resource version check and of the scripts' web
/// API, each with one attempt; results come back on the main thread. Keys and values of a query are escaped.
/// </summary>
public class HttpRequestManager : Singleton<HttpRequestManager>
{
    public const string LoginApiUrl = "game/DeviceID";

    /// <summary>
    /// The resource version check: a GET of url with the client's identity and versions in the query, in a fixed
    /// order; a pair without value is left out. The installed external package's MD5 goes last, when there is one.
    /// </summary>
    public HttpRequest CheckNewAssetBundle(string url, string? deviceId, string? platform, bool isIl2cpp,
        int il2cppAppVersion, string? il2cppPatchMd5, string? compileType, int appVersion, string? configMd5,
        Action<object, object?, byte[]?, RequestStatus>? callback, Func<object, byte[], object?>? parseCallback,
        string? externalResourceMd5 = null)
    {
        KeyValuePair<string, string?>[] pairs =
        [
            new("device_id", deviceId),
            new("platform", platform),
            new("is_il2cpp", isIl2cpp ? "True" : "False"),
            new("il2cpp_app_version", Decimal(il2cppAppVersion)),
            new("il2cpp_patch_md5", il2cppPatchMd5),
            new("compile_type", compileType),
            new("app_version", Decimal(appVersion)),
            new("config_md5", configMd5),
            new("external_resource_md5", externalResourceMd5),
        ];
        return Send(Combine(url, pairs), null, callback, parseCallback);
    }

    /// <summary>The device login: a POST of the text to the login API of host.</summary>
    public HttpRequest Login(string host, string? postContent, Action<object, object?, byte[]?, RequestStatus>? callback,
        Func<object, byte[], object?>? parseCallback) =>
        Send(GetRequestUrl2(host, LoginApiUrl, null), postContent, callback, parseCallback);

    /// <summary>A raw POST of the bytes to host exactly as given.</summary>
    public HttpRequest game(string host, byte[]? postContent, Action<object, object?, byte[]?, RequestStatus>? callback) =>
        Send(host, postContent, callback, null);

    public HttpRequest Request(string url, Action<object, object?, byte[]?, RequestStatus>? callback,
        Func<object, byte[], object?>? parseCallback = null) =>
        Send(url, null, callback, parseCallback);

    /// <summary>Cancels a request; true for a request or nothing, false for anything else.</summary>
    public bool cancelRequest(object? request)
    {
        switch (request)
        {
            case null:
                return true;
            case HttpRequest r:
                r.Cancel();
                return true;
            default:
                return false;
        }
    }

    public string? GetRequestUrl(object? request) => (request as HttpRequest)?.url;

    /// <summary>url followed by "?" and the kept pairs joined by "&amp;"; a pair without value is left out.</summary>
    public string CombineUrlAndGetParameters(string url, Dictionary<string, string?>? pairs) =>
        pairs == null ? url : Combine(url, pairs);

    /// <summary>
    /// host (ending in "/") + "index2.php?r=" + the API path, then the app's version number and platform, then the
    /// pairs; without an API path, host alone.
    /// </summary>
    internal string GetRequestUrl2(string host, string? apiUrl, Dictionary<string, string?>? pairs)
    {
        if (apiUrl == null) return host;
        var text = new StringBuilder(host)
            .Append("index2.php?r=").Append(UrlText.EscapePath(apiUrl))
            .Append("&appVersion=").Append(Decimal(VersionEx.version_number))
            .Append("&platform=").Append(PlatformEx.getPlatform());
        if (pairs != null)
            foreach (var (key, value) in pairs)
                text.Append('&').Append(UrlText.EscapeQueryPart(key)).Append('=').Append(UrlText.EscapeQueryPart(value ?? ""));
        return text.ToString();
    }

    static string Combine(string url, IEnumerable<KeyValuePair<string, string?>> pairs)
    {
        var text = new StringBuilder(url);
        var first = true;
        foreach (var (key, value) in pairs)
        {
            if (key == null || value == null) continue;
            text.Append(first ? '?' : '&').Append(UrlText.EscapeQueryPart(key)).Append('=').Append(UrlText.EscapeQueryPart(value));
            first = false;
        }
        return text.ToString();
    }

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    static HttpRequest Send(string url, object? postContent, Action<object, object?, byte[]?, RequestStatus>? callback,
        Func<object, byte[], object?>? parseCallback)
    {
        var request = new HttpRequest();
        request.Request(url, postContent, callback, parseCallback, true, 1);
        return request;
    }
}

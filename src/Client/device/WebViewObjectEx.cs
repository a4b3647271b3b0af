using System.Collections;
using Engine;
using Kits.Web;

/// <summary>
/// The web view of the game: opens a web page or a page shipped with the game, and passes the messages of the page's
/// script bridge to a script callback, only from pages the game trusts: its own shipped pages and https pages whose
/// origin is on the allow-list. Plain http pages get no bridge.
/// </summary>
public class WebViewObjectEx : WebViewObject
{
    const string UserAgentScript = "TarnveilBridge.call('ua=' + navigator.userAgent)";

    static readonly RuntimeScoped<string[]> origins = new();

    public Action<string>? jsCallback;

    bool shippedPage;

    // the page texture follows the page every frame
    public WebViewObjectEx() => bitmapRefreshCycle = 1;

    /// <summary>The https origins ("https://host" or "https://host:port") whose pages may message the scripts.</summary>
    public static string[] allowedOrigins
    {
        get => origins.Value ?? [];
        set => origins.Value = value ?? [];
    }

    public void OpenURL(string url, Action<string>? jsCallback)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.jsCallback = jsCallback;
        StartCoroutine(OpenURL2(url, ++openings));
    }

    // counts the OpenURL calls: an opening still copying its shipped page when a newer one came loads nothing
    int openings;

    IEnumerator OpenURL2(string url, int opening)
    {
        shippedPage = !url.StartsWith("http", StringComparison.Ordinal);
        Init(OnPageMessage, false, "", OnLoadFailed, OnPageLoaded);
        SetVisibility(true);
        if (!shippedPage)
        {
            LoadURL(url);
            yield break;
        }
        if (!IsShippedPageName(url))
        {
            Debug.LogError($"WebViewObjectEx: '{url}' is no page name of the game (a plain name ending in .html)");
            yield break;
        }
        var source = Path.Combine(Application.streamingAssetsPath, url);
        var path = source;
        // on Android the shipped files sit inside the package: the page is copied out to be opened as a file
        if (Application.platform == RuntimePlatform.Android)
        {
            var read = new WWW(source);
            yield return read;
            if (read.error != null)
            {
                Debug.LogError($"WebViewObjectEx: the shipped page '{url}' could not be read: {read.error}");
                yield break;
            }
            path = Path.Combine(Application.persistentDataPath, url);
            try
            {
                Engine.Files.AtomicFile.WriteAllBytes(path, read.bytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"WebViewObjectEx: the shipped page '{url}' could not be copied to {path}: {e.Message}");
                yield break;
            }
        }
        if (opening != openings) yield break;
        LoadURL(new Uri(Path.GetFullPath(path)).AbsoluteUri);
    }

    static bool IsShippedPageName(string name) =>
        name.EndsWith(".html", StringComparison.OrdinalIgnoreCase) && !name.Contains("..", StringComparison.Ordinal) &&
        name.IndexOfAny(['/', '\\', ':']) < 0 && Path.GetFileName(name) == name;

    void OnPageLoaded(string url)
    {
        if (Trusted(url)) EvaluateJS(UserAgentScript);
    }

    void OnLoadFailed(string error)
    {
        if (shippedPage) Debug.LogError($"WebViewObjectEx: the shipped page failed to load: {error}");
        else Debug.LogWarning($"WebViewObjectEx: the page failed to load: {error}");
    }

    void OnPageMessage(string message)
    {
        if (!Trusted(MessageOrigin))
        {
            Debug.LogWarning($"WebViewObjectEx: a message from {MessageOrigin ?? "no page"} is not passed to the scripts");
            return;
        }
        jsCallback?.Invoke(message);
    }

    /// <summary>The game's own file pages, and https pages of an allowed origin; never plain http.</summary>
    static bool Trusted(string? url)
    {
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile) return true;
        if (uri.Scheme != Uri.UriSchemeHttps) return false;
        var origin = uri.GetLeftPart(UriPartial.Authority);
        return allowedOrigins.Any(o => string.Equals(o.TrimEnd('/'), origin, StringComparison.OrdinalIgnoreCase));
    }
}

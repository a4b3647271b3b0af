using System.Text.RegularExpressions;
using Engine;
using Engine.Threading;

namespace Kits.Web;

/// <summary>
/// The embedded web view as a desktop has it: it loads pages (files from disk; web addresses from the pages a test
/// or the sample game scripted, else over HTTP with the standard certificate checks), answers the page-loaded and
/// error callbacks, runs the one bridge script form pages use to talk back ("TarnveilBridge.call(...)" with texts
/// and navigator.userAgent joined by +), passes the pages' messages to the message callback, and in bitmap mode
/// paints each loaded page into a texture (the page's bgcolor, else white).
/// </summary>
public partial class WebViewObject : MonoBehaviour
{
    public const string DefaultUserAgent = "Mozilla/5.0 (X11; Linux x86_64) TarnveilWebView/1.0";

    static readonly RuntimeScoped<Dictionary<string, string>> scripted = new();
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    Action<string>? onMessage;
    Action<string>? onError;
    Action<string>? onLoaded;
    Action<Texture2D>? onTexture;
    int loadGeneration;

    /// <summary>Frames between repaints of the page texture in bitmap mode.</summary>
    public int bitmapRefreshCycle { get; set; } = 10;

    public bool IsInitialized { get; private set; }
    public bool Transparent { get; private set; }
    public string UserAgent { get; private set; } = DefaultUserAgent;

    /// <summary>The address of the page shown, or null.</summary>
    public string? Url { get; private set; }

    /// <summary>The page's text, or null.</summary>
    public string? PageText { get; private set; }

    /// <summary>While a page's message is delivered: the address of the page that sent it.</summary>
    public string? MessageOrigin { get; private set; }

    /// <summary>Size of the page texture in bitmap mode.</summary>
    public (int Width, int Height) BitmapSize { get; set; } = (256, 256);

    /// <summary>Every script evaluated in a page, in order.</summary>
    public List<string> Evaluated { get; } = [];

    /// <summary>Pages at web addresses that answer without the network (address to page text), for the running engine.</summary>
    public static Dictionary<string, string> ScriptedPages => scripted.GetOrCreate(() => new(StringComparer.Ordinal));

    public void Init(Action<string>? cb = null, bool transparent = false, string ua = "", Action<string>? err = null,
        Action<string>? ld = null)
    {
        onMessage = cb;
        onError = err;
        onLoaded = ld;
        Transparent = transparent;
        UserAgent = string.IsNullOrEmpty(ua) ? DefaultUserAgent : ua;
        IsInitialized = true;
    }

    public void SetVisibility(bool visible) => Visible = visible;

    public bool Visible { get; private set; }

    /// <summary>In bitmap mode, the page texture goes to this callback each time it changes.</summary>
    public void SetTextureChangedCallback(Action<Texture2D>? callback) => onTexture = callback;

    /// <summary>Loads a page; the loaded or error callback runs at a later frame.</summary>
    public void LoadURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsInitialized) throw new InvalidOperationException("the web view is not initialised");
        var generation = ++loadGeneration;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string path = new Uri(url).LocalPath;
            Dispatcher.QueueOnMainThread(() =>
            {
                if (File.Exists(path)) Loaded(generation, url, File.ReadAllText(path));
                else Failed(generation, "net::ERR_FILE_NOT_FOUND " + url);
            });
            return;
        }
        if (ScriptedPages.TryGetValue(url, out var page))
        {
            Dispatcher.QueueOnMainThread(() => Loaded(generation, url, page));
            return;
        }
        _ = Fetch(generation, url);
    }

    async Task Fetch(int generation, string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Dispatcher.QueueOnMainThread(() => Loaded(generation, url, text));
            else Dispatcher.QueueOnMainThread(() => Failed(generation, $"HTTP {(int)response.StatusCode} {url}"));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Dispatcher.QueueOnMainThread(() => Failed(generation, e.Message));
        }
    }

    void Loaded(int generation, string url, string text)
    {
        if (generation != loadGeneration || this == null) return;
        Url = url;
        PageText = text;
        onLoaded?.Invoke(url);
        if (onTexture != null) onTexture(Paint(text));
    }

    void Failed(int generation, string error)
    {
        if (generation != loadGeneration || this == null) return;
        onError?.Invoke(error);
    }

    /// <summary>Runs a script in the page shown; only the bridge call form does anything here.</summary>
    public void EvaluateJS(string js)
    {
        ArgumentNullException.ThrowIfNull(js);
        Evaluated.Add(js);
        if (Url == null) return;
        var call = BridgeCall().Match(js.Trim());
        if (!call.Success) return;
        var text = string.Concat(call.Groups["expr"].Value.Split('+').Select(part => Value(part.Trim())));
        PostFromPage(text);
    }

    /// <summary>The page shown sends a message through its bridge; it reaches the message callback at the next frame.</summary>
    public void PostFromPage(string message)
    {
        var origin = Url;
        Dispatcher.QueueOnMainThread(() =>
        {
            if (this == null) return;
            MessageOrigin = origin;
            try
            {
                onMessage?.Invoke(message);
            }
            finally
            {
                MessageOrigin = null;
            }
        });
    }

    string Value(string part) => part switch
    {
        "navigator.userAgent" => UserAgent,
        _ when part.Length >= 2 && (part[0] == '\'' || part[0] == '"') && part[^1] == part[0] => part[1..^1],
        _ => "",
    };

    Texture2D Paint(string page)
    {
        var (w, h) = BitmapSize;
        var texture = new Texture2D(w, h) { name = "web page" };
        var colour = Background().Match(page) is { Success: true } m
            ? new Color32(Convert.ToByte(m.Groups[1].Value, 16), Convert.ToByte(m.Groups[2].Value, 16), Convert.ToByte(m.Groups[3].Value, 16), 255)
            : new Color32(255, 255, 255, 255);
        texture.SetPixels32(Enumerable.Repeat(colour, w * h).ToArray());
        texture.Apply();
        return texture;
    }

    [GeneratedRegex(@"^TarnveilBridge\.call\((?<expr>.*)\);?$")]
    private static partial Regex BridgeCall();

    [GeneratedRegex(@"bgcolor=""#([0-9a-fA-F]{2})([0-9a-fA-F]{2})([0-9a-fA-F]{2})""")]
    private static partial Regex Background();
}

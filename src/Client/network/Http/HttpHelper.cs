using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Posts forms for the scripts: each post runs in a frame-stepped routine on this persistent component and calls
/// back on the main thread with the error text (none on success) and the response body as text.
/// </summary>
public class HttpHelper : DontDestroyObject<HttpHelper>
{
    // certificates go through the standard check; the client's default limit of 100 s keeps a server that never
    // answers from holding a post (and its routine) for ever
    static readonly HttpClient client = new(new SocketsHttpHandler { UseCookies = false });

    /// <summary>
    /// Posts the form of pairs: name, value, name, value... A field without value is left out, as is a trailing name.
    /// When the form cannot be built or sent, nothing is sent and the callback gets the error.
    /// </summary>
    public void HttpRequest(string? url, Action<string?, string?>? callback, params object?[]? pairs)
    {
        FormUrlEncodedContent form;
        Uri address;
        try
        {
            ArgumentNullException.ThrowIfNull(url);
            address = new Uri(url, UriKind.Absolute);
            if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
                throw new ArgumentException($"A form is posted to a web address, not to a {address.Scheme} one.", nameof(url));
            form = new FormUrlEncodedContent(Fields(pairs));
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Debug.LogException(e);
            Answer(callback, e.Message, null);
            return;
        }
        StartCoroutine(Post(address, form, callback));
    }

    static List<KeyValuePair<string, string>> Fields(object?[]? pairs)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (pairs == null) return fields;
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            var name = pairs[i] ?? throw new ArgumentException($"The form field at position {i} has no name.", nameof(pairs));
            if (pairs[i + 1] is { } value) fields.Add(new(Text(name), Text(value)));
        }
        return fields;
    }

    static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    IEnumerator Post(Uri address, FormUrlEncodedContent form, Action<string?, string?>? callback)
    {
        var sent = Send(address, form);
        yield return new WaitUntil(() => sent.IsCompleted);
        var (error, text) = sent.Result;
        Answer(callback, error, text);
    }

    static async Task<(string? Error, string? Text)> Send(Uri address, FormUrlEncodedContent form)
    {
        try
        {
            using var response = await client.PostAsync(address, form).ConfigureAwait(false);
            var text = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
            if (response.IsSuccessStatusCode) return (null, text);
            return ($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", text);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return (e.Message, null);
        }
        finally
        {
            form.Dispose();
        }
    }

    static void Answer(Action<string?, string?>? callback, string? error, string? text)
    {
        try
        {
            callback?.Invoke(error, text);
        }
        catch (Exception e)
        {
            // the caller's failure is logged; the helper goes on serving other posts
            Debug.LogException(e);
        }
    }
}

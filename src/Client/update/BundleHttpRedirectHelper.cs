/// <summary>Moves a retried bundle transfer to the next server address of the version-check reply, round the list.</summary>
public class BundleHttpRedirectHelper : HttpRedirectHelper
{
    public string[]? urls;

    public BundleHttpRedirectHelper(string[]? urls) => this.urls = urls;

    public override string? ChangeUrl(string url, int hostIndex)
    {
        if (urls == null || hostIndex < 0 || hostIndex >= Count()) return url;
        var next = urls[(hostIndex + 1) % urls.Length];
        return next != urls[0] && !string.IsNullOrEmpty(urls[0]) ? url.Replace(urls[0], next, StringComparison.Ordinal) : url;
    }

    public override int Count() => urls?.Length ?? 0;
}

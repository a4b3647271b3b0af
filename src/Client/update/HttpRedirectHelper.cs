/// <summary>Host rotation for the retries of a download.</summary>
public abstract class HttpRedirectHelper
{
    /// <summary>The URL for the retry numbered <paramref name="hostIndex"/> (0 for the first retry), or null to use <paramref name="url"/> itself.</summary>
    public abstract string? ChangeUrl(string url, int hostIndex);

    /// <summary>How many hosts this helper rotates over.</summary>
    public abstract int Count();
}

using System.Text.RegularExpressions;

/// <summary>An address as the logs may show it: the values of query keys that carry credentials or the device's identity are masked.</summary>
static partial class LogSafeUrl
{
    [GeneratedRegex(@"(?<=[?&][^=&#]*(?:pass|pwd|token|key|secret|sign|auth|session|ticket|device)[^=&#]*=)[^&#]*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex CredentialValue();

    public static string Of(string? url) => url == null ? "" : CredentialValue().Replace(url, "***");
}

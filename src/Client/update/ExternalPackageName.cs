using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The three forms of an external package's file name, "md5", "version_md5" and "version_md5_size", each with an
/// optional extension; a name the server sends becomes a file only in one of these forms.
/// </summary>
static partial class ExternalPackageName
{
    [GeneratedRegex(@"^(?:(?<version>\d{1,9})_)?(?<md5>[0-9a-f]{32})(?:_(?<size>\d{1,18}))?(?:\.[A-Za-z0-9]{1,16})?$")]
    private static partial Regex Form();

    public readonly record struct Parts(string md5, int version, long? size);

    /// <summary>The name's parts, or null when it is none of the forms (a size without a version is none either).</summary>
    public static Parts? Parse(string? fileName)
    {
        if (fileName == null) return null;
        var match = Form().Match(fileName);
        if (!match.Success) return null;
        var hasVersion = match.Groups["version"].Success;
        var hasSize = match.Groups["size"].Success;
        if (hasSize && !hasVersion) return null;
        var version = hasVersion ? int.Parse(match.Groups["version"].Value, CultureInfo.InvariantCulture) : 0;
        long? size = hasSize ? long.Parse(match.Groups["size"].Value, CultureInfo.InvariantCulture) : null;
        return new Parts(match.Groups["md5"].Value, version, size);
    }
}

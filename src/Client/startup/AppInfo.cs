/// <summary>The record of the built-in resource "app_info": the outside kits' ids per platform and build flavour.</summary>
public class AppInfo
{
    public string? gvoice_id;
    public string? gvoice_key;

    /// <summary>Per-platform settings by platform name.</summary>
    public Dictionary<string, MobileAppInfo> platform_info = new();

    /// <summary>Reads the resource; null when the build has none.</summary>
    /// <exception cref="Newtonsoft.Json.JsonException">The document is malformed.</exception>
    public static AppInfo? Load() => BuiltInJson.Load<AppInfo>("app_info");

    /// <summary>The kit ids of a platform and build flavour, or null when the document has none for them.</summary>
    public ThirdPartyInfo? GetThirdPartyInfo(Platform platform, CompileType compileType) =>
        platform_info.TryGetValue(platform.ToString(), out var mobile)
        && mobile.third_party_info.TryGetValue(compileType.ToString(), out var kits)
            ? kits
            : null;
}

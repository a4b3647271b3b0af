/// <summary>The settings of one platform in the built-in resource "app_info".</summary>
public class MobileAppInfo
{
    public string? package_name_prefix;

    /// <summary>Kit ids by build flavour name.</summary>
    public Dictionary<string, ThirdPartyInfo> third_party_info = new();
}

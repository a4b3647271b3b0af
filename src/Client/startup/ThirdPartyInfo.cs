/// <summary>The outside kits' ids of one platform and build flavour, by key ("bugly_app_id", "mipush_app_key", …).</summary>
public class ThirdPartyInfo : Dictionary<string, string>
{
}

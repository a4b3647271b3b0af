/// <summary>
/// The asset-to-bundle map read from the bundle "config": shader names, scene names and requested asset paths to the
/// bundle that holds them (and the asset's name inside it).
/// </summary>
public class AssetToBundleMap
{
    public Dictionary<string, KeyValuePair<string, string>> shaderBundleMap = new();
    public Dictionary<string, string> sceneBundleMap = new();
    public Dictionary<string, KeyValuePair<string, string>> assetBundleMap = new();
}

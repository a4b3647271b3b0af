/// <summary>The record of the built-in resource "switch_config": the feature switches of a build.</summary>
public class SwitchConfigInfo
{
    public bool isEnableDownloadDataConfig = true;
    public bool isEnableLoadDataConfig = true;
    public bool isEnableAssetBundle;
    public bool isEnableSpriteSheet;
    public bool isEnableLoadingGuiLog = true;
    public bool isEnableGuiLog = true;
    public bool isEnableDecompressLocalBundle;
    public bool encodeBundleName;
}

/// <summary>The earlier bundle manager; only its names remain in use by the build side.</summary>
public class BundleManager : Singleton<BundleManager>
{
    public const float unloadMaxTime = 30.0f;
    public const string bundleConfigName = "bundle_config.txt";
    public const string configName = "config";
    public const string dependenceName = "dependence";
    public const string sceneBundleDependenceSuffix = "_dependence";
    public const string sceneConfigBundleSuffix = "_config";
}

/// <summary>Every bundle rule of a build by bundle name.</summary>
public class BundleLayer : Dictionary<string, Bundle>
{
}

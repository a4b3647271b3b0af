/// <summary>A set of bundles of the earlier scheme, as indexes into its bundle list.</summary>
public class DependienceGroup
{
    public byte[]? bundleIndexs;
}

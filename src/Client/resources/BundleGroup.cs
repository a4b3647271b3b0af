/// <summary>A named set of bundles, with sub-groups.</summary>
public class BundleGroup
{
    /// <summary>
    /// Names looked up in BundleConfig.groups; unknown ones add nothing.
    /// </summary>
    public string[]? groups;
    public string[]? bundles;

    internal void Write(BinaryWriter writer)
    {
        RecordBinary.WriteTexts(writer, groups);
        RecordBinary.WriteTexts(writer, bundles);
    }

    /// <summary>
    /// Initializers run in written order, so groups must stay before bundles, matching Write.
    /// </summary>
    internal static BundleGroup Read(BinaryReader reader) =>
        new() { groups = RecordBinary.ReadTexts(reader), bundles = RecordBinary.ReadTexts(reader) };
}

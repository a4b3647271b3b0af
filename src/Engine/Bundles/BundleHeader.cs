namespace Engine.Bundles;

/// <summary>What a bundle file says about itself before any asset is read.</summary>
sealed record BundleHeader(string Name, string[] Dependencies, BundleHeader.Entry[] Entries, long DataStart)
{
    public sealed record Entry(string Name, string Kind, long Offset, long Length);
}

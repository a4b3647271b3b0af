namespace Engine.Bundles;

/// <summary>One asset to be written into a bundle: its name inside the bundle, its kind and its bytes.</summary>
public sealed record BundleArchiveEntry(string Name, string Kind, byte[] Data)
{
    /// <summary>An asset whose kind is its file extension ("Assets/ui/Main.prefab" is a ".prefab").</summary>
    public static BundleArchiveEntry FromName(string name, byte[] data) => new(name, KindOf(name), data);

    public static string KindOf(string assetName) => Path.GetExtension(assetName).ToLowerInvariant();
}

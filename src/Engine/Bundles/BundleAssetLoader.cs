namespace Engine.Bundles;

/// <summary>How the assets of one kind inside a bundle become objects of one type.</summary>
sealed record BundleAssetLoader(Type AssetType, Func<AssetBundle, string, byte[], Object?> Load);

namespace Engine;

/// <summary>An asynchronous load of an asset from a bundle; reading <see cref="asset"/> early finishes it at once.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    readonly AssetBundle bundle;
    readonly string assetName;
    readonly Type type;
    Object? loaded;

    internal AssetBundleRequest(AssetBundle bundle, string assetName, Type type)
    {
        this.bundle = bundle;
        this.assetName = assetName;
        this.type = type;
    }

    /// <summary>The asset, or null when the bundle lacks it (or was unloaded first).</summary>
    public Object? asset
    {
        get
        {
            if (!isDone) Step();
            return loaded;
        }
    }

    /// <summary>The loaded asset as a one-element array, or no element.</summary>
    public Object[] allAssets => asset is { } a ? [a] : [];

    internal override void Step()
    {
        if (isDone) return;
        loaded = bundle.IsUnloaded ? null : bundle.LoadAsset(assetName, type);
        Complete();
    }
}

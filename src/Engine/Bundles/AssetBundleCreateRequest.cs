namespace Engine;

/// <summary>An asynchronous open of a bundle file; reading <see cref="assetBundle"/> early finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    readonly string path;
    AssetBundle? bundle;

    internal AssetBundleCreateRequest(string path)
    {
        this.path = path;
    }

    /// <summary>The open bundle, or null when the file could not be opened.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone) Step();
            return bundle;
        }
    }

    internal override void Step()
    {
        if (isDone) return;
        bundle = AssetBundle.Open(path);
        Complete();
    }
}

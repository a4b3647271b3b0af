namespace Engine;

/// <summary>An asset that brings further assets with it (a texture its sprites), which load-all calls hand out too.</summary>
interface ISubAssetOwner
{
    IEnumerable<Object> SubAssets { get; }
}

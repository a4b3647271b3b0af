namespace Kits.Store;

/// <summary>A store configuration being built: the module and the game's products with their types.</summary>
public sealed class StoreSetup
{
    readonly List<(string Id, StoreProductType Type)> products = [];

    StoreSetup(StoreModule module) => Module = module;

    public static StoreSetup Create(StoreModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        return new StoreSetup(module);
    }

    public StoreModule Module { get; }

    public IReadOnlyList<(string Id, StoreProductType Type)> Products => products;

    /// <summary>Adds a product; adding an id again changes its type.</summary>
    public StoreSetup AddProduct(string id, StoreProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "No such product type.");
        products.RemoveAll(p => p.Id == id);
        products.Add((id, type));
        return this;
    }
}

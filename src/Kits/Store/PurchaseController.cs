namespace Kits.Store;

/// <summary>An initialised store: its products and the purchases started and confirmed through it.</summary>
public sealed class PurchaseController
{
    readonly Store store;
    readonly IPurchaseListener listener;
    readonly Dictionary<string, StoreProduct> products;

    internal PurchaseController(Store store, IPurchaseListener listener, IEnumerable<StoreProduct> products)
    {
        this.store = store;
        this.listener = listener;
        this.products = products.ToDictionary(p => p.id, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<StoreProduct> all => products.Values;

    /// <summary>The product of that id, or null when the store does not sell it.</summary>
    public StoreProduct? WithID(string? id) => id != null && products.TryGetValue(id, out var p) ? p : null;

    /// <summary>Starts a purchase; its outcome reaches the listener at a later frame.</summary>
    public void InitiatePurchase(StoreProduct product) => InitiatePurchase(product, null);

    public void InitiatePurchase(StoreProduct product, string? payload)
    {
        ArgumentNullException.ThrowIfNull(product);
        store.Purchase(this, listener, product, payload);
    }

    /// <summary>Closes the open purchase of the product: it is not offered again.</summary>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        store.Confirm(product.id);
    }
}

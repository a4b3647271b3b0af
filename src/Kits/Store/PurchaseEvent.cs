namespace Kits.Store;

/// <summary>A purchase the store hands its listener: the product, carrying the purchase's receipt.</summary>
public sealed record PurchaseEvent(StoreProduct purchasedProduct);

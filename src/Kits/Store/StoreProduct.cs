namespace Kits.Store;

/// <summary>A product of an initialised store: the game's id and type with the store's price and the last receipt.</summary>
public sealed class StoreProduct
{
    internal StoreProduct(string id, StoreProductType type, StoreListing listing)
    {
        this.id = id;
        this.type = type;
        localizedPrice = listing.Price;
        localizedPriceString = listing.PriceText;
        isoCurrencyCode = listing.Currency;
        availableToPurchase = listing.Available;
    }

    public string id { get; }
    public StoreProductType type { get; }
    public decimal localizedPrice { get; }
    public string localizedPriceString { get; }
    public string isoCurrencyCode { get; }
    public bool availableToPurchase { get; }

    /// <summary>The receipt of the purchase being processed, or null.</summary>
    public string? receipt { get; internal set; }

    public string? transactionID { get; internal set; }
}

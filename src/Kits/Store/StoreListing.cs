namespace Kits.Store;

/// <summary>What the store offers for one product id: its localized price and whether it can be bought now.</summary>
public sealed record StoreListing(decimal Price, string PriceText, string Currency, bool Available = true);

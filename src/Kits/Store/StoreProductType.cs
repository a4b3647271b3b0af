namespace Kits.Store;

/// <summary>What kind of goods a product is; the numbers are the ones the scripts pass.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

namespace Kits.Store;

/// <summary>A listener's answer to a purchase: finished now, or left open until it is confirmed.</summary>
public enum PurchaseAnswer
{
    Complete,
    Pending,
}

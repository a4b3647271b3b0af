namespace Kits.Store;

/// <summary>The store's platform extras; the desktop store has none, and the game only keeps this handle.</summary>
public sealed class PurchaseExtensions
{
    internal PurchaseExtensions()
    {
    }
}

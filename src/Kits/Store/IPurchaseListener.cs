namespace Kits.Store;

/// <summary>What the store reports to the game; called on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(PurchaseController controller, PurchaseExtensions extensions);

    void OnInitializeFailed(StoreInitFailure error);

    /// <summary>A bought product; answering <see cref="PurchaseAnswer.Pending"/> keeps it open, offered again on later
    /// starts, until the game confirms it.</summary>
    PurchaseAnswer ProcessPurchase(PurchaseEvent e);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason);
}

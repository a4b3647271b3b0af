namespace Kits.Store;

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailure
{
    StoreUnavailable,
    PendingAlready,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    Duplicate,
    Unknown,
}

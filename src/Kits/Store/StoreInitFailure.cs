namespace Kits.Store;

/// <summary>Why the store could not start.</summary>
public enum StoreInitFailure
{
    StoreUnavailable,
    NoProducts,
    AppUnknown,
}

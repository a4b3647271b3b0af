using Engine;
using Kits.Store;

/// <summary>
/// The store purchase manager: configures the store with the scripts' products, starts purchases and hands the
/// outcomes to two script callbacks. A purchase stays pending until the scripts confirm it (after checking the
/// receipt with the game server, say); the manager never confirms one itself.
/// </summary>
public class IAPManager : Singleton<IAPManager>, IPurchaseListener
{
    const string SuccessText = "AppNotKnown";

    public StoreSetup? builder;
    public PurchaseController? m_StoreController;
    public PurchaseExtensions? m_StoreExtensionProvider;
    public Action<bool, string>? initCallBack;
    public Action<string?, string?, string?>? purchaseCallBack;

    bool Initialized => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>Back to idle: a later answer of the store to an earlier start calls nothing.</summary>
    public void Reset()
    {
        builder = null;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        initCallBack = null;
        purchaseCallBack = null;
    }

    public void BeginInit() => builder = StoreSetup.Create(StoreModule.Standard);

    /// <summary>Adds a product by the scripts' type number: 0 consumable, 1 non-consumable, 2 subscription.</summary>
    public void AddProduct(string productId, int type)
    {
        if (!Enum.IsDefined((StoreProductType)type))
            throw new ArgumentOutOfRangeException(nameof(type), type, "A product type is 0 (consumable), 1 (non-consumable) or 2 (subscription).");
        AddProduct(productId, (StoreProductType)type);
    }

    public void AddProduct(string productId, StoreProductType type) => Building(nameof(AddProduct)).AddProduct(productId, type);

    public void EndInit(Action<bool, string>? initCallBack, Action<string?, string?, string?>? purchaseCallBack)
    {
        var setup = Building(nameof(EndInit));
        this.initCallBack = initCallBack;
        this.purchaseCallBack = purchaseCallBack;
        Store.Initialize(this, setup);
    }

    /// <summary>The product's localized price, or -1 before initialisation or for a product the store does not know.</summary>
    public float GetProductPrice(string productId)
    {
        if (!Initialized) return -1;
        var product = m_StoreController!.WithID(productId);
        return product == null ? -1 : (float)product.localizedPrice;
    }

    public void BuyProductID(string productId) => Buy(productId, null, false);

    public void BuyProductID(string productId, string? payload) => Buy(productId, payload, true);

    void Buy(string productId, string? payload, bool withPayload)
    {
        if (!Initialized)
        {
            Debug.Log("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.WithID(productId);
        if (product == null || !product.availableToPurchase)
        {
            Debug.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Debug.Log(string.Format("Purchasing product asychronously: '{0}'", product.id));
        if (withPayload) m_StoreController.InitiatePurchase(product, payload);
        else m_StoreController.InitiatePurchase(product);
    }

    /// <exception cref="InvalidOperationException">The store is not initialised.</exception>
    /// <exception cref="ArgumentException">The store does not know the product.</exception>
    public void ConfirmPendingPurchase(string productId)
    {
        if (!Initialized) throw new InvalidOperationException("IAPManager.ConfirmPendingPurchase: the store is not initialised");
        var product = m_StoreController!.WithID(productId)
                      ?? throw new ArgumentException($"IAPManager.ConfirmPendingPurchase: the store has no product '{productId}'", nameof(productId));
        m_StoreController.ConfirmPendingPurchase(product);
    }

    public void OnInitialized(PurchaseController controller, PurchaseExtensions extensions)
    {
        // a Reset came in between: this answer belongs to a start nobody waits for
        if (builder == null) return;
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        initCallBack?.Invoke(true, SuccessText);
    }

    public void OnInitializeFailed(StoreInitFailure error) => initCallBack?.Invoke(false, error.ToString());

    /// <summary>Hands the purchase to the scripts and leaves it pending: only the scripts confirm it.</summary>
    public PurchaseAnswer ProcessPurchase(PurchaseEvent e)
    {
        var product = e.purchasedProduct;
        purchaseCallBack?.Invoke(null, product.id, product.receipt);
        return PurchaseAnswer.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason) => purchaseCallBack?.Invoke(reason.ToString(), null, null);

    StoreSetup Building(string operation) =>
        builder ?? throw new InvalidOperationException($"IAPManager.{operation}: call BeginInit first");
}

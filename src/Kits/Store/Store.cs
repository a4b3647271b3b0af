using System.Text.Json;
using Engine;
using Engine.Threading;

namespace Kits.Store;

/// <summary>
/// The store purchase package as a desktop plays it. What it sells, whether it starts and how the next purchase ends
/// are set by whoever plays the store's side (a test, the sample game). Purchases the game leaves pending are kept
/// in the data folder and offered again on every later start until the game confirms them. Answers reach the
/// listener at a later frame, on the main thread.
/// </summary>
public sealed class Store
{
    /// <summary>The file in the data folder with the purchases not confirmed yet.</summary>
    public const string PendingFile = "store_pending.json";

    static readonly RuntimeScoped<Store> stores = new();

    readonly string pendingPath;
    readonly List<PendingPurchase> pending;
    readonly List<(string ProductId, string? Payload)> started = [];
    readonly Queue<PurchaseFailure> failures = new();

    Store(string dataPath)
    {
        pendingPath = Path.Combine(dataPath, PendingFile);
        pending = Load(pendingPath);
    }

    /// <summary>The running engine's store; made on first use with what the data folder kept.</summary>
    public static Store Current => stores.GetOrCreate(() => new Store(Application.persistentDataPath));

    /// <summary>
    /// Product id to what the store offers for it. While it is empty the store sells whatever the game asks for at
    /// <see cref="DefaultListing"/>, so a game run on a desktop can buy; once anything is listed, only that is sold.
    /// </summary>
    public Dictionary<string, StoreListing> Catalogue { get; } = new(StringComparer.Ordinal);

    /// <summary>What an empty catalogue offers for every product the game asks for.</summary>
    public static readonly StoreListing DefaultListing = new(1.0m, "¥1.00", "CNY");

    /// <summary>When set, every start fails for this reason.</summary>
    public StoreInitFailure? InitFailure { get; set; }

    public IReadOnlyList<PendingPurchase> Pending => pending;

    /// <summary>Every purchase started, with its payload, in order.</summary>
    public IReadOnlyList<(string ProductId, string? Payload)> Started => started;

    /// <summary>The next purchase ends with this failure instead of going through (one per call, in order).</summary>
    public void FailNextPurchase(PurchaseFailure reason) => failures.Enqueue(reason);

    /// <summary>Starts the store with the setup's products; the listener hears at a later frame.</summary>
    public static void Initialize(IPurchaseListener listener, StoreSetup setup)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(setup);
        var store = Current;
        var wanted = setup.Products.ToArray();
        Dispatcher.QueueOnMainThread(() => store.Start(listener, wanted));
    }

    void Start(IPurchaseListener listener, (string Id, StoreProductType Type)[] wanted)
    {
        if (InitFailure is { } failure)
        {
            listener.OnInitializeFailed(failure);
            return;
        }
        var products = Catalogue.Count == 0
            ? wanted.DistinctBy(p => p.Id).Select(p => new StoreProduct(p.Id, p.Type, DefaultListing)).ToList()
            : wanted.Where(p => Catalogue.ContainsKey(p.Id)).Select(p => new StoreProduct(p.Id, p.Type, Catalogue[p.Id])).ToList();
        if (products.Count == 0)
        {
            listener.OnInitializeFailed(StoreInitFailure.NoProducts);
            return;
        }
        var controller = new PurchaseController(this, listener, products);
        listener.OnInitialized(controller, new PurchaseExtensions());
        // what an earlier run left open is offered again
        foreach (var open in pending.ToArray())
        {
            if (controller.WithID(open.ProductId) is not { } product) continue;
            product.receipt = open.Receipt;
            product.transactionID = open.TransactionId;
            if (listener.ProcessPurchase(new PurchaseEvent(product)) == PurchaseAnswer.Complete) Confirm(open.ProductId);
        }
    }

    internal void Purchase(PurchaseController controller, IPurchaseListener listener, StoreProduct product, string? payload)
    {
        started.Add((product.id, payload));
        Dispatcher.QueueOnMainThread(() =>
        {
            if (!product.availableToPurchase) listener.OnPurchaseFailed(product, PurchaseFailure.ProductUnavailable);
            else if (pending.Any(p => p.ProductId == product.id)) listener.OnPurchaseFailed(product, PurchaseFailure.PendingAlready);
            else if (failures.TryDequeue(out var reason)) listener.OnPurchaseFailed(product, reason);
            else Complete(listener, product, payload);
        });
    }

    void Complete(IPurchaseListener listener, StoreProduct product, string? payload)
    {
        var transaction = Guid.NewGuid().ToString("N");
        var receipt = JsonSerializer.Serialize(new { store = "desktop", productId = product.id, transactionId = transaction, payload });
        pending.Add(new PendingPurchase(product.id, transaction, payload, receipt));
        // kept before the game hears of it: a crash in between must not lose a paid purchase
        Save();
        product.receipt = receipt;
        product.transactionID = transaction;
        if (listener.ProcessPurchase(new PurchaseEvent(product)) == PurchaseAnswer.Complete) Confirm(product.id);
    }

    internal void Confirm(string productId)
    {
        if (pending.RemoveAll(p => p.ProductId == productId) > 0) Save();
    }

    void Save()
    {
        try
        {
            Engine.Files.AtomicFile.WriteAllText(pendingPath, JsonSerializer.Serialize(pending, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the store could not keep its open purchases in {pendingPath}: {e.Message}");
        }
    }

    static List<PendingPurchase> Load(string path)
    {
        if (!File.Exists(path)) return [];
        try
        {
            return JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Debug.LogError($"the store's open purchases in {path} are unreadable and are ignored: {e.Message}");
            return [];
        }
    }
}

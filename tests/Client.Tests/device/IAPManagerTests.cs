using Engine;
using Engine.Testing;
using Kits.Store;
using LuaBinding;
using Xunit;

namespace Client.Tests.device;

/// <summary>
/// Store purchases as the scripts run them: products configured from Lua, prices, purchases and their callbacks,
/// and purchases left pending across restarts of the program (a fresh engine on the same data folder).
/// </summary>
public sealed class IAPManagerTests : IDisposable
{
    readonly TempFolder data = new();
    HeadlessRun run = null!;
    LuaState lua = null!;

    public IAPManagerTests() => Start();

    /// <summary>One run of the program: its engine and store on the shared data folder, the manager idle, a Lua state.</summary>
    void Start()
    {
        run = new HeadlessRun(dataPath: data.Path);
        Store.Current.Catalogue["gem_60"] = new StoreListing(6.0m, "¥6.00", "CNY");
        Store.Current.Catalogue["month_card"] = new StoreListing(30.0m, "¥30.00", "CNY");
        Store.Current.Catalogue["sold_out"] = new StoreListing(1.0m, "¥1.00", "CNY", Available: false);
        IAPManager.instance.Reset();
        lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.DoString("""
            got = {}
            iap = IAPManager.instance
            function Init()
                iap:BeginInit()
                iap:AddProduct("gem_60", 0)
                iap:AddProduct("month_card", 2)
                iap:AddProduct("sold_out", 1)
                iap:EndInit(function(ok, text) got[#got + 1] = "init:" .. tostring(ok) .. ":" .. text end,
                    function(err, id, receipt) got[#got + 1] = "buy:" .. tostring(err) .. ":" .. tostring(id) .. ":" .. tostring(receipt ~= nil) end)
            end
            """);
    }

    void Restart()
    {
        lua.Dispose();
        run.Dispose();
        Start();
    }

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
        IAPManager.instance.Reset();
        data.Dispose();
    }

    string Got() => string.Join(",", lua.DoString("return unpack(got)"));

    void InitStore()
    {
        lua.DoString("Init()");
        run.Step(2);
    }

    // must: prices are -1 before initialisation and for unknown products, and the store's prices after
    [Fact]
    public void PricesBeforeAndAfterInitialisation()
    {
        lua.DoString("iap:BeginInit() iap:AddProduct('gem_60', 0)");
        Assert.Equal(new object?[] { -1.0 }, lua.DoString("return iap:GetProductPrice('gem_60')"));
        InitStore();

        Assert.Equal("init:true:AppNotKnown", Got());
        Assert.Equal(new object?[] { 6.0, 30.0, -1.0 },
            lua.DoString("return iap:GetProductPrice('gem_60'), iap:GetProductPrice('month_card'), iap:GetProductPrice('not_added')"));
        Assert.Equal(StoreProductType.Subscription, IAPManager.instance.m_StoreController!.WithID("month_card")!.type);
    }

    // a store nobody stocked (the program on a desktop) sells what the game configures, so the scripts' purchases
    // run through as on a phone; products the game did not add are still refused
    [Fact]
    public void AnUnstockedStoreSellsWhatTheGameConfigures()
    {
        Store.Current.Catalogue.Clear();
        InitStore();
        lua.DoString("iap:BuyProductID('not_added') iap:BuyProductID('gem_60')");
        run.Step(2);

        Assert.Equal("init:true:AppNotKnown,buy:nil:gem_60:true", Got());
        Assert.Equal(new object?[] { 1.0, -1.0 }, lua.DoString("return iap:GetProductPrice('month_card'), iap:GetProductPrice('not_added')"));
        Assert.Equal("gem_60", Assert.Single(Store.Current.Pending).ProductId);
    }

    // must: refused purchases write their log line and start nothing
    [Theory]
    [InlineData(false, "gem_60", "BuyProductID FAIL. Not initialized.")]
    [InlineData(true, "not_added", "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    [InlineData(true, "sold_out", "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    public void RefusedPurchasesAreLoggedAndStartNothing(bool initialise, string product, string line)
    {
        if (initialise) InitStore();
        lua.DoString($"iap:BuyProductID('{product}')");
        run.Step(2);

        Assert.Contains(run.LogsOf(LogType.Log), l => l.Message == line);
        Assert.Empty(Store.Current.Started);
        Assert.DoesNotContain("buy:", Got());
    }

    // must: a purchase calls back once with the id and receipt, stays pending across restarts of the program (offered
    // again on each start) until the script confirms it, and is never confirmed by the client itself
    [Fact]
    public void APurchaseStaysPendingAcrossARestartUntilConfirmed()
    {
        InitStore();
        lua.DoString("iap:BuyProductID('gem_60', 'order-7')");
        run.Step(2);
        Assert.Equal("init:true:AppNotKnown,buy:nil:gem_60:true", Got());
        Assert.Contains(run.LogsOf(LogType.Log), l => l.Message == "Purchasing product asychronously: 'gem_60'");
        Assert.Equal(("gem_60", "order-7"), Assert.Single(Store.Current.Started));
        var receipt = IAPManager.instance.m_StoreController!.WithID("gem_60")!.receipt!;
        Assert.Contains("order-7", receipt);

        Restart();
        InitStore();
        Assert.Equal("init:true:AppNotKnown,buy:nil:gem_60:true", Got());
        Assert.Equal(receipt, Assert.Single(Store.Current.Pending).Receipt);

        lua.DoString("iap:ConfirmPendingPurchase('gem_60')");
        Restart();
        InitStore();
        Assert.Equal("init:true:AppNotKnown", Got());
        Assert.Empty(Store.Current.Pending);
    }

    // must: a purchase that fails hands the store's reason to the script, with no id and no receipt
    [Theory]
    [InlineData(PurchaseFailure.UserCancelled)]
    [InlineData(PurchaseFailure.PaymentDeclined)]
    public void AFailedPurchaseHandsOverTheReason(PurchaseFailure reason)
    {
        InitStore();
        Store.Current.FailNextPurchase(reason);
        lua.DoString("iap:BuyProductID('month_card')");
        run.Step(2);

        Assert.Equal($"init:true:AppNotKnown,buy:{reason}:nil:false", Got());
        Assert.Empty(Store.Current.Pending);
    }

    // must: a second purchase of a product still pending is refused by the store
    [Fact]
    public void APendingProductCannotBeBoughtAgain()
    {
        InitStore();
        lua.DoString("iap:BuyProductID('gem_60')");
        run.Step(2);
        lua.DoString("iap:BuyProductID('gem_60')");
        run.Step(2);

        Assert.EndsWith("buy:nil:gem_60:true,buy:PendingAlready:nil:false", Got());
    }

    // must: after Reset, the store's late answers call nothing: a late success leaves the manager idle, a late failure
    // or purchase has no callback to call
    [Fact]
    public void LateStoreAnswersAfterResetCallNothing()
    {
        lua.DoString("Init() iap:Reset()");
        run.Step(2);
        Assert.Equal("", Got());
        Assert.Null(IAPManager.instance.m_StoreController);

        Store.Current.InitFailure = StoreInitFailure.StoreUnavailable;
        lua.DoString("Init() iap:Reset()");
        run.Step(2);
        Store.Current.InitFailure = null;
        InitStore();
        lua.DoString("iap:BuyProductID('gem_60') iap:Reset()");
        run.Step(2);

        Assert.Equal("init:true:AppNotKnown", Got());
        Assert.Empty(run.LogsOf(LogType.Exception));
        Assert.Empty(run.LogsOf(LogType.Error));
        Assert.Single(Store.Current.Pending);
    }

    // must: a store that cannot start hands the reason's name to the script
    [Fact]
    public void AFailedStartHandsOverTheReason()
    {
        Store.Current.InitFailure = StoreInitFailure.StoreUnavailable;
        InitStore();
        Assert.Equal("init:false:StoreUnavailable", Got());
    }

    // must: misuse fails to the calling script with a message that says what is wrong
    [Theory]
    [InlineData("iap:ConfirmPendingPurchase('gem_60')", "not initialised")]
    [InlineData("iap:AddProduct('gem_60', 0)", "call BeginInit first")]
    [InlineData("iap:BeginInit() iap:AddProduct('gem_60', 3)", "A product type is 0")]
    public void MisuseFailsToTheScript(string chunk, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString(chunk));
        Assert.Contains(message, e.Message);
    }
}

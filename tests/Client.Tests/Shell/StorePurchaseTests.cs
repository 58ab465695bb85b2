/*
 * Exercises the in-app purchase component IAPStore against a fake store service, without any real
 * billing. The constructor puts TestStore into PurchaseServices.Current and clears the static
 * Instance and Initialized. Started then calls Init and steps two frames, until the component has
 * registered itself as the listener. From there a test plays the store's part, calling
 * OnInitialized, ProcessPurchase or a failure method directly. Results are read from the
 * callbacks, from the purchases the fake recorded and from the Errors log, which also holds plain
 * progress messages.
 */
using System.Collections;
using Engine;

namespace Client.Tests.Shell;

/// <summary>The store component against a store service the test drives.</summary>
public sealed class StorePurchaseTests : ShellTest
{
    /// <summary>A store service that records what the shell asks and lets the test answer.</summary>
    sealed class TestStore : IPurchaseService, IPurchaseController, IPurchaseExtensions
    {
        /// <summary>
        /// Stays null until Initialize is reached, so null shows that start-up stopped earlier.
        /// </summary>
        public IPurchaseListener? Listener;
        public PurchaseConfiguration? Configuration;
        public readonly List<string> Purchases = new();
        /// <summary>
        /// Filled from the configuration in Initialize, so FindProduct returns null for an id the
        /// component did not register, such as "other.item".
        /// </summary>
        public readonly Dictionary<string, StoreProduct> Products = new();
        /// <summary>
        /// Must be set before the second step of InitializeCore, where it is read.
        /// </summary>
        public bool FailCore;

        /// <summary>
        /// As an iterator it runs nothing when called. The yield delays the failure to the second
        /// step, so the exception comes out of the routine's stepping and not out of Init.
        /// </summary>
        public IEnumerator InitializeCore(string environment)
        {
            Assert.Equal("production", environment);
            yield return null;
            if (FailCore) throw new InvalidOperationException("core down");
        }

        public void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration)
        {
            Listener = listener;
            Configuration = configuration;
            foreach (var p in configuration.Products) Products[p.Id] = new StoreProduct(p.Id, "store-" + p.Id, true);
        }

        public StoreProduct? FindProduct(string id) => Products.GetValueOrDefault(id);

        /// <summary>
        /// Only records the request. No result follows by itself; a test that wants one calls
        /// ProcessPurchase or OnPurchaseFailed.
        /// </summary>
        public void InitiatePurchase(StoreProduct product) => Purchases.Add(product.id);
    }

    readonly TestStore _store = new();
    readonly List<string> _initAnswers = new();

    public StorePurchaseTests()
    {
        // IAPStore keeps its state in statics, which outlive a test instance, so they are cleared
        // here and again in Dispose.
        PurchaseServices.Current = _store;
        IAPStore.Instance = null;
        IAPStore.Initialized = false;
    }

    public override void Dispose()
    {
        PurchaseServices.Current = new UnavailablePurchaseService();
        IAPStore.Instance = null;
        IAPStore.Initialized = false;
        base.Dispose();
    }

    /// <summary>
    /// Brings the component to the point where it waits for the store's answer. The first frames
    /// get it past the single yield in InitializeCore; the listener check fails here if
    /// registration did not happen. The store is not initialised yet: a test must still call
    /// OnInitialized or OnInitializeFailed.
    /// </summary>
    IAPStore Started()
    {
        IAPStore.Init(s => _initAnswers.Add("ok:" + s), f => _initAnswers.Add("fail:" + f));
        Frame();
        Frame();
        Assert.NotNull(_store.Listener);
        return IAPStore.Instance!;
    }

    /// <summary>
    /// Pads by fixed text, so it fits single digits: Item(2) ends in ".item_002", but 10 would give
    /// ".item_0010".
    /// </summary>
    static string Item(int n) => IAPStore.item_prefix + ".item_00" + n;

    [Fact]
    public void StartAsksForTheSixConsumablesWithTheSameIdInBothStores()
    {
        Started();
        var products = _store.Configuration!.Products;
        // Compares in order as well as content: item_001 up to item_006.
        Assert.Equal(Enumerable.Range(1, 6).Select(Item), products.Select(p => p.Id));
        Assert.All(products, p =>
        {
            Assert.Equal(ProductKind.Consumable, p.Kind);
            Assert.Equal(p.Id, p.StoreIds["GooglePlay"]);
            Assert.Equal(p.Id, p.StoreIds["AppleAppStore"]);
        });
        Assert.Equal("IAPGo", IAPStore.Instance!.gameObject.name);
        Assert.Contains("IAPStore Start!", Errors);
    }

    [Fact]
    public void ASecondInitKeepsTheFirstCallbacks()
    {
        var store = Started();
        IAPStore.Init(s => _initAnswers.Add("second"), f => _initAnswers.Add("second"));
        // Both calls log the init line, hence two, but the second goes no further than "Already
        // Inited". The answer below therefore comes from the first pair of callbacks.
        Assert.Equal(2, Errors.Count(e => e == "IAPStore init!"));
        Assert.Contains("Already Inited", Errors);
        store.OnInitialized(_store, _store);
        Assert.Equal(["ok:IAP OnInitialized: PASS"], _initAnswers);
    }

    [Fact]
    public void APurchaseStartedFromTheSuccessCallbackGoesThrough()
    {
        var store = Started();
        // Replaces the success callback with one that buys from inside OnInitialized. It passes
        // only if the component is ready to sell before it calls back; otherwise BuyItem would
        // take its "Not initialized" path.
        store.onInitSuc = _ => store.BuyItem(Item(2), _ => { }, _ => { });
        store.OnInitialized(_store, _store);
        Assert.True(IAPStore.Initialized);
        Assert.Equal([Item(2)], _store.Purchases);
        Assert.Contains($"IAP Purchasing product asychronously: '{Item(2)}'", Errors);
    }

    [Fact]
    public void BuyingBeforeInitialisationFailsAtOnce()
    {
        var store = Started();
        string? failure = null;
        // No frame is stepped before the check, so the failure callback has to run inside BuyItem
        // itself.
        store.BuyItem(Item(1), _ => Assert.Fail("purchased"), f => failure = f);
        Assert.Equal("IAP BuyProductID FAIL. Not initialized.", failure);
        Assert.Empty(_store.Purchases);
    }

    [Fact]
    public void BuyingAnUnknownProductLogsAndCallsNothing()
    {
        var store = Started();
        store.OnInitialized(_store, _store);
        // Neither callback may run for an unknown id; the log line is the sole sign of the
        // refusal.
        store.BuyItem("other.item", _ => Assert.Fail("purchased"), _ => Assert.Fail("failed"));
        Assert.Contains("IAP BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", Errors);
        Assert.Empty(_store.Purchases);
    }

    [Fact]
    public void AResultGoesToTheNewestCallbacksAndCompletesEvenForAnUnlistedProduct()
    {
        var store = Started();
        store.OnInitialized(_store, _store);
        var got = new List<string>();
        // Leaves two purchases open at once. The second BuyItem replaces the callbacks of the
        // first, so both results below, even the one for "gift.item", arrive as "new:".
        store.BuyItem(Item(1), p => got.Add("old:" + p), _ => { });
        store.BuyItem(Item(3), p => got.Add("new:" + p), _ => { });

        var listed = store.ProcessPurchase(new PurchaseEvent(new StoreProduct(Item(3), "s3", true)));
        var unlisted = store.ProcessPurchase(new PurchaseEvent(new StoreProduct("gift.item", "g", true)));

        Assert.Equal(PurchaseProcessing.Complete, listed);
        Assert.Equal(PurchaseProcessing.Complete, unlisted);
        Assert.Equal(["new:" + Item(3), "new:gift.item"], got);
        // Two results were processed, but just one PASS line may be logged.
        Assert.Single(Errors, e => e.StartsWith("ProcessPurchase: PASS"));
    }

    [Theory]
    [InlineData(StoreInitFailure.PurchasingUnavailable, "IAP Billing disabled!")]
    [InlineData(StoreInitFailure.NoProductsAvailable, "IAP No products available for purchase!")]
    [InlineData(StoreInitFailure.AppNotKnown, "IAP Is your App correctly uploaded on the relevant publisher console?")]
    [InlineData((StoreInitFailure)7, "7")]
    public void InitialisationFailuresReachTheFailureCallback(StoreInitFailure reason, string text)
    {
        var store = Started();
        // A known reason is turned into a sentence. The undefined value 7 has no sentence, so the
        // callback gets its number as text.
        store.OnInitializeFailed(reason);
        Assert.Equal(["fail:" + text], _initAnswers);
        Assert.Contains("IAP OnInitializeFailed reason = " + reason, Errors);
        // The sentence is also logged on its own for reasons up to AppNotKnown; for 7 the expected
        // count is 0.
        Assert.Equal(reason <= StoreInitFailure.AppNotKnown ? 1 : 0, Errors.Count(e => e == text));

        // The overload with a message skips the sentences and joins both parts, for example
        // "NoProductsAvailable---why".
        store.OnInitializeFailed(reason, "why");
        Assert.Equal("fail:" + reason + "---why", _initAnswers[^1]);
        Assert.False(IAPStore.Initialized);
    }

    [Fact]
    public void PurchaseFailuresWithAReasonReachTheCallbackAndWithADescriptionOnlyTheLog()
    {
        var store = Started();
        store.OnInitialized(_store, _store);
        var failures = new List<string>();
        store.BuyItem(Item(4), _ => { }, failures.Add);

        // The two overloads differ: the one taking a bare reason calls back and logs, the one
        // taking a description only logs. The text names 'gp-4', the second constructor argument,
        // and not the product id.
        store.OnPurchaseFailed(new StoreProduct(Item(4), "gp-4", true), PurchaseFailure.UserCancelled);
        store.OnPurchaseFailed(new StoreProduct(Item(4), "gp-4", true), new PurchaseFailureDescription(Item(4), PurchaseFailure.PaymentDeclined, "card"));

        const string text = "OnPurchaseFailed: FAIL. Product: 'gp-4', PurchaseFailureReason: UserCancelled";
        Assert.Equal([text], failures);
        Assert.Contains(text, Errors);
        Assert.Contains("OnPurchaseFailed=>card", Errors);
        Assert.Contains("OnPurchaseFailed=>PaymentDeclined", Errors);
    }

    [Fact]
    public void ACoreThatFailsLeavesTheStoreUninitialisedWithoutCallbacks()
    {
        // The core throws on its second step, before Initialize is called, so the listener stays
        // null and neither callback learns of it.
        _store.FailCore = true;
        IAPStore.Init(s => _initAnswers.Add(s), f => _initAnswers.Add(f));
        Frame();
        Frame();
        Assert.Null(_store.Listener);
        Assert.Empty(_initAnswers);
        Assert.Contains(Errors, e => e.Contains("core down"));
    }

    [Fact]
    public void WithoutAStoreServiceInitialisationFailsOnTheNextFrame()
    {
        // Overrides the fake that the constructor installed. The failure must arrive on the second
        // frame and not the first, so callers see it asynchronously even when there is no service.
        PurchaseServices.Current = new UnavailablePurchaseService();
        IAPStore.Init(s => _initAnswers.Add("ok"), f => _initAnswers.Add("fail:" + f));
        Frame();
        Assert.Empty(_initAnswers);
        Frame();
        Assert.Equal(["fail:IAP Billing disabled!"], _initAnswers);
    }

    [Fact]
    public void APurchaseTheClientLogicDidNotTakeIsHandedOverAfterARestart()
    {
        var store = Started();
        store.OnInitialized(_store, _store);
        // The callback throws while handling the purchase. ProcessPurchase must still return
        // Complete, and the purchase survives in IAPPending.json.
        store.BuyItem(Item(5), _ => throw new InvalidOperationException("crashed while handling"), _ => { });
        var product = new StoreProduct(Item(5), "s5", true) { transactionID = "T-1", receipt = "R-1" };
        Assert.Equal(PurchaseProcessing.Complete, store.ProcessPurchase(new PurchaseEvent(product)));
        Assert.True(File.Exists(Path.Combine(Data, "IAPPending.json")));

        // The next run: a new store, the same data folder.
        Engine.Object.DestroyImmediate(store.gameObject);
        // Cleared so that the listener check in Started proves the new component registered, and
        // so that Purchases holds requests of the second run only.
        _store.Listener = null;
        _store.Purchases.Clear();
        store = Started();
        store.OnInitialized(_store, _store);
        var got = new List<StoreProduct>();
        // No ProcessPurchase is called in this run, so what reaches this callback is the saved
        // purchase of item 5, although item 1 is being bought.
        store.BuyItem(Item(1), p => got.Add((StoreProduct)p), _ => { });

        var handed = Assert.Single(got);
        Assert.Equal((Item(5), "T-1", "R-1"), (handed.id, handed.transactionID, handed.receipt));
        // Handing over the old purchase does not swallow the new one: item 1 is still requested
        // from the store.
        Assert.Equal([Item(1)], _store.Purchases);

        // Taken once: the next purchase does not hand it over again.
        store.BuyItem(Item(1), p => got.Add((StoreProduct)p), _ => { });
        Assert.Single(got);
    }
}

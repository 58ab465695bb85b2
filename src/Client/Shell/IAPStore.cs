/*
 * Control runs from Init, which creates the component, through Start and StartStore, which bring
 * up the service core and register the products, to OnInitialized, which stores the controller
 * that BuyItem needs. A purchase comes back through ProcessPurchase, is recorded in Pending, and
 * leaves that record only after the callback given to BuyItem has returned without an exception.
 * Records left over are offered again by HandOverPending, on initialization and at the start of
 * each accepted BuyItem call. Instance and Initialized are static, while the callbacks, controller
 * and pending list belong to the component.
 */
using System.Collections;
using Engine;

/// <summary>
/// Sells the game's consumable items through the platform's store service and hands each
/// purchased product to the client logic.
/// </summary>
public sealed class IAPStore : Behaviour, IPurchaseListener
{
    public static string item_prefix = "mvrolendak";
    public static IAPStore? Instance;
    /// <summary>
    /// True from OnInitialized until the current instance is destroyed; BuyItem refuses to run
    /// while it is false.
    /// </summary>
    public static bool Initialized;

    public string environment = "production";
    public IPurchaseController? controller;
    public IPurchaseExtensions? extensions;
    public List<IAPItem> items = new();
    /// <summary>
    /// Replaced by each BuyItem call, even with null. While it is null, purchases stay in Pending
    /// instead of being delivered.
    /// </summary>
    public Action<object>? onItemPurchased;
    public Action<string>? onItemFailed;
    public Action<string>? onInitSuc;
    public Action<string>? onInitFailed;

    /// <summary>Purchases handed in by the store but not yet taken by the client logic.</summary>
    PendingPurchases? _pending;

    /// <summary>
    /// Returns before the store is ready: the outcome arrives later through the two callbacks.
    /// While an instance exists, a further call only logs, and its callbacks are not kept.
    /// </summary>
    public static void Init(Action<string>? success, Action<string>? failure)
    {
        Debug.LogError("IAPStore init!");
        if (Instance != null)
        {
            Debug.LogError("Already Inited");
            return;
        }
        var go = new GameObject("IAPGo");
        var store = go.AddComponent<IAPStore>();
        Instance = store;
        store.onInitSuc = success;
        store.onInitFailed = failure;
    }

    /// <summary>
    /// Builds six products, from item_prefix + ".item_001" to ".item_006", each using one id for
    /// both stores. The prefix is read here, so a different one must be set before Start runs. The
    /// "00" is fixed text, so a tenth item would become "item_0010".
    /// </summary>
    public void InitItems()
    {
        items.Clear();
        for (var i = 1; i <= 6; i++)
        {
            var id = item_prefix + ".item_00" + i;
            items.Add(new IAPItem
            {
                productID = id,
                stioreIDs = new Dictionary<string, string> { ["GooglePlay"] = id, ["AppleAppStore"] = id },
            });
        }
    }

    protected override void Start() => StartCoroutine(StartStore());

    IEnumerator StartStore()
    {
        DontDestroyOnLoad(gameObject);
        Instance = this;
        InitItems();
        Debug.LogError("IAPStore Start!");

        var service = PurchaseServices.Current;
        var core = Guard(service.InitializeCore(environment));
        while (core.MoveNext()) yield return core.Current;
        // MoveNext returns false both for a normal end and for an exception, so Failed is what
        // tells them apart here.
        if (core.Failed) yield break;

        try
        {
            var configuration = new PurchaseConfiguration();
            foreach (var item in items)
            {
                Debug.LogError(configuration.ToString());
                Debug.LogError(item.productID);
                configuration.AddProduct(item.productID, ProductKind.Consumable, item.stioreIDs);
            }
            // Products must be in the configuration before this call. The component passes itself
            // as listener, so the result arrives in OnInitialized or OnInitializeFailed.
            service.Initialize(this, configuration);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
    }

    /// <summary>A routine whose failure is logged and ends it, since an iterator cannot catch around a yield.</summary>
    static GuardedRoutine Guard(IEnumerator inner) => new(inner);

    sealed class GuardedRoutine(IEnumerator inner) : IEnumerator
    {
        public bool Failed { get; private set; }
        public object? Current => inner.Current;

        public bool MoveNext()
        {
            try
            {
                return inner.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogError(e.ToString());
                Failed = true;
                return false;
            }
        }

        public void Reset() => inner.Reset();
    }

    public void BuyItem(string productId, Action<object>? purchased, Action<string>? failed)
    {
        // Stored ahead of the readiness check, so a refused call also replaces the previous
        // callbacks.
        onItemPurchased = purchased;
        onItemFailed = failed;
        if (!Initialized || controller is null)
        {
            const string notInitialized = "IAP BuyProductID FAIL. Not initialized.";
            failed?.Invoke(notInitialized);
            Debug.LogError(notInitialized);
            return;
        }
        // Earlier undelivered purchases go to the callback just stored, before the new purchase
        // starts.
        HandOverPending();
        var product = controller.FindProduct(productId);
        if (product is not null && product.availableToPurchase)
        {
            Debug.LogError(string.Format("IAP Purchasing product asychronously: '{0}'", product.id));
            controller.InitiatePurchase(product);
        }
        else
        {
            Debug.LogError("IAP BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        }
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription failure)
    {
        Debug.LogError("OnPurchaseFailed=>" + failure.message);
        Debug.LogError("OnPurchaseFailed=>" + failure.reason);
    }

    public void OnInitializeFailed(StoreInitFailure reason)
    {
        Debug.LogError("IAP OnInitializeFailed reason = " + reason);
        var text = reason switch
        {
            StoreInitFailure.PurchasingUnavailable => "IAP Billing disabled!",
            StoreInitFailure.NoProductsAvailable => "IAP No products available for purchase!",
            StoreInitFailure.AppNotKnown => "IAP Is your App correctly uploaded on the relevant publisher console?",
            _ => null,
        };
        if (text is not null) Debug.LogError(text);
        // A reason without its own text is passed on by its enum name, so the callback never
        // receives null.
        onInitFailed?.Invoke(text ?? reason.ToString());
    }

    public void OnInitializeFailed(StoreInitFailure reason, string message) =>
        onInitFailed?.Invoke(reason + "---" + message);

    public PurchaseProcessing ProcessPurchase(PurchaseEvent purchase)
    {
        Debug.LogError("IAP ProcessPurchase");
        var product = purchase.purchasedProduct;
        // The match only affects logging: a product missing from items is still recorded and
        // delivered.
        foreach (var item in items)
        {
            if (string.Equals(item.productID, product.id, StringComparison.Ordinal))
                Debug.LogError(string.Format("ProcessPurchase: PASS. Product: '{0}'", product.id));
        }
        // Written down before the store is told the purchase is complete: if the client logic never
        // gets it (no callback yet, a crash in between), it is handed over at the next chance.
        var record = Pending.Add(product);
        Deliver(record, product);
        // Complete is returned even if the callback was absent or threw, because the record in
        // Pending then carries the delivery.
        return PurchaseProcessing.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason)
    {
        var text = string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.storeSpecificId, reason);
        onItemFailed?.Invoke(text);
        Debug.LogError(text);
    }

    public void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions)
    {
        Debug.LogError("IAP OnInitialized: PASS");
        // The store is usable before anyone hears of it, so a purchase started from the success
        // callback goes through.
        this.controller = controller;
        this.extensions = extensions;
        Initialized = true;
        onInitSuc?.Invoke("IAP OnInitialized: PASS");
        HandOverPending();
    }

    /// <summary>
    /// Loaded from the persistent data folder on first use, then shared by recording, delivery and
    /// removal.
    /// </summary>
    PendingPurchases Pending => _pending ??= PendingPurchases.Load(Path.Combine(Application.persistentDataPath, PendingPurchases.FileName));

    void HandOverPending()
    {
        if (onItemPurchased is null) return;
        // Deliver removes records during this loop, hence the snapshot. The product is rebuilt
        // from the saved product id, transaction id and receipt.
        foreach (var record in Pending.Snapshot())
        {
            Deliver(record, new StoreProduct(record.ProductId, record.ProductId, true)
            {
                transactionID = record.TransactionId,
                receipt = record.Receipt,
            });
        }
    }

    void Deliver(PendingPurchases.Record record, StoreProduct product)
    {
        var callback = onItemPurchased;
        if (callback is null) return;
        try
        {
            callback(product);
        }
        catch (Exception e)
        {
            // Kept for the next hand-over: the client logic did not take it.
            Debug.LogException(e);
            return;
        }
        // Reached only when the callback returned normally; removing the record earlier would lose
        // a purchase whose callback throws.
        Pending.Remove(record);
    }

    protected override void OnDestroy()
    {
        // Only the current instance clears the static state, so destroying another one leaves the
        // active store usable. Afterwards Init can create a new store.
        if (Instance == this)
        {
            Instance = null;
            Initialized = false;
        }
    }
}

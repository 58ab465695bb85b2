using System.Collections;
using System.Text;
using Engine;

// The store-purchase service the shell talks to. A phone build plugs a platform store in here;
// the desktop has none, so the default answers every initialisation with "unavailable".

public enum StoreInitFailure
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

public enum PurchaseFailure
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

public enum ProductKind
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>What the service tells the shell after handing it a purchase.</summary>
public enum PurchaseProcessing
{
    /// <summary>The purchase is done with and consumed.</summary>
    Complete,
    /// <summary>Keep the purchase open; the service hands it in again later.</summary>
    Pending,
}

/// <summary>A product as the store service knows it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, string storeSpecificId, bool availableToPurchase)
    {
        this.id = id;
        this.storeSpecificId = storeSpecificId;
        this.availableToPurchase = availableToPurchase;
    }

    public string id { get; }
    public string storeSpecificId { get; }
    public bool availableToPurchase { get; set; }
    /// <summary>The store's id of the purchase that handed this product in; null outside a purchase.</summary>
    public string? transactionID { get; set; }
    /// <summary>The store's receipt text of that purchase.</summary>
    public string? receipt { get; set; }

    public override string ToString() => id;
}

public sealed class PurchaseEvent
{
    public PurchaseEvent(StoreProduct purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public StoreProduct purchasedProduct { get; }
}

public sealed class PurchaseFailureDescription
{
    public PurchaseFailureDescription(string productId, PurchaseFailure reason, string message)
    {
        this.productId = productId;
        this.reason = reason;
        this.message = message;
    }

    public string productId { get; }
    public PurchaseFailure reason { get; }
    public string message { get; }
}

/// <summary>The products one store initialisation asks for.</summary>
public sealed class PurchaseConfiguration
{
    public readonly record struct Entry(string Id, ProductKind Kind, IReadOnlyDictionary<string, string> StoreIds);

    readonly List<Entry> _products = new();

    public IReadOnlyList<Entry> Products => _products;

    public PurchaseConfiguration AddProduct(string id, ProductKind kind, IReadOnlyDictionary<string, string> storeIds)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        _products.Add(new Entry(id, kind, storeIds));
        return this;
    }

    public override string ToString()
    {
        var text = new StringBuilder("PurchaseConfiguration[");
        for (var i = 0; i < _products.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(_products[i].Id);
        }
        return text.Append(']').ToString();
    }
}

/// <summary>The store's handle once initialised: product look-up and purchases.</summary>
public interface IPurchaseController
{
    StoreProduct? FindProduct(string id);
    void InitiatePurchase(StoreProduct product);
}

/// <summary>Store-specific extras handed over with the controller.</summary>
public interface IPurchaseExtensions
{
}

/// <summary>Receives the store service's answers, on the main thread.</summary>
public interface IPurchaseListener
{
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription failure);
    void OnInitializeFailed(StoreInitFailure reason);
    void OnInitializeFailed(StoreInitFailure reason, string message);
    PurchaseProcessing ProcessPurchase(PurchaseEvent purchase);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason);
    void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions);
}

public interface IPurchaseService
{
    /// <summary>Starts the service core for an environment; the routine ends when it is ready (or throws).</summary>
    IEnumerator InitializeCore(string environment);

    /// <summary>Initialises purchasing; the answer reaches the listener later, on the main thread.</summary>
    void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration);
}

public static class PurchaseServices
{
    /// <summary>The service the store uses; the desktop's has no store behind it.</summary>
    public static IPurchaseService Current { get; set; } = new UnavailablePurchaseService();
}

/// <summary>No store on this platform: initialisation fails with "unavailable" on the next frame.</summary>
public sealed class UnavailablePurchaseService : IPurchaseService
{
    public IEnumerator InitializeCore(string environment)
    {
        yield break;
    }

    public void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        MainThread.Post(() => listener.OnInitializeFailed(StoreInitFailure.PurchasingUnavailable));
    }
}

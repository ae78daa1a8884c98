using Quillmere.Integrations.Purchasing;

namespace Quillmere.Testing;

/// <summary>
/// An in-memory store. It sells the catalogue's products at the prices in <see cref="Prices"/> (every product at
/// "$0.99" unless listed), answers each purchase as <see cref="NextBuy"/> says (or keeps it waiting for
/// <see cref="Answer"/>), and keeps what the game answered pending in <see cref="Unconfirmed"/>, which a test can
/// hand to a new fake to stand for a restart.
/// </summary>
public sealed class FakePurchasingService : IPurchasingService, IStoreController
{
    private readonly List<StoreProduct> _products = [];
    private readonly HashSet<string> _deliveredThisRun = [];
    private IPurchaseListener? _listener;
    private StoreProduct? _waiting;
    private int _transactions;

    public FakePurchasingService(IEnumerable<PendingPurchase>? unconfirmed = null)
    {
        Unconfirmed = [.. unconfirmed ?? []];
    }

    public StorePlatform Store { get; set; } = StorePlatform.Desktop;

    /// <summary>Prices by product id; a product missing from a non-null <see cref="Sold"/> is not sold.</summary>
    public Dictionary<string, (string Text, decimal Price)> Prices { get; } = [];

    /// <summary>The ids the store sells; null sells the whole catalogue.</summary>
    public HashSet<string>? Sold { get; set; }

    /// <summary>Set: the next <see cref="IPurchasingService.Initialize"/> fails with it.</summary>
    public StoreInitFailure? FailInitialization { get; set; }

    /// <summary>True buys, false fails with <see cref="NextFailure"/>; null keeps a purchase waiting for <see cref="Answer"/>.</summary>
    public bool? NextBuy { get; set; } = true;

    public PurchaseFailure NextFailure { get; set; } = PurchaseFailure.UserCancelled;

    public List<PendingPurchase> Unconfirmed { get; }

    public List<string> Initiated { get; } = [];

    public List<string> Confirmed { get; } = [];

    public int Initializations { get; private set; }

    public IReadOnlyList<StoreProduct> Products => _products;

    public void Initialize(IPurchaseListener listener, StoreCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(catalog);
        Initializations++;
        _listener = listener;
        if (FailInitialization is { } reason)
        {
            FailInitialization = null;
            listener.OnInitializeFailed(reason);
            return;
        }

        _products.Clear();
        foreach (var d in catalog.Products)
        {
            bool sold = Sold?.Contains(d.Id) ?? true;
            var (text, price) = Prices.GetValueOrDefault(d.Id, ("$0.99", 0.99m));
            _products.Add(new StoreProduct(d, d.Id, sold, sold ? new ProductListing(text, price, "USD", d.Id, "") : ProductListing.None));
        }

        listener.OnInitialized(this);
        foreach (var p in Unconfirmed.ToList())
        {
            if (_deliveredThisRun.Add(p.TransactionId) && WithId(p.ProductId) is { } product)
            {
                Deliver(product.WithTransaction(p.TransactionId));
            }
        }
    }

    public StoreProduct? WithId(string productId) => _products.FirstOrDefault(p => p.Id == productId);

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Initiated.Add(product.Id);
        var listener = _listener ?? throw new InvalidOperationException("Initialise first");
        if (WithId(product.Id) is not { AvailableToPurchase: true } offered)
        {
            listener.OnPurchaseFailed(product, PurchaseFailure.ProductUnavailable);
            return;
        }

        _waiting = offered;
        if (NextBuy is { } buy)
        {
            Answer(buy, NextFailure);
        }
    }

    /// <summary>Answers the purchase that waits: bought, or failed for <paramref name="failure"/>.</summary>
    public void Answer(bool buy, PurchaseFailure failure = PurchaseFailure.UserCancelled)
    {
        var product = _waiting ?? throw new InvalidOperationException("No purchase waits");
        _waiting = null;
        if (!buy)
        {
            _listener!.OnPurchaseFailed(product, failure);
            return;
        }

        string id = "fake-" + (++_transactions).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        Unconfirmed.Add(new PendingPurchase(id, product.Id, DateTime.UtcNow));
        _deliveredThisRun.Add(id);
        Deliver(product.WithTransaction(id));
    }

    /// <summary>Delivers a purchase again, as a store may (the same transaction id).</summary>
    public PurchaseAnswer Redeliver(string transactionId)
    {
        var p = Unconfirmed.Single(u => u.TransactionId == transactionId);
        return Deliver(WithId(p.ProductId)!.WithTransaction(transactionId));
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Confirmed.Add(product.TransactionId!);
        Unconfirmed.RemoveAll(u => u.TransactionId == product.TransactionId);
    }

    private PurchaseAnswer Deliver(StoreProduct purchase)
    {
        var result = _listener!.ProcessPurchase(purchase);
        if (result == PurchaseAnswer.Complete)
        {
            Unconfirmed.RemoveAll(u => u.TransactionId == purchase.TransactionId);
        }

        return result;
    }
}

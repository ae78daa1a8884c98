/*
 * Sells the catalogue's products locally and hands each purchase to the game's listener.
 * `Initialize` must come first: it loads the unconfirmed purchases, joins the catalogue with the
 * offers, reports to the listener and then delivers what is still owed. `InitiatePurchase` asks
 * the player, and a yes goes through `Buy`, which records the purchase before `Deliver` passes it
 * on. A record leaves `_pending` when the listener answers complete or later calls
 * `ConfirmPendingPurchase`.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// The store of the desktop build. Its products and their prices come from a resource (<see cref="StoreOffers"/>);
/// a purchase asks the player through <see cref="IPurchaseConfirmation"/> (Buy or Cancel), gets a GUID as its
/// transaction id, and is kept in <see cref="PendingPurchases"/> until the game answers it complete or confirms it.
/// What is still unconfirmed when the game starts again is delivered after initialisation, once a run. Everything
/// runs on the caller's thread, the main thread.
/// </summary>
public sealed class DesktopPurchasingService : IPurchasingService, IStoreController
{
    public const string ProductsResource = "Store/products.json";

    private readonly IResources _resources;
    private readonly IDataFolder _folder;
    private readonly ILogger _logger;
    private readonly IPurchaseConfirmation _confirmation;
    private readonly DesktopStoreSettings _settings;
    private readonly string _productsResource;
    private readonly Func<DateTime> _utcNow;
    /// <summary>
    /// Transaction ids already handed to the listener, so that a second `Initialize` does not
    /// deliver the same purchase again.
    /// </summary>
    private readonly HashSet<string> _deliveredThisRun = new(StringComparer.Ordinal);
    private PendingPurchases? _pending;
    private IPurchaseListener? _listener;
    private List<StoreProduct> _products = [];
    private bool _initialized;
    /// <summary>
    /// True while the player is being asked; a second purchase is refused until the answer comes.
    /// </summary>
    private bool _asking;

    public DesktopPurchasingService(
        IResources resources,
        IDataFolder folder,
        ILogger logger,
        IPurchaseConfirmation confirmation,
        DesktopStoreSettings? settings = null,
        string productsResource = ProductsResource,
        Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(confirmation);
        _resources = resources;
        _folder = folder;
        _logger = logger;
        _confirmation = confirmation;
        _settings = settings ?? new DesktopStoreSettings();
        _productsResource = productsResource;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public StorePlatform Store => _settings.TargetsAmazonAppStore ? StorePlatform.Amazon : StorePlatform.Desktop;

    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>The purchases not confirmed yet, for tools and tests.</summary>
    public IReadOnlyList<PendingPurchase> Unconfirmed => _pending?.Entries ?? [];

    public void Initialize(IPurchaseListener listener, StoreCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(catalog);
        _listener = listener;
        // Loaded once; initialising again keeps the list already in memory.
        _pending ??= PendingPurchases.Load(_folder, _logger);
        if (StoreOffers.Read(_resources, _productsResource, _logger) is not { } offers)
        {
            listener.OnInitializeFailed(StoreInitFailure.PurchasingUnavailable);
            return;
        }

        // A product's store-specific id is the one the catalogue gives for the store this one reports itself as.
        string storeName = Store.ToString();
        // Products without an offer stay in the list, marked as not available, so the game can
        // still look them up by id.
        _products =
        [
            .. catalog.Products.Select(d => offers.For(d.Id) is { } listing
                ? new StoreProduct(d, d.StoreSpecificId(storeName), AvailableToPurchase: true, listing)
                : new StoreProduct(d, d.StoreSpecificId(storeName), AvailableToPurchase: false, ProductListing.None)),
        ];
        // One product on offer is enough to succeed. An empty catalogue fails here too.
        if (!_products.Any(p => p.AvailableToPurchase))
        {
            _logger.Warning("The store sells none of the game's products");
            listener.OnInitializeFailed(StoreInitFailure.NoProductsAvailable);
            return;
        }

        // Set before the listener is told, so it may start a purchase from inside `OnInitialized`.
        // Old purchases follow after that call, when the listener already has its controller.
        _initialized = true;
        listener.OnInitialized(this);
        DeliverUnconfirmed();
    }

    public StoreProduct? WithId(string productId) => _products.FirstOrDefault(p => p.Id == productId);

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        // Throws if `Initialize` was never called; if it was called and failed, the listener gets
        // a purchase failure instead.
        var listener = _listener ?? throw new InvalidOperationException("The store is not initialised");
        if (!_initialized)
        {
            listener.OnPurchaseFailed(product, PurchaseFailure.PurchasingUnavailable);
            return;
        }

        // The product is looked up again by id, so the dialog and the purchase use this store's
        // own entry and not the object passed in.
        if (WithId(product.Id) is not { AvailableToPurchase: true } offered)
        {
            listener.OnPurchaseFailed(product, PurchaseFailure.ProductUnavailable);
            return;
        }

        if (_asking)
        {
            listener.OnPurchaseFailed(offered, PurchaseFailure.ExistingPurchasePending);
            return;
        }

        // Set before asking, because the confirmation may answer inside the call; set afterwards,
        // it would stay true and block later purchases.
        _asking = true;
        bool answered = false;
        _confirmation.Confirm(offered, buy =>
        {
            // Only the first answer counts; a second yes would otherwise record a second purchase.
            if (answered)
            {
                return;
            }

            answered = true;
            // Cleared before the outcome is reported, so the listener can start another purchase
            // from its callback.
            _asking = false;
            if (buy)
            {
                Buy(offered);
            }
            else
            {
                listener.OnPurchaseFailed(offered, PurchaseFailure.UserCancelled);
            }
        });
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.TransactionId is not { } id)
        {
            _logger.Warning($"A confirmation of '{product.Id}' came without a transaction id");
            return;
        }

        // Removal goes by transaction id, since one product may have several unconfirmed
        // purchases. Before `Initialize` there is no list and nothing happens.
        _pending?.Remove(id);
    }

    private void Buy(StoreProduct product)
    {
        var purchase = new PendingPurchase(Guid.NewGuid().ToString("D"), product.Id, _utcNow());
        if (!_pending!.TryAdd(purchase))
        {
            // Nothing is charged before the purchase is on disk, so the player loses nothing by a refusal.
            _listener!.OnPurchaseFailed(product, PurchaseFailure.PurchasingUnavailable);
            return;
        }

        Deliver(product.WithTransaction(purchase.TransactionId));
    }

    private void DeliverUnconfirmed()
    {
        // Works on a copy, because `Deliver` may remove entries while the loop runs.
        foreach (var entry in _pending!.Entries.ToList())
        {
            if (_deliveredThisRun.Contains(entry.TransactionId))
            {
                continue;
            }

            // Only presence in the catalogue matters here: a product no longer on offer is still
            // delivered, as it was already bought.
            if (WithId(entry.ProductId) is not { } product)
            {
                _logger.Warning($"An unconfirmed purchase of '{entry.ProductId}' is not in the game's catalogue; kept for a later start");
                continue;
            }

            Deliver(product.WithTransaction(entry.TransactionId));
        }
    }

    private void Deliver(StoreProduct purchase)
    {
        string id = purchase.TransactionId!;
        // Marked before the listener is called, so initialising again from inside that call does
        // not deliver it twice.
        _deliveredThisRun.Add(id);
        // Any answer other than complete leaves the record in place until `ConfirmPendingPurchase`
        // is called, or for delivery in the next run.
        if (_listener!.ProcessPurchase(purchase) == PurchaseAnswer.Complete)
        {
            _pending!.Remove(id);
        }
    }
}

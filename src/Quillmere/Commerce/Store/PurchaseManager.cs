/*
 * Drives in-app purchases from store start-up to server-side crediting. Initialisation checks the
 * connection, hands the service a catalogue, and ends in OnInitialized or OnInitializeFailed. A
 * purchase request goes to the store controller, whose outcome comes back through ProcessPurchase
 * or OnPurchaseFailed. ProcessPurchase records the transaction id as pending and posts it,
 * retrying until the server accepts; CompletePurchaseOfProduct then confirms it with the store,
 * moves the id to the completed list and runs the caller's callback. One pair of callback slots
 * serves initialisation and another pair serves the purchase under way, so a new request replaces
 * what a slot held.
 */
using Core.Platform.SDK.Payments;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Purchasing;

namespace Managers;

/// <summary>
/// Sells the coin packs and the thirty-day pass through the app store. Each delivered purchase becomes a server
/// transaction under the store's transaction id, which credits the coins; only once the server has taken it is the
/// store purchase confirmed, so a purchase the server never saw is delivered again at the next start. The coins of a
/// pack come from the publisher's product data, never from its id: a pack without a record is not posted until the
/// data has been fetched again and names it.
/// </summary>
public sealed class PurchaseManager : Component, IPurchaseListener
{
    public const string PRODUCT_01 = "coins_0300";
    public const string PRODUCT_02 = "coins_0550";
    public const string PRODUCT_03 = "coins_1150";
    public const string PRODUCT_04 = "coins_2400";
    public const string PRODUCT_05 = "coins_6250";
    public const string THIRTY_DAY_PASS_PRODUCT_ID = "com.merrowick.quillmere.thirty_day_pass";

    public const string IAP_PURCHASE_SUCCESSFUL = "IAP_PURCHASE_SUCCESSFUL";
    public const string IAP_PURCHASE_CANCELED = "IAP_PURCHASE_CANCELED";
    public const string IAP_PURCHASE_FAILED = "IAP_PURCHASE_FAILED";

    /// <summary>The store name purchases are reported under to the platform backend.</summary>
    public const string MAIN_STORE = "mainStore";

    /// <summary>
    /// Wait before a transaction is posted again. The log line in RetryLater spells out the same
    /// ten seconds as text, so change both together.
    /// </summary>
    public const float RetrySeconds = 10f;

    /// <summary>
    /// Store keys for the catalogue; Initialize maps each product to the same id in all three.
    /// </summary>
    private static readonly string[] StoreNames = ["GooglePlay", "AppleAppStore", "FacebookStore"];

    private readonly IPurchasingService _service;
    /// <summary>
    /// Transactions whose inventory item has been handed to GrantItemForProductID, so one id grants
    /// at most once in this manager's lifetime.
    /// </summary>
    private readonly HashSet<string> _grantedTransactionIds = new(StringComparer.Ordinal);
    private IStoreController? _storeController;

    public PurchaseManager(IPurchasingService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
        CoinProductIDs = [PRODUCT_01, PRODUCT_02, PRODUCT_03, PRODUCT_04, PRODUCT_05];
        InventoryItemProductIDs = [THIRTY_DAY_PASS_PRODUCT_ID];
        // Joined from the two lists above, so a product added to either one also reaches the store
        // catalogue.
        ConsumableProductIDs = [.. CoinProductIDs, .. InventoryItemProductIDs];
    }

    /// <summary>The store of this run's purchasing service is the Amazon app store.</summary>
    public static bool TargetsAmazonAppStore =>
        GameController.HasInstance && GameController.Instance.purchaseMgr is { } manager && manager._service.TargetsAmazonAppStore;

    public IReadOnlyList<string> CoinProductIDs { get; }

    public IReadOnlyList<string> InventoryItemProductIDs { get; }

    public IReadOnlyList<string> ConsumableProductIDs { get; }

    /// <summary>
    /// Turns true in OnInitialized and is not reset afterwards, not even when a later
    /// initialisation fails.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Snapshot of what the store marked as purchasable, rebuilt on each OnInitialized.
    /// </summary>
    public List<string> AvailableProductIds { get; } = [];

    /// <summary>
    /// Ids delivered by the store but not yet accepted by the server. An id stays here through all
    /// its retries, which stops a repeated delivery from starting a second chain of posts.
    /// </summary>
    public List<string> PendingTransactionIds { get; } = [];

    /// <summary>
    /// Ids accepted by the server since this manager was created; a repeated delivery of one is
    /// answered Complete without posting again.
    /// </summary>
    public List<string> CompletedTransactionIds { get; } = [];

    /// <summary>
    /// Set just before the store purchase starts and cleared when it completes or fails, so it is
    /// null for a purchase delivered without a request in this run.
    /// </summary>
    public PurchaseSuccessfulDelegate? PurchaseSuccessfulCallback { get; private set; }

    public Action? PurchaseFailedCallback { get; private set; }

    private Action? InitializeSuccessfulCallback { get; set; }

    private Action? InitializeFailedCallback { get; set; }

    public IStoreController? GetStoreController() => _storeController;

    /// <summary>
    /// Both callbacks are replaced, null included, so a purchase waiting for initialisation in
    /// PurchaseProductId is dropped by this call.
    /// </summary>
    public void RetryInitialization(Action? successCallback, Action? failureCallback)
    {
        InitializeSuccessfulCallback = successCallback;
        InitializeFailedCallback = failureCallback;
        Initialize();
    }

    public void PurchaseCoinQuantity(string productID, PurchaseSuccessfulDelegate? successfulCallback, Action? unsuccessfulCallback, Action? errorCallback) =>
        PurchaseProductId(productID, successfulCallback, unsuccessfulCallback, errorCallback);

    public void PurchasePass(string passProductID, PurchaseSuccessfulDelegate? successfulCallback, Action? unsuccessfulCallback, Action? errorCallback) =>
        PurchaseProductId(passProductID, successfulCallback, unsuccessfulCallback, errorCallback);

    public bool IsCoinProduct(string productId) => CoinProductIDs.Contains(productId);

    public bool IsInventoryProduct(string productId) => InventoryItemProductIDs.Contains(productId);

    /// <summary>The coins the server data grants for the product now; 0 without a record.</summary>
    public static int CoinQuantityForProductId(string productId) =>
        ProductDataManager.Instance.GetProductDataForProductId(productId)?.CurrentCoinAmount ?? 0;

    /// <summary>The store's localised price text, or null before initialisation or for a product it does not list.</summary>
    public string? PriceStringForProductID(string productID) =>
        IsInitialized && _storeController?.WithId(productID) is { } product ? product.Listing.PriceText : null;

    /// <summary>
    /// The argument is a product id, not a number: "coins_0300" finds a price, "300" gives null.
    /// </summary>
    public string? PriceStringForCoinQuantity(string quantity) => PriceStringForProductID(quantity);

    /// <summary>
    /// Returns 0 before initialisation and for an unlisted product, so 0 means the price is unknown
    /// rather than free.
    /// </summary>
    public decimal PriceForProductID(string productID) =>
        IsInitialized && _storeController?.WithId(productID) is { } product ? product.Listing.Price : 0m;

    public string? DescriptionForProductID(string productID) =>
        IsInitialized && _storeController?.WithId(productID) is { } product ? product.Listing.Description : null;

    public string? PriceForThirtyDayPass() => PriceStringForProductID(THIRTY_DAY_PASS_PRODUCT_ID);

    protected override void Start()
    {
        base.Start();
        Initialize();
    }

    /// <summary>
    /// Returns before the result is known. The outcome arrives later through EndInitialization,
    /// which all three endings reach: no connection, store failure and success.
    /// </summary>
    private void Initialize()
    {
        GameController.Instance.CheckInternetConnected(connected =>
        {
            if (!connected)
            {
                Logger.Warning("Purchasing was not initialised: no connection to the service");
                EndInitialization(success: false);
                return;
            }

            var catalog = new StoreCatalog();
            foreach (string id in ConsumableProductIDs)
            {
                catalog.AddProduct(id, ProductType.Consumable, StoreNames.ToDictionary(store => store, _ => id, StringComparer.Ordinal));
            }

            Logger.Info("Initialising purchasing with " + ConsumableProductIDs.Count + " products");
            _service.Initialize(this, catalog);
        });
    }

    private void EndInitialization(bool success)
    {
        // The callback is taken out and both slots are emptied before it runs, because it may
        // itself start another initialisation and fill them; clearing afterwards would wipe the
        // new entries.
        var callback = success ? InitializeSuccessfulCallback : InitializeFailedCallback;
        InitializeSuccessfulCallback = null;
        InitializeFailedCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Reports through three routes: errorCallback when the purchase cannot be started,
    /// unsuccessfulCallback when the store reports a failure, and successfulCallback once the
    /// server has accepted the transaction.
    /// </summary>
    private void PurchaseProductId(string productID, PurchaseSuccessfulDelegate? successfulCallback, Action? unsuccessfulCallback, Action? errorCallback)
    {
        ArgumentException.ThrowIfNullOrEmpty(productID);
        if (!IsInitialized)
        {
            // The request is parked as the success callback and runs again from the top after
            // initialisation. It then passes this check, since OnInitialized sets IsInitialized
            // before calling back.
            InitializeSuccessfulCallback = () => PurchaseProductId(productID, successfulCallback, unsuccessfulCallback, errorCallback);
            InitializeFailedCallback = errorCallback;
            Initialize();
            return;
        }

        // The product must be in the availability snapshot and also be known to the controller; a
        // listed product that was not available at initialisation ends in errorCallback.
        if (AvailableProductIds.Contains(productID) && _storeController?.WithId(productID) is { } product)
        {
            // Stored before the store is called, so that an answer arriving during
            // InitiatePurchase already finds them.
            PurchaseSuccessfulCallback = successfulCallback;
            PurchaseFailedCallback = unsuccessfulCallback;
            _storeController.InitiatePurchase(product);
            return;
        }

        Logger.Warning("" + productID + " is not available to purchase.");
        errorCallback?.Invoke();
    }

    public void OnInitialized(IStoreController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _storeController = controller;
        AvailableProductIds.Clear();
        AvailableProductIds.AddRange(controller.Products.Where(p => p.AvailableToPurchase).Select(p => p.Id));
        Logger.Info("Purchasing initialised: " + AvailableProductIds.Count + " products available");
        // Must come before EndInitialization: a parked purchase runs inside that call and would
        // otherwise start initialising again.
        IsInitialized = true;
        EndInitialization(success: true);
    }

    public void OnInitializeFailed(StoreInitFailure reason)
    {
        Logger.Warning("Purchasing failed to initialise: " + reason);
        EndInitialization(success: false);
    }

    /// <summary>
    /// Answers Complete only for an id the server has already accepted. A first delivery is
    /// answered Pending, and the confirmation follows separately from CompletePurchaseOfProduct.
    /// </summary>
    public PurchaseAnswer ProcessPurchase(StoreProduct purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        string txid = purchase.TransactionId ?? throw new ArgumentException("A delivered purchase carries its transaction id", nameof(purchase));
        if (CompletedTransactionIds.Contains(txid))
        {
            Logger.Info("%%%% Received Completed Transaction ID:" + txid);
            return PurchaseAnswer.Complete;
        }

        if (PendingTransactionIds.Contains(txid))
        {
            Logger.Info("%%%% Received Pending Transaction ID:" + txid);
            return PurchaseAnswer.Pending;
        }

        // Recorded before posting, so a repeated delivery during the post or its retries stops at
        // the check above.
        PendingTransactionIds.Add(txid);
        // The pass is granted on delivery, ahead of the server's answer, whereas coins depend on
        // the posted transaction.
        if (IsInventoryProduct(purchase.Id) && _grantedTransactionIds.Add(txid))
        {
            GrantItemForProductID(purchase.Id);
        }

        PostTransaction(purchase);
        return PurchaseAnswer.Pending;
    }

    /// <summary>Posts the purchase to the server; a pack whose coins the product data does not name waits for a fresh fetch.</summary>
    private void PostTransaction(StoreProduct purchase)
    {
        string txid = purchase.TransactionId!;
        // Stays 0 for the pass, which is posted all the same so that its transaction can be
        // accepted and confirmed.
        int amount = 0;
        if (IsCoinProduct(purchase.Id))
        {
            amount = CoinQuantityForProductId(purchase.Id);
            if (amount <= 0)
            {
                Logger.Warning("No coin amount for " + purchase.Id + "; fetching the product data before crediting " + txid);
                // For example, coins_0550 without a record gives 0 and triggers a fetch. If the
                // amount is then positive, the purchase is posted at once; if it is still 0, or
                // the fetch fails, the next attempt waits for RetryLater. Testing the amount
                // before calling PostTransaction again keeps this from fetching in a tight loop.
                ProductDataManager.Instance.RefreshProductData(
                    () =>
                    {
                        if (CoinQuantityForProductId(purchase.Id) > 0)
                        {
                            PostTransaction(purchase);
                        }
                        else
                        {
                            RetryLater(purchase);
                        }
                    },
                    () => RetryLater(purchase));
                return;
            }
        }

        var api = GameController.Instance.mwApiMgr ?? throw new InvalidOperationException("The publisher client has not been created.");
        api.AddTransaction(txid, amount, count => CompletePurchaseOfProduct(purchase, count), () => RetryLater(purchase));
    }

    /// <summary>
    /// Sets no limit on attempts: each failure schedules another until the id is in the completed
    /// list, which is checked when the delay ends.
    /// </summary>
    private void RetryLater(StoreProduct purchase)
    {
        Logger.Info("%%%% Will retry processing purchase in 10 seconds.");
        Invoke(
            () =>
            {
                if (!CompletedTransactionIds.Contains(purchase.TransactionId!))
                {
                    PostTransaction(purchase);
                }
            },
            RetrySeconds);
    }

    /// <summary>
    /// Runs once the server has accepted the transaction; transactionCount is the server client's
    /// number and only goes to analytics.
    /// </summary>
    private void CompletePurchaseOfProduct(StoreProduct product, int transactionCount)
    {
        string txid = product.TransactionId!;
        Logger.Info("%%%% Completing Transaction ID:" + txid);
        _storeController?.ConfirmPendingPurchase(product);
        PendingTransactionIds.Remove(txid);
        CompletedTransactionIds.Add(txid);
        // Taken out and cleared before the call, so a callback that starts another purchase keeps
        // the slots it fills.
        var success = PurchaseSuccessfulCallback;
        PurchaseSuccessfulCallback = null;
        PurchaseFailedCallback = null;
        success?.Invoke(ProductDataManager.Instance.GetProductDataForProductId(product.Id));

        int coins = IsCoinProduct(product.Id) ? CoinQuantityForProductId(product.Id) : 0;
        AnalyticsService.TrackEvent(IAP_PURCHASE_SUCCESSFUL, new Dictionary<string, object?>
        {
            ["Transaction_Count"] = transactionCount,
            ["CoinAmount"] = coins,
            ["Product_ID"] = product.Id,
        });
        AnalyticsService.TrackPurchase(product.Id, product.Listing.Price, product.Listing.CurrencyCode);
        var reported = new PurchasedProduct(product.Id, product.StoreSpecificId, product.Listing.Price, product.Listing.CurrencyCode);
        // A failed report is only logged; the store confirmation and the caller's callback are
        // already done by now.
        IdentityManager.Instance.Twick
            .TrackPurchase(reported, product.Id, MAIN_STORE, [new ObtainCurrency { symbol = "coins", amount = coins }], null)
            .Error(e => Logger.Warning("The purchase of " + product.Id + " was not reported to the platform: " + e.Message));
    }

    private void GrantItemForProductID(string productId)
    {
        const string NoInventory = "Failed to find Inventory Manager when granting item ";
        const string NoItemType = "Failed to find a matching Item Type for product ID ";
        var controller = GameController.Instance;
        // Both managers must exist, though only the pass manager is used below.
        if (controller.InventoryManager is null || controller.PassManager is not { } pass)
        {
            Logger.Error("" + NoInventory + productId);
            AnalyticsService.InventoryFulfillmentErrorEvent(productId, NoInventory);
            return;
        }

        if (productId == THIRTY_DAY_PASS_PRODUCT_ID)
        {
            pass.GrantThirtyDayPass(false);
            return;
        }

        // Reached when an id is added to InventoryItemProductIDs without a branch of its own
        // above.
        Logger.Error("" + NoItemType + productId);
        AnalyticsService.InventoryFulfillmentErrorEvent(productId, NoItemType + productId);
    }

    /// <summary>
    /// Cancelling and failing run the same callback; only the analytics event tells them apart.
    /// Pending ids are left alone.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        Logger.Info("Purchase of " + product.Id + " failed.");
        var failed = PurchaseFailedCallback;
        PurchaseSuccessfulCallback = null;
        PurchaseFailedCallback = null;
        failed?.Invoke();
        AnalyticsService.TrackEvent(reason == PurchaseFailure.UserCancelled ? IAP_PURCHASE_CANCELED : IAP_PURCHASE_FAILED, new Dictionary<string, object?> { ["Product_ID"] = product.Id });
    }
}

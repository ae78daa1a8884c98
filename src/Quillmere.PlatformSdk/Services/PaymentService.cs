/*
 * Reports finished store purchases to the backend and keeps the latest coupon count. Track posts a
 * TrackPurchaseRequest under the provider's path. A coupon notification leads to RefreshCoupons,
 * which fetches the count, stores it and raises CouponsCountUpdated; GetCouponsCount alone fetches
 * without storing or raising anything.
 */
using System.Globalization;
using Core.Platform.SDK.Inventory;

namespace Core.Platform.SDK.Payments;

/// <summary>
/// Used both in purchase reports and in the offers of the player's stores, so a renamed field
/// affects both.
/// </summary>
public sealed class ObtainCurrency
{
    public string symbol = "";
    public int amount;
}

public sealed class ObtainItem
{
    public string contentId = "";
    public List<ItemProperty> properties = [];
}

/// <summary>The report of one completed store purchase.</summary>
public sealed class TrackPurchaseRequest
{
    public string purchaseId;
    public string skuName;
    public string skuProductId;
    public string store;
    public double priceInLocalCurrency;
    public string isoCurrencySymbol;
    public List<ObtainCurrency> obtainCurrency;
    public List<ObtainItem> obtainItems;

    public TrackPurchaseRequest(string purchaseId, string skuName, string skuProductId, string store, double priceInLocalCurrency,
        string isoCurrencySymbol, List<ObtainCurrency>? obtainCurrency, List<ObtainItem>? obtainItems)
    {
        this.purchaseId = purchaseId;
        this.skuName = skuName;
        this.skuProductId = skuProductId;
        this.store = store;
        this.priceInLocalCurrency = priceInLocalCurrency;
        this.isoCurrencySymbol = isoCurrencySymbol;
        // A purchase that grants no currency or items may pass null; the report then carries empty
        // lists.
        this.obtainCurrency = obtainCurrency ?? [];
        this.obtainItems = obtainItems ?? [];
    }
}

public sealed class CouponsCountResponse
{
    public int count;
}

/// <summary>Reports completed store purchases to the backend and keeps the player's coupon count.</summary>
public sealed class PaymentService
{
    private readonly PlatformService platform;
    private readonly PlatformRequester requester;
    /// <summary>
    /// Null until the first successful RefreshCoupons; the constructor doesn't fetch it.
    /// </summary>
    private CouponsCountResponse? _couponsCount;

    public PaymentService(PlatformService platform, PlatformRequester requester)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.requester = requester ?? throw new ArgumentNullException(nameof(requester));
        // The payload is ignored and the count fetched anew, so the stored number comes from the
        // coupon count request alone.
        platform.Notification.Subscribe("commerce.coupons_updated", _ => RefreshCoupons());
    }

    /// <summary>
    /// Raised after each successful refresh, even when the count hasn't changed.
    /// </summary>
    public event Action<int>? CouponsCountUpdated;

    public CouponsCountResponse? CouponsCount => _couponsCount;

    /// <summary>The purchase provider: phones name their store; this desktop build reports through "bogus".</summary>
    public static string ProviderId => OperatingSystem.IsIOS() ? "itunes" : OperatingSystem.IsAndroid() ? "googleplay" : "bogus";

    public Promise<EmptyResponse> Track(TrackPurchaseRequest trackPurchaseRequest) =>
        requester.Request<EmptyResponse>(Method.POST, "/basic/payments/" + ProviderId + "/purchase/track", trackPurchaseRequest, true);

    public Promise<CouponsCountResponse> GetCouponsCount() =>
        requester.Request<CouponsCountResponse>(Method.GET,
            string.Format(CultureInfo.InvariantCulture, "/object/commerce/{0}/coupons/count", platform.User.id), null, true);

    /// <summary>
    /// Returns before the count is known, so callers should listen to CouponsCountUpdated instead
    /// of reading CouponsCount straight afterwards. A failed fetch is ignored: the previous count
    /// stays and no event is raised.
    /// </summary>
    public void RefreshCoupons() => GetCouponsCount().Then(response =>
    {
        // Stored before the event, so a handler that reads CouponsCount finds the new value.
        _couponsCount = response;
        CouponsCountUpdated?.Invoke(response.count);
    }).Error(_ => { });
}

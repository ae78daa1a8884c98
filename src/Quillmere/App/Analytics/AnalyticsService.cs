using System.Globalization;
using Quillmere.Engine.Hosting;
using Quillmere.Integrations.Analytics;

namespace Managers;

/// <summary>
/// The one entry point for the app's analytics events: the parameters are cleaned, the app-wide ones added, and
/// the event goes to the host's analytics, the social network's app events and install attribution. Until sinks
/// are configured, events go nowhere.
/// </summary>
public static class AnalyticsService
{
    public const string GENERIC_ERROR_EVENT = "GENERIC_ERROR_EVENT";
    public const string INVENTORY_FULFILLMENT_ERROR_EVENT = "INVENTORY_FULFILLMENT_ERROR_EVENT";
    public const string PURCHASE_EVENT = "af_purchase";

    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState(), RunLifetime.Run);

    public static void Configure(IHostAnalytics hostAnalytics, ISocialAppEvents socialAppEvents, IAttributionAnalytics attributionAnalytics)
    {
        ArgumentNullException.ThrowIfNull(hostAnalytics);
        ArgumentNullException.ThrowIfNull(socialAppEvents);
        ArgumentNullException.ThrowIfNull(attributionAnalytics);
        Run.host = hostAnalytics;
        Run.social = socialAppEvents;
        Run.attribution = attributionAnalytics;
    }

    /// <summary>
    /// Sends one event to every sink. Entries without a value are dropped; the caller's dictionary is changed in
    /// place (its empty entries go, the app-wide parameters come in unless the caller set them).
    /// </summary>
    public static void TrackEvent(string eventName, Dictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        parameters ??= [];
        foreach (string key in parameters.Where(p => p.Value is null).Select(p => p.Key).ToArray())
        {
            parameters.Remove(key);
        }

        // The app-wide parameters come with the controller; events sent before it exists go without them.
        if (GameController.HasInstance)
        {
            GameController controller = GameController.Instance;
            parameters.TryAdd("CurrentCoins", controller.CurrentCoins);
            if (controller.statsMgr is { } stats)
            {
                parameters.TryAdd("TotalThirtyDayPassPurchaseCount", stats.GetTotalThirtyDayPassPurchasesCount());
            }

            if (controller.PassManager is { } pass)
            {
                parameters.TryAdd("PassActive", pass.GetFastAnalyticHasactivePass());
            }
        }

        if (!parameters.ContainsKey("TWID") && IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Twick.IsTarnforgeInitialized)
        {
            parameters["TWID"] = IdentityManager.Instance.Twick.GetTwickId();
        }

        var values = parameters.ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
        Run.host?.CustomEvent(eventName, values);
        if (Run.social is { IsInitialized: true } socialSink)
        {
            socialSink.LogAppEvent(eventName, 0, values);
        }

        var texts = values.ToDictionary(p => p.Key, p => Text(p.Value), StringComparer.Ordinal);
        if (texts.TryGetValue("Total_Solves", out string? solves))
        {
            texts["af_level"] = solves;
        }

        Run.attribution?.TrackEvent(eventName, texts);
        if (eventName is "COIN_SPEND" or "COIN_ACQUIRE" && GameController.HasInstance && IdentityManager.Instance.HasAccounts)
        {
            IdentityManager.Instance.Twick.RecordCoinBalanceStat(GameController.Instance.CurrentCoins);
        }
    }

    public static void TrackEvent(string eventName, string productId) => TrackEvent(eventName, new Dictionary<string, object?> { ["Product_ID"] = productId });

    public static void TrackCoinSpendWithEvent(string eventName, int amount) => TrackEvent(eventName, new Dictionary<string, object?> { ["CoinAmount"] = amount });

    public static void GenericErrorCall(string message) => TrackEvent(GENERIC_ERROR_EVENT, new Dictionary<string, object?> { ["Message"] = message });

    public static void InventoryFulfillmentErrorEvent(string productId, string message) =>
        TrackEvent(INVENTORY_FULFILLMENT_ERROR_EVENT, new Dictionary<string, object?> { ["Message"] = message, ["Product_ID"] = productId });

    /// <summary>A store purchase: the price to the social network, the revenue (as invariant decimal text) to attribution.</summary>
    public static void TrackPurchase(string productId, decimal localizedPrice, string isoCurrencyCode)
    {
        ArgumentNullException.ThrowIfNull(productId);
        ArgumentNullException.ThrowIfNull(isoCurrencyCode);
        if (Run.social is { IsInitialized: true } socialSink)
        {
            socialSink.LogPurchase(localizedPrice, isoCurrencyCode, new Dictionary<string, object> { ["Product_ID"] = productId });
        }

        Run.attribution?.TrackEvent(PURCHASE_EVENT, new Dictionary<string, string>
        {
            ["af_content_id"] = productId,
            ["af_currency"] = isoCurrencyCode,
            ["af_revenue"] = localizedPrice.ToString(CultureInfo.InvariantCulture),
            ["af_quantity"] = "1",
        });
    }

    public static void StopAnalyticsTracking(bool stop) => Run.attribution?.StopTracking(stop);

    public static void AnonymizeUser(bool anonymize) => Run.attribution?.SetAnonymous(anonymize);

    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the app keeps here.</summary>
    private sealed class PerRunState
    {
        public IHostAnalytics? host;

        public ISocialAppEvents? social;

        public IAttributionAnalytics? attribution;
    }
}

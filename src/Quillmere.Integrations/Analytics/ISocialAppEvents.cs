namespace Quillmere.Integrations.Analytics;

/// <summary>The social network's app events and purchase log.</summary>
public interface ISocialAppEvents
{
    /// <summary>Events are only logged once the social SDK is up.</summary>
    bool IsInitialized { get; }

    void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters);

    void LogPurchase(decimal price, string currencyCode, IReadOnlyDictionary<string, object> parameters);
}

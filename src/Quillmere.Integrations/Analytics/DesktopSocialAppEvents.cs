namespace Quillmere.Integrations.Analytics;

/// <summary>The social network's app events on a desktop: each event or purchase a line of <see cref="FileName"/> in the data folder.</summary>
public sealed class DesktopSocialAppEvents(string dataFolder, Func<DateTime>? utcNow = null) : ISocialAppEvents
{
    public const string FileName = "analytics-social.jsonl";
    public const string PurchaseEventName = "purchase";

    public JsonLinesFile File { get; } = new(Path.Combine(dataFolder, FileName));

    /// <summary>The file is always there to write to.</summary>
    public bool IsInitialized => true;

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        File.Append(Now(), eventName, json =>
        {
            json.WriteNumber("valueToSum", valueToSum);
            JsonLinesFile.WriteValues(json, "parameters", parameters);
        });

    public void LogPurchase(decimal price, string currencyCode, IReadOnlyDictionary<string, object> parameters) =>
        File.Append(Now(), PurchaseEventName, json =>
        {
            json.WriteNumber("price", price);
            json.WriteString("currency", currencyCode);
            JsonLinesFile.WriteValues(json, "parameters", parameters);
        });

    private DateTime Now() => (utcNow ?? (() => DateTime.UtcNow))();
}

namespace Quillmere.Integrations.Analytics;

/// <summary>Install attribution on a desktop: each event a line of <see cref="FileName"/> in the data folder, none while stopped.</summary>
public sealed class DesktopAttributionAnalytics(string dataFolder, Func<DateTime>? utcNow = null) : IAttributionAnalytics
{
    public const string FileName = "analytics-attribution.jsonl";

    private bool _stopped;
    private bool _anonymous;

    public JsonLinesFile File { get; } = new(Path.Combine(dataFolder, FileName));

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        if (_stopped)
        {
            return;
        }

        File.Append((utcNow ?? (() => DateTime.UtcNow))(), eventName, json =>
        {
            json.WriteBoolean("anonymous", _anonymous);
            JsonLinesFile.WriteValues(json, "values", values);
        });
    }

    public void StopTracking(bool stop) => _stopped = stop;

    public void SetAnonymous(bool anonymize) => _anonymous = anonymize;
}

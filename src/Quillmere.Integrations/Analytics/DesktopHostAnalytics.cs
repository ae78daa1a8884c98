namespace Quillmere.Integrations.Analytics;

/// <summary>The host's analytics on a desktop: each event a line of <see cref="FileName"/> in the data folder.</summary>
public sealed class DesktopHostAnalytics(string dataFolder, Func<DateTime>? utcNow = null) : IHostAnalytics
{
    public const string FileName = "analytics-host.jsonl";

    public JsonLinesFile File { get; } = new(Path.Combine(dataFolder, FileName));

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        File.Append((utcNow ?? (() => DateTime.UtcNow))(), eventName, json => JsonLinesFile.WriteValues(json, "parameters", parameters));
}

namespace Quillmere.Integrations.Analytics;

/// <summary>The host platform's own analytics: one custom event with its parameters.</summary>
public interface IHostAnalytics
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters);
}

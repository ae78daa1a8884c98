namespace Quillmere.Integrations.Analytics;

/// <summary>Install attribution: events whose values are all text.</summary>
public interface IAttributionAnalytics
{
    void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>While stopped, events are dropped.</summary>
    void StopTracking(bool stop);

    /// <summary>While anonymous, events carry no device id.</summary>
    void SetAnonymous(bool anonymize);
}

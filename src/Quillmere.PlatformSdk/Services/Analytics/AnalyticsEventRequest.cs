using static Core.Serialization.JsonSerializable;

namespace Core.Platform.SDK.Analytics;

/// <summary>One event's JSON object as text, ready to go into a batch.</summary>
public sealed class AnalyticsEventRequest : ISerializable
{
    private string? payload;

    public AnalyticsEventRequest()
    {
    }

    public AnalyticsEventRequest(string payload) => this.payload = payload;

    public string? Payload => payload;

    public void Serialize(IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Serialize("payload", ref payload);
    }
}

using static Core.Serialization.JsonSerializable;

namespace Core.Platform.SDK.Analytics;

/// <summary>An event that writes itself as the members of one JSON object.</summary>
public interface IAnalyticsEvent : ISerializable
{
}

using static Core.Serialization.JsonSerializable;

namespace Core.Platform.SDK.Analytics;

/// <summary>A named event of a category with its parameters: {"op":"g.core","e":name,"c":category,"p":{…}}.</summary>
public class CoreEvent : IAnalyticsEvent
{
    public CoreEvent(string eventName, string category, IDictionary<string, object?> eventParams)
    {
        this.eventName = eventName;
        this.category = category;
        this.eventParams = eventParams;
    }

#pragma warning disable CA1051, SA1401 // the event's wire names
    public string? eventName;
    public string? category;
    public IDictionary<string, object?>? eventParams;
#pragma warning restore CA1051, SA1401

    public void Serialize(IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        string? op = "g.core";
        s.Serialize("op", ref op);
        s.Serialize("e", ref eventName);
        s.Serialize("c", ref category);
        s.Serialize("p", ref eventParams);
    }
}

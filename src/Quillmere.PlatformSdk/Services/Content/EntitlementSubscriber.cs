namespace Core.Platform.SDK.Entitlements;

/// <summary>Watchers and entitlements by symbol and state. The client builds one; nothing in this app fills or reads it yet.</summary>
public sealed class EntitlementSubscriber
{
    public Dictionary<string, Dictionary<string, List<Action<Entitlement>>>> Subscribers { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Dictionary<string, List<Entitlement>>> Entitlements { get; } = new(StringComparer.Ordinal);
}

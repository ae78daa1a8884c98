/*
 * Carries the backend's answer to an entitlement query: a list of entitlements with owner, symbol
 * and state.
 */
namespace Core.Platform.SDK.Entitlements;

public sealed class Entitlement
{
    public string uuid = "";
    public long gamerTag;
    public string symbol = "";
    public string specialized = "";
    public string state = "";
}

public sealed class EntitlementResponse
{
    public List<Entitlement> entitlements = [];
}

/*
 * Asks the backend for the current player's entitlements, with symbol and state escaped into the
 * query. A null argument is sent as empty text, and an empty reply becomes an empty response.
 */
namespace Core.Platform.SDK.Entitlements;

/// <summary>The player's entitlements of one symbol in one state.</summary>
public sealed class EntitlementService(PlatformRequester requester)
{
    public Promise<EntitlementResponse> Get(string symbol, string state) =>
        requester.Request<EntitlementResponse>(
            Method.GET,
            "/entitlement/v2/my?symbol=" + Uri.EscapeDataString(symbol ?? "") + "&state=" + Uri.EscapeDataString(state ?? ""),
            null,
            true).Map(reply => reply ?? new EntitlementResponse());
}

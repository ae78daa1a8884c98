/*
 * Fetches the player's stores, turns the remaining seconds in each reply into clock times, and
 * publishes each store to the subscribers of its symbol. The plain classes hold the reply's data;
 * OnRefresh adds the times before it calls Notify, and a store that expects a change gets a fetch
 * of its own. Purchase only sends the request and leaves the listings already received as they
 * are.
 */
using System.Globalization;
using Core.Platform.SDK.Payments;

namespace Core.Platform.SDK.Commerce;

public sealed class CometClientDataEntry
{
    public string name = "";
    public string value = "";
}

public sealed class ImageRef
{
    public string file = "";
    public string atlas_info = "";
}

public sealed class OfferImages
{
    public ImageRef? small;
    public ImageRef? medium;
    public ImageRef? large;
}

public sealed class Obtain
{
    public string ent = "";
    public string spec = "";
    public int count;
}

public sealed class Price
{
    public string type = "";
    public string symbol = "";
    public int amount;
    public int step;
}

public sealed class PlayerOfferView
{
    public string symbol = "";
    public List<string> titles = [];
    public List<string> descriptions = [];
    public List<OfferImages> images = [];
    public List<Obtain> obtain = [];
    public List<ObtainCurrency> obtainCurrency = [];
    public List<ObtainItem> obtainItems = [];
    public Price? price;
    public int coupons;
}

public sealed class PlayerListingView
{
    public List<CometClientDataEntry> clientDataList = [];
    public string symbol = "";
    public PlayerOfferView? offer;
    public long secondsRemain;
    public bool active;
    public long cooldown;
    public int purchasesRemain;
    public bool queryAfterPurchase;

    /// <summary>
    /// Worked out in OnRefresh and kept out of the JSON; until then it holds the DateTime default.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public DateTime endTime;
}

public sealed class PlayerStoreView
{
    public string symbol = "";
    public string title = "";
    public List<PlayerListingView> listings = [];
    public long secondsRemain;
    public long nextDeltaSeconds;

    /// <summary>
    /// Stays null when secondsRemain is 0, so readers must check it before use.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public DateTime? refreshTime;
}

public sealed class GetOffersResponse
{
    public List<PlayerStoreView> stores = [];
}

/// <summary>The player's stores, one per scope (the store's symbol), and the purchase of an offer.</summary>
public sealed class CommerceService(PlatformService platform, PlatformRequester requester)
    : PlatformSubscribable<GetOffersResponse, PlayerStoreView>(platform, requester, "commerce")
{
    /// <summary>
    /// The id joins listing and store in that order: listing "gems" in store "main" gives
    /// "gems:main", escaped to "gems%3Amain" for the query.
    /// </summary>
    public Promise<EmptyResponse> Purchase(string storeSymbol, string listingSymbol) =>
        Requester.Request<EmptyResponse>(Method.POST, string.Format(CultureInfo.InvariantCulture, "/object/commerce/{0}/purchase?purchaseId={1}",
            Platform.User.id, Uri.EscapeDataString(listingSymbol + ":" + storeSymbol)), null, true);

    protected override void OnRefresh(GetOffersResponse data)
    {
        // One arrival time serves the whole reply, so times computed from it stay comparable
        // across stores and listings.
        var arrival = PlatformClock.UtcNow;
        foreach (var store in data?.stores ?? [])
        {
            if (store.secondsRemain != 0)
            {
                store.refreshTime = arrival.AddSeconds(store.secondsRemain);
            }

            foreach (var listing in store.listings)
            {
                listing.endTime = arrival.AddSeconds(listing.secondsRemain);
            }

            Notify(store.symbol, store);
            if (store.nextDeltaSeconds > 0)
            {
                // The delay arrives as a long but is passed on as an int; the cap keeps a huge
                // value from wrapping to a negative one in the cast.
                ScheduleRefresh((int)Math.Min(store.nextDeltaSeconds, int.MaxValue), store.symbol);
            }
        }
    }
}

using System.Globalization;
using System.Text;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK.Analytics;

/// <summary>Posts events as one JSON array, bare (no SDK headers, no token), without looking at the outcome.</summary>
public sealed class AnalyticsEventSender(PlatformService platform, PlatformRequester requester)
{
    public const string BatchPath = "/report/custom_batch/";

    public void SendAnalyticsEvent(AnalyticsEventRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Post([request]);
    }

    public void SendAnalyticsEventBatch(IReadOnlyList<AnalyticsEventRequest> requests)
    {
        if (requests is null || requests.Count == 0)
        {
            return;
        }

        Post(requests);
    }

    // The address names the host and the player, both known only once start-up has loaded the account: a batch
    // restored and due at the first heartbeat waits for that.
    private void Post(IReadOnlyList<AnalyticsEventRequest> requests) => platform.OnReady.Then(_ => PostNow(requests));

    private void PostNow(IReadOnlyList<AnalyticsEventRequest> requests)
    {
        var path = BatchPath + platform.Cid + "/" + platform.Pid + "/" + platform.User.id.ToString(CultureInfo.InvariantCulture);
        var body = "[" + string.Join(",", requests.Select(r => r.Payload)) + "]";
        var request = new HttpRequest("POST", requester.Host + path) { Body = Encoding.UTF8.GetBytes(body), ContentType = "application/json" };

        // A lost batch is not retried or reported: analytics never holds up the game.
        BareRequest.Send(request).Error(_ => { });
    }
}

using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Notifications;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests.Chat;

/// <summary>
/// A platform signed in as player 9 whose backend is a table of answers, and whose subscription manager talks to a
/// fake publish/subscribe client already connected to the player's three channels.
/// </summary>
public sealed class ChatRig : IDisposable
{
    public const long Me = 9;

    private readonly SdkRig _rig;
    private readonly List<FakePubSubClient> _clients = [];
    private int _answered;

    public ChatRig()
    {
        Http = new ImmediateHttp(Answer);
        _rig = new SdkRig(Http);
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        Platform = new PlatformService(routines) { platform = "http://backend" };
        Platform.SetUser(new User { id = Me });
        Platform.Requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r", DateTime.UtcNow.AddDays(5));
        Platform.SubscriptionManager.Initialize(
            Platform.Notification,
            () => Promise<SubscriberDetailsResponse>.Successful(NotificationsRig.Details()),
            () => Me,
            options =>
            {
                var client = new FakePubSubClient(options);
                _clients.Add(client);
                return client;
            });
        Platform.SubscriptionManager.SubscribeToProvider();
        ConnectPending();
    }

    public ImmediateHttp Http { get; }

    public PlatformService Platform { get; }

    public FakePubSubClient Client => _clients[^1];

    /// <summary>The rooms the backend lists, as JSON objects.</summary>
    public string RoomsJson { get; set; } = "";

    /// <summary>The players on the player's block list, as the backend's social list gives them.</summary>
    public List<long> Blocked { get; } = [];

    public List<string> Sent => [.. Http.Requests.Select(r => r.Method + " " + r.Url + (r.Body is null ? "" : " " + Encoding.UTF8.GetString(r.Body)))];

    public static string Room(string id, string name, bool keep) =>
        "{\"id\":\"" + id + "\",\"name\":\"" + name + "\",\"keepSubscribed\":" + (keep ? "true" : "false") + "}";

    /// <summary>A "CHAT.RECEIVED" channel message as the backend publishes it.</summary>
    public static string ChatMessage(string messageId, string roomId, long sender, string content) =>
        "{\"context\":\"CHAT.RECEIVED\",\"messageFull\":\"{\\\"messageId\\\":\\\"" + messageId + "\\\",\\\"roomId\\\":\\\"" + roomId
        + "\\\",\\\"gamerTag\\\":" + sender + ",\\\"content\\\":\\\"" + content + "\\\",\\\"censoredContent\\\":\\\"" + content + "\\\",\\\"timestampMillis\\\":1700000000000}\"}";

    /// <summary>Answers every subscribe and unsubscribe the client is still owed, a frame apart, as the service would.</summary>
    public void ConnectPending()
    {
        for (var round = 0; round < 10; round++)
        {
            var owed = Client.Requests.Skip(_answered).ToList();
            _answered = Client.Requests.Count;
            foreach (var request in owed)
            {
                if (request.Kind == "subscribe")
                {
                    request.Connected(request.Channels);
                }
                else if (request.Kind == "unsubscribe")
                {
                    request.Unsubscribed(request.Channels);
                }
            }

            _rig.Headless.Step();
            if (Client.Requests.Count == _answered && Platform.SubscriptionManager.PendingOperationCount == 0)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Delivers a channel message as if it came on the room's channel, then runs a frame: a room reads the block list
    /// before it keeps a message, and that answer lands on the main thread.
    /// </summary>
    public void Deliver(string channel, string message)
    {
        Client.Requests[0].Deliver(message, channel);
        _rig.Headless.Step();
    }

    public void Step() => _rig.Headless.Step();

    public void Settle(PromiseBase promise) => _rig.Settle(promise);

    public void Dispose()
    {
        Platform.Dispose();
        _rig.Dispose();
    }

    private HttpResponse Answer(HttpRequest request)
    {
        if (request.Method == "GET" && request.Url == "http://backend/object/chatV2/" + Me + "/rooms")
        {
            return FakeHttpClient.Json("{\"rooms\":[" + RoomsJson + "]}");
        }

        if (request.Method == "POST" && request.Url == "http://backend/object/chatV2/" + Me + "/rooms")
        {
            using var body = System.Text.Json.JsonDocument.Parse(request.Body);
            return FakeHttpClient.Json("{\"room\":" + Room("chat.new", body.RootElement.GetProperty("roomName").GetString()!, true) + "}");
        }

        if (request.Method == "GET" && request.Url == "http://backend/social/my")
        {
            return FakeHttpClient.Json("{\"friend\":[],\"block\":[" + string.Join(",", Blocked) + "]}");
        }

        return FakeHttpClient.Json("{\"error\":\"NotFound\"}", 404);
    }
}

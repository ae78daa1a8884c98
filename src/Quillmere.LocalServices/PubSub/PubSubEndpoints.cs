/*
 * Connects a PubSubHub to the web application's routes. A client first fetches subscriber details,
 * which carry the keys of a grant the hub issues for the authorized gamer tag, then opens the
 * socket and sends those keys in its first frame. From there the hub runs the connection until it
 * ends. The test routes act on the same hub over plain HTTP.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Platform;
using Quillmere.LocalServices.Publisher;
using Quillmere.LocalServices.Testing;

namespace Quillmere.LocalServices.PubSub;

/// <summary>The hub's socket, the subscriber details that grant its channels, and its test controls.</summary>
internal static class PubSubEndpoints
{
    public const string SocketPath = "/pubsub";
    public const string SubscriberDetailsPath = "/basic/chat/subscriberDetails";

    public static void Map(WebApplication app, PubSubHub hub, PlatformStore store)
    {
        app.MapGet(SubscriberDetailsPath, (HttpContext c) => PlatformEndpoints.Authorized(c, store, gamerTag =>
            PublisherEndpoints.Reply(c, 200, JsonSerializer.Serialize(hub.IssueSubscriberDetails(gamerTag)))));

        app.Map(SocketPath, async (HttpContext c) =>
        {
            // Map accepts any HTTP method, so an ordinary request gets this far and must be
            // answered before the accept, which would throw for it.
            if (!c.WebSockets.IsWebSocketRequest)
            {
                await PublisherEndpoints.Reply(c, StatusCodes.Status400BadRequest, "{\"error\":\"WebSocketRequired\"}").ConfigureAwait(false);
                return;
            }

            // Shutdown ends every socket, also one that connects while the service is stopping.
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, app.Lifetime.ApplicationStopping);
            using var socket = await c.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            // Awaited to the end, because the server ends the socket once this handler returns.
            await hub.Serve(socket, ending.Token).ConfigureAwait(false);
        });
    }

    /// <summary>Mapped only with the test controls: publish on a channel, drop connections.</summary>
    public static void MapTestControls(WebApplication app, PubSubHub hub)
    {
        var group = app.MapGroup(TestControls.Prefix + "/pubsub");

        // {"channel": "player.1", "message": {...} or "text"}
        group.MapPost("/publish", async (HttpContext c) =>
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted).ConfigureAwait(false);
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("channel", out var channel) || channel.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("message", out var message))
            {
                return Results.BadRequest();
            }

            // Raw text keeps a string's quotes: "5" reaches subscribers as a string, whereas
            // GetString would pass a bare 5, which the hub would send as a number.
            hub.Publish(channel.GetString()!, message.GetRawText());
            return Results.Ok();
        });

        // {"channel": "player.1"} drops that channel's subscribers; {} drops every connection.
        group.MapPost("/drop", async (HttpContext c) =>
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted).ConfigureAwait(false);
            var root = document.RootElement;
            // Null selects every connection, so a non-object body or a channel that isn't text
            // does the same as {}.
            var channel = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("channel", out var name) && name.ValueKind == JsonValueKind.String
                ? name.GetString()
                : null;
            // Drop aborts without a close frame and returns how many connections it picked, 0 for
            // a channel nobody subscribed to.
            return Results.Json(new { dropped = hub.Drop(channel) });
        });
    }
}

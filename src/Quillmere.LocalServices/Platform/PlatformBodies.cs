using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Platform;

/// <summary>What the content and social endpoints share: owner checks, body reads, replies and channel messages.</summary>
internal static class PlatformBodies
{
    public const int MaxIds = 100;
    public const int MaxText = 256;
    public const int MaxLongText = 4096;

    public static bool IsOwner(string owner, long gamerTag) =>
        long.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id == gamerTag;

    public static Task NotYours(HttpContext c, string service) =>
        PlatformEndpoints.Error(c, 403, service, "ForbiddenError", "Not the player's " + service);

    public static Task BadRequest(HttpContext c, string service, string message) =>
        PlatformEndpoints.Error(c, 400, service, "BadRequestError", message);

    public static Task Reply(HttpContext c, JsonNode body) => PublisherEndpoints.Reply(c, 200, body.ToJsonString());

    /// <summary>A short text member, 1 to <paramref name="max"/> characters; null when absent, empty, too long or not a text.</summary>
    public static string? Field(JsonElement parent, string name, int max = MaxText) =>
        JsonFields.Text(parent, name) is { Length: > 0 } text && text.Length <= max ? text : null;

    /// <summary>An optional text member ("" when absent or null) of at most <paramref name="max"/> characters; null when refused.</summary>
    public static string? OptionalField(JsonElement parent, string name, int max = MaxText) =>
        JsonFields.OptionalText(parent, name) is { } text && text.Length <= max ? text : null;

    /// <summary>A member that is an array of short texts; null when absent, of another type, too long or with a bad entry.</summary>
    public static List<string>? Texts(JsonElement parent, string name, int maxCount = MaxIds)
    {
        if (JsonFields.Member(parent, name, JsonValueKind.Array) is not { } array || array.GetArrayLength() > maxCount)
        {
            return null;
        }

        var texts = new List<string>();
        foreach (var entry in array.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String || !JsonBody.TryGetText(entry, out var text) || text.Length is 0 or > MaxText)
            {
                return null;
            }

            texts.Add(text);
        }

        return texts;
    }

    /// <summary>A member that is an array of whole numbers; null when refused.</summary>
    public static List<long>? Wholes(JsonElement parent, string name, int maxCount = MaxIds)
    {
        if (JsonFields.Member(parent, name, JsonValueKind.Array) is not { } array || array.GetArrayLength() > maxCount)
        {
            return null;
        }

        var numbers = new List<long>();
        foreach (var entry in array.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Number || !entry.TryGetInt64(out var number))
            {
                return null;
            }

            numbers.Add(number);
        }

        return numbers;
    }

    /// <summary>A member that may be left out or null, else must be a bool; null when it is something else.</summary>
    public static bool? OptionalFlag(JsonElement parent, string name, bool absent = false)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return absent;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
    }

    /// <summary>The body as a JSON object, or a 400 already answered (the returned body is then null).</summary>
    public static async Task<JsonBody?> ReadObject(HttpContext c, string service, int maxBodyBytes)
    {
        var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
        if (body.Error is not null || body.Root.ValueKind != JsonValueKind.Object)
        {
            await PlatformEndpoints.Error(c, body.Status == 200 ? 400 : body.Status, service, "BadRequestError", body.Error ?? "Body is not a JSON object").ConfigureAwait(false);
            body.Dispose();
            return null;
        }

        return body;
    }

    /// <summary>Tells the player's clients that something changed: "context" names it, "messageFull" carries its payload as text.</summary>
    public static void Notify(IPlayerChannelPublisher publisher, long gamerTag, string context, JsonObject payload) =>
        publisher.Publish(PlatformChannels.Player(gamerTag), new JsonObject { ["context"] = context, ["messageFull"] = payload.ToJsonString() }.ToJsonString());

    /// <summary>Seconds from now until a moment (0 once it has passed, or for none).</summary>
    public static long SecondsUntil(long moment, long now) => moment > now ? moment - now : 0;
}

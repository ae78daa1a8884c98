using System.Globalization;
using System.Text.Json;

namespace Quillmere.Integrations.PubSub;

/// <summary>
/// The frames of the local service's "/pubsub" socket, one JSON object a text frame with its kind under "op". The
/// client opens with "hello" (keys and UUID), then sends "subscribe", "unsubscribe" and "history" with a request id;
/// the service answers per channel with "subscribed", "unsubscribed" or "error", and pushes "message" frames.
/// </summary>
internal static class PubSubWire
{
    public const string Hello = "hello";
    public const string Welcome = "welcome";
    public const string Subscribe = "subscribe";
    public const string Subscribed = "subscribed";
    public const string Unsubscribe = "unsubscribe";
    public const string Unsubscribed = "unsubscribed";
    public const string History = "history";
    public const string Message = "message";
    public const string Error = "error";

    /// <summary>The service's close of a subscriber that read too slowly and missed messages; they are in the history.</summary>
    public const System.Net.WebSockets.WebSocketCloseStatus FellBehindClose = (System.Net.WebSockets.WebSocketCloseStatus)4001;

    /// <summary>A JSON value as plain values: objects as dictionaries, arrays as lists, integers as longs.</summary>
    public static object? ToPlain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ToDictionary(element),
        JsonValueKind.Array => element.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    public static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    public static long Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : 0;

    public static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static Dictionary<string, object?> ToDictionary(JsonElement element)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            result[property.Name] = ToPlain(property.Value);
        }

        return result;
    }
}

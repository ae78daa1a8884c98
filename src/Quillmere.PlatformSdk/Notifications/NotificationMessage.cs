using System.Collections;
using Core.Serialization.SmallerJSON;

namespace Core.Platform.SDK.Notifications;

/// <summary>Reads one backend message {"context", "messageFull"} as the client delivered it.</summary>
internal static class NotificationMessage
{
    public enum Outcome
    {
        Ok,
        NotJson,
        UnexpectedType,
    }

    /// <summary>
    /// The message as an object: a text is URL-unescaped and parsed as compact JSON, an object is taken as it is.
    /// </summary>
    public static Outcome Read(object? value, out IDictionary<string, object?>? message)
    {
        message = null;
        switch (value)
        {
            case string text:
                message = Json.Deserialize(Uri.UnescapeDataString(text)) as IDictionary<string, object?>;
                return message is null ? Outcome.NotJson : Outcome.Ok;
            case IReadOnlyDictionary<string, object?> or IDictionary<string, object?>:
                message = (IDictionary<string, object?>)ToFoundation(value)!;
                return Outcome.Ok;
            default:
                return Outcome.UnexpectedType;
        }
    }

    /// <summary>The payload: "messageFull" parsed as compact JSON when it is a text that parses, else the raw value.</summary>
    public static object? Payload(IDictionary<string, object?> message)
    {
        message.TryGetValue("messageFull", out var full);
        return full is string text && Json.Deserialize(text) is { } parsed ? parsed : full;
    }

    /// <summary>The client's plain dictionaries and lists as the compact reader makes them, so receivers see one shape.</summary>
    private static object? ToFoundation(object? value)
    {
        switch (value)
        {
            case string or null:
                return value;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                var dict = new ArrayDict();
                foreach (var (key, item) in pairs)
                {
                    dict[key] = ToFoundation(item);
                }

                return dict;
            case IList list:
                var copy = new List<object?>(list.Count);
                foreach (var item in list)
                {
                    copy.Add(ToFoundation(item));
                }

                return copy;
            default:
                return value;
        }
    }
}

using System.Text.Json;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Platform;

/// <summary>
/// Typed reads of a body's members. A member of another JSON type reads as missing, so a body of the wrong shape is
/// refused by its reader instead of throwing where its value is used.
/// </summary>
internal static class JsonFields
{
    /// <summary>The text of a string member; null when absent, of another type, or not valid UTF-16.</summary>
    public static string? Text(JsonElement parent, string name) =>
        Member(parent, name, JsonValueKind.String) is { } value && JsonBody.TryGetText(value, out var text) ? text : null;

    /// <summary>
    /// The text of a member the client may leave out: absent or null reads as "", any other non-string as null
    /// (refused).
    /// </summary>
    public static string? OptionalText(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null
            ? Text(parent, name)
            : "";

    /// <summary>A whole number member that fits 64 bits; null when absent, of another type, fractional or too large.</summary>
    public static long? Whole(JsonElement parent, string name) =>
        Member(parent, name, JsonValueKind.Number) is { } value && value.TryGetInt64(out var number) ? number : null;

    /// <summary>A finite number member.</summary>
    public static double? Number(JsonElement parent, string name) =>
        Member(parent, name, JsonValueKind.Number) is { } value && value.TryGetDouble(out var number) && double.IsFinite(number) ? number : null;

    /// <summary>A member of the given kind, or null.</summary>
    public static JsonElement? Member(JsonElement parent, string name, JsonValueKind kind) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind == kind ? value : null;
}

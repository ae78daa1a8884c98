using System.Text.Json;

namespace Core.Platform.SDK;

/// <summary>Wire records as JSON objects of their public fields, named as the fields are.</summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(T), Options);

    /// <summary>Reads the text into a T; an empty text gives none. Malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string text) => string.IsNullOrWhiteSpace(text) ? default : JsonSerializer.Deserialize<T>(text, Options);
}

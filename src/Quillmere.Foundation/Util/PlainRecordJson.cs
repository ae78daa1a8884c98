using System.Text.Json;

namespace MWUtils;

/// <summary>The plain-record JSON mapper: public fields in declaration order, compact text.</summary>
internal static class PlainRecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}

using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>Plain records as compact JSON (public fields in declaration order) and whole-file writes in the data folder.</summary>
internal static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.Strict,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(RecordJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record, or null when the text is not JSON of that shape.</summary>
    public static T? FromJsonOrNull<T>(string? json)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The record kept in a data-folder file, or null when there is none; a damaged file (not of the record's shape,
    /// or refused by <paramref name="usable"/>) is moved aside with a warning first.
    /// </summary>
    public static T? ReadRecordOrNull<T>(string relativePath, Func<T, bool>? usable = null)
        where T : class =>
        DamagedFile.Read(
            HostServices.DataFolder.PathOf(relativePath),
            text => FromJsonOrNull<T>(text) is { } read && (usable is null || usable(read)) ? read : null,
            HostServices.Logger);

    /// <summary>Replaces a data-folder file whole with the text and a line end.</summary>
    public static void WriteFile(string relativePath, string json) => HostServices.DataFolder.WriteAllText(relativePath, json + "\n");
}

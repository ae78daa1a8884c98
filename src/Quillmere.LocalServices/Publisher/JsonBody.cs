using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Quillmere.LocalServices.Publisher;

/// <summary>A request body read whole as UTF-8 JSON, or the status and message that refuse it.</summary>
internal sealed class JsonBody : IDisposable
{
    public const string NotJson = "Body is not UTF-8 JSON";

    private readonly JsonDocument? _document;

    private JsonBody(JsonDocument? document, int status, string? error)
    {
        _document = document;
        Status = status;
        Error = error;
    }

    public JsonElement Root => _document!.RootElement;

    /// <summary>200 when the body was read; else 400 or 413 with <see cref="Error"/>.</summary>
    public int Status { get; }

    public string? Error { get; }

    public static async Task<JsonBody> ReadAsync(HttpContext context, int maxBytes)
    {
        byte[] bytes;
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refused(e.StatusCode, "Body is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        }

        // The reader takes invalid UTF-8 inside a string and fails only when the string is read; refuse it up front.
        if (!Utf8.IsValid(bytes))
        {
            return Refused(StatusCodes.Status400BadRequest, NotJson);
        }

        try
        {
            return new JsonBody(JsonDocument.Parse(bytes), StatusCodes.Status200OK, null);
        }
        catch (JsonException)
        {
            return Refused(StatusCodes.Status400BadRequest, NotJson);
        }
    }

    /// <summary>The text of a string element; false for an escape that has no UTF-16 form (a lone surrogate).</summary>
    public static bool TryGetText(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    public void Dispose() => _document?.Dispose();

    private static JsonBody Refused(int status, string error) => new(null, status, error);
}

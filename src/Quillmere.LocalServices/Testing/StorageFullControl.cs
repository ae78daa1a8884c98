using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Platform;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Testing;

/// <summary>
/// "/_test/storage-full" with {"full": true} makes both databases refuse every write as a full disk does (SQLite's
/// "full" error, which the service answers with 507); {"full": false} gives the room back.
/// </summary>
internal static class StorageFullControl
{
    public static void Map(WebApplication app, ServiceStore store, PlatformStore platform)
    {
        app.MapPost(TestControls.Prefix + "/storage-full", async (HttpContext c) =>
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted).ConfigureAwait(false);
            bool full = document.RootElement.TryGetProperty("full", out var value) && value.ValueKind == JsonValueKind.True;
            store.AfterOpen = full ? FullStorage.Hold : FullStorage.Release;
            platform.AfterOpen = full ? FullStorage.Hold : FullStorage.Release;
            return Results.Ok();
        });
    }
}

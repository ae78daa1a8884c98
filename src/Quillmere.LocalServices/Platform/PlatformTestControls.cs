using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Testing;

namespace Quillmere.LocalServices.Platform;

/// <summary>Test-only controls of the platform backend, mapped only when the test controls are enabled.</summary>
internal static class PlatformTestControls
{
    public static void Map(WebApplication app, PlatformStore store, PlatformSwitches switches)
    {
        var group = app.MapGroup(TestControls.Prefix + "/platform");

        // {"refuse": true} makes every merging password login fail with "UnableToMergeError".
        group.MapPost("/refuse-merge", async (HttpContext c) =>
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted).ConfigureAwait(false);
            switches.RefuseMerge = document.RootElement.TryGetProperty("refuse", out var refuse) && refuse.ValueKind == JsonValueKind.True;
            return Results.Ok();
        });

        // ?email=... hands out the latest password-update code of the address (this backend mails nothing).
        group.MapGet("/password-code", (HttpContext c) =>
            switches.PasswordCodeOf(AccountEmail.Key(AccountEmail.Trim(c.Request.Query["email"].ToString()))) is { } code
                ? Results.Json(new { code })
                : Results.NotFound());

        // {"gamerTag": 123, "scopes": ["*"]} replaces the account's scopes.
        group.MapPost("/scopes", async (HttpContext c) =>
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted).ConfigureAwait(false);
            var root = document.RootElement;
            if (!root.TryGetProperty("gamerTag", out var tag) || !tag.TryGetInt64(out var gamerTag)
                || !root.TryGetProperty("scopes", out var scopes) || scopes.ValueKind != JsonValueKind.Array)
            {
                return Results.BadRequest();
            }

            store.SetScopes(gamerTag, scopes.EnumerateArray().Select(s => s.GetString() ?? "").Where(s => s.Length > 0 && !s.Contains(',', StringComparison.Ordinal)));
            return Results.Ok();
        });
    }
}

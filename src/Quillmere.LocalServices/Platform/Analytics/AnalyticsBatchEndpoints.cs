using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Publisher;
using Quillmere.LocalServices.Testing;

namespace Quillmere.LocalServices.Platform.Analytics;

/// <summary>
/// The custom analytics report: one JSON array of events per post, sent bare (the client adds no headers and no
/// token), appended as one line to the request log "analytics-batches.jsonl" in the data folder.
/// </summary>
internal static class AnalyticsBatchEndpoints
{
    public const string LogFileName = "analytics-batches.jsonl";
    private const int MaxEvents = 10_000;

    public static void Map(WebApplication app, LocalServicesOptions options, PlatformStore platform, bool testControls)
    {
        var log = Path.Combine(options.DataFolder, LogFileName);
        var gate = new Lock();

        app.MapPost("/report/custom_batch/{cid}/{pid}/{gamerTag}", async (HttpContext c, string cid, string pid, string gamerTag) =>
        {
            // Without a token the path names the player; it must at least be one this backend knows.
            if (!long.TryParse(gamerTag, NumberStyles.None, CultureInfo.InvariantCulture, out var tag) || platform.GetAccount(tag) is null)
            {
                await PlatformEndpoints.Error(c, 404, "analytics", "NotFound", "No such player").ConfigureAwait(false);
                return;
            }

            using var body = await JsonBody.ReadAsync(c, options.Limits.MaxBodyBytes).ConfigureAwait(false);
            if (body.Status != 200 || body.Root.ValueKind != JsonValueKind.Array || body.Root.GetArrayLength() is 0 or > MaxEvents
                || body.Root.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Object))
            {
                await PlatformEndpoints.Error(c, 400, "analytics", "BadRequestError", "A non-empty array of event objects is required").ConfigureAwait(false);
                return;
            }

            var line = new JsonObject
            {
                ["cid"] = cid,
                ["pid"] = pid,
                ["gamerTag"] = tag,
                ["received"] = options.TimeProvider.GetUtcNow().ToUnixTimeSeconds(),
                ["events"] = JsonNode.Parse(body.Root.GetRawText()),
            }.ToJsonString();
            lock (gate)
            {
                File.AppendAllText(log, line + "\n");
            }

            c.Response.StatusCode = 200;
        });

        if (testControls)
        {
            // The logged batches, oldest first, as one JSON array.
            app.MapGet(TestControls.Prefix + "/platform/analytics", (HttpContext c) =>
            {
                string[] lines;
                lock (gate)
                {
                    lines = File.Exists(log) ? File.ReadAllLines(log) : [];
                }

                return PublisherEndpoints.Reply(c, 200, "[" + string.Join(",", lines.Where(l => l.Length > 0)) + "]");
            });
        }
    }
}

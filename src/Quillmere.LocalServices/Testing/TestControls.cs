/*
 * Injects faults into requests and keeps a log of them, steered by endpoints under one prefix.
 * Handle wraps the rest of the pipeline: a request outside the prefix is logged, matched against
 * the rules, then delayed, dropped, failed or passed on. Map registers the endpoints that add and
 * clear rules, read and empty the log, and seed or reset the store. Concurrent requests share the
 * rule list and the log, so both are touched only under one lock, which is released before
 * anything is awaited.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Publisher;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Testing;

/// <summary>One request as the service saw it, secrets redacted.</summary>
public sealed record LoggedRequest(
    [property: JsonPropertyName("method")] string Method,
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("query")] string Query,
    [property: JsonPropertyName("headers")] IReadOnlyList<LoggedHeader> Headers);

/// <summary>One request header, in the order it arrived.</summary>
public sealed record LoggedHeader(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("value")] string Value);

/// <summary>Fault injection and the request log behind the "/_test/" endpoints.</summary>
internal sealed class TestControls
{
    public const string Prefix = "/_test";
    public const string Redacted = "[redacted]";
    private const int MaxLog = 10_000;

    private readonly Lock _gate = new();
    private readonly List<Rule> _rules = [];
    private readonly List<LoggedRequest> _log = [];

    private enum RuleKind
    {
        Fail,
        Delay,
        Drop,
    }

    /// <summary>
    /// Apart from Remaining, a rule is filled in before it joins the list and not changed
    /// afterwards, which lets Handle read its hits outside the lock.
    /// </summary>
    private sealed class Rule
    {
        public required RuleKind Kind { get; init; }
        public required string Path { get; init; }
        public string? Method { get; init; }
        public int Status { get; set; }
        public string Body { get; set; } = "";
        public int DelayMilliseconds { get; set; }

        /// <summary>For a drop: let the service do the work, then lose the reply.</summary>
        public bool AfterHandler { get; set; }

        /// <summary>Requests still to affect; negative means until cleared.</summary>
        public int Remaining { get; set; }
    }

    public async Task Handle(HttpContext context, Func<Task> next)
    {
        var request = context.Request;
        var rawPath = request.Path.Value ?? "";
        // Control calls skip both the log and the rules, so a rule cannot block the call that
        // clears it, and reading the log does not add to it.
        if (rawPath.StartsWith(Prefix + "/", StringComparison.Ordinal))
        {
            await next().ConfigureAwait(false);
            return;
        }

        // Rules match on the normalized path while the log records the raw one; each falls back to
        // the request's own path when its item is absent.
        var normalized = context.Items[LocalServicesHost.NormalizedPathKey] as string ?? rawPath;
        List<Rule> hits;
        lock (_gate)
        {
            // At 10,000 entries the oldest makes way for the new one, so the log holds the latest
            // requests in order of arrival.
            if (_log.Count >= MaxLog)
            {
                _log.RemoveAt(0);
            }

            _log.Add(new LoggedRequest(
                request.Method,
                context.Items[LocalServicesHost.RawPathKey] as string ?? rawPath,
                RedactQuery(request.QueryString.Value ?? ""),
                [.. request.Headers.Select(h => new LoggedHeader(h.Key, IsSecret(h.Key) ? Redacted : h.Value.ToString()))]));

            hits = [];
            foreach (var rule in _rules)
            {
                // A rule without a method matches any method. A count of 2 goes 2, 1, 0 and
                // affects two requests; -1 is not decremented and lasts until cleared. Every match
                // is spent here, even one that a drop then overrides: a drop and a fail of count 1
                // on one path are both used up by one request.
                if (rule.Remaining != 0
                    && string.Equals(rule.Path, normalized, StringComparison.OrdinalIgnoreCase)
                    && (rule.Method is null || string.Equals(rule.Method, request.Method, StringComparison.OrdinalIgnoreCase)))
                {
                    hits.Add(rule);
                    if (rule.Remaining > 0)
                    {
                        rule.Remaining--;
                    }
                }
            }

            // Spent rules go only after the loop, since removing them inside the foreach would
            // make it throw. The hits list still refers to them.
            _rules.RemoveAll(r => r.Remaining == 0);
        }

        // Delays run one after another and add up: rules of 200 and 300 ms hold the request for
        // 500. They come first, so a drop or a fail can also be made late.
        foreach (var delay in hits.Where(r => r.Kind == RuleKind.Delay))
        {
            await Task.Delay(delay.DelayMilliseconds, context.RequestAborted).ConfigureAwait(false);
        }

        // An early drop wins over a late one: the handler does not run at all.
        if (hits.Any(r => r.Kind == RuleKind.Drop && !r.AfterHandler))
        {
            context.Abort();
            return;
        }

        // Only drops with AfterHandler set can be left at this point.
        if (hits.Any(r => r.Kind == RuleKind.Drop))
        {
            // The handler writes its body into memory, so its work is done but that output is
            // lost. The finally block restores the stream and aborts even when the handler throws.
            var original = context.Response.Body;
            await using var swallowed = new MemoryStream();
            context.Response.Body = swallowed;
            try
            {
                await next().ConfigureAwait(false);
            }
            finally
            {
                context.Response.Body = original;
                context.Abort();
            }

            return;
        }

        // With several fail rules the one added first supplies the reply, and the handler is not
        // run.
        if (hits.FirstOrDefault(r => r.Kind == RuleKind.Fail) is { } fail)
        {
            await PublisherEndpoints.Reply(context, fail.Status, fail.Body, "text/plain; charset=utf-8").ConfigureAwait(false);
            return;
        }

        await next().ConfigureAwait(false);
    }

    private static bool IsSecret(string name) =>
        name.Equals(PublisherEndpoints.ApiKeyHeader, StringComparison.OrdinalIgnoreCase)
        || name.Contains("token", StringComparison.OrdinalIgnoreCase)
        || name.Contains("authorization", StringComparison.OrdinalIgnoreCase)
        || name.Contains("cookie", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Turns "?token=abc&amp;page=2" into "?token=[redacted]&amp;page=2". Names are decoded for the
    /// IsSecret test but written back as they were sent.
    /// </summary>
    private static string RedactQuery(string query)
    {
        if (query.Length <= 1)
        {
            return query;
        }

        var parts = query[1..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            // Splitting at the first "=" means a value that itself contains "=" is replaced whole.
            // A bare "token" comes out as "token=[redacted]".
            var equals = parts[i].IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? parts[i] : parts[i][..equals];
            if (IsSecret(Uri.UnescapeDataString(name)) || name.Contains("key", StringComparison.OrdinalIgnoreCase))
            {
                parts[i] = name + "=" + Redacted;
            }
        }

        return "?" + string.Join('&', parts);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
            _log.Clear();
        }
    }

    public void Map(WebApplication app, ServiceStore store, ContentCatalog content)
    {
        var group = app.MapGroup(Prefix);

        // A missing status throws before the rule is added; a missing body becomes an empty one.
        MapRule(group, "/fail", RuleKind.Fail, (root, rule) =>
        {
            rule.Status = root.GetProperty("status").GetInt32();
            rule.Body = OptionalString(root, "body") ?? "";
        });
        MapRule(group, "/delay", RuleKind.Delay, (root, rule) => rule.DelayMilliseconds = root.GetProperty("milliseconds").GetInt32());
        MapRule(group, "/drop", RuleKind.Drop, (root, rule) =>
            rule.AfterHandler = root.TryGetProperty("afterHandler", out var after) && after.ValueKind == JsonValueKind.True);

        group.MapDelete("/rules", () =>
        {
            lock (_gate)
            {
                _rules.Clear();
            }

            return Results.Ok();
        });

        group.MapGet("/requests", () =>
        {
            lock (_gate)
            {
                // Copied under the lock because the result is serialized later, when the lock is
                // no longer held and the list may be changing.
                return Results.Json(_log.ToArray());
            }
        });

        group.MapDelete("/requests", () =>
        {
            lock (_gate)
            {
                _log.Clear();
            }

            return Results.Ok();
        });

        group.MapPost("/seed", async (HttpContext c) =>
        {
            using var body = await JsonDocument.ParseAsync(c.Request.Body).ConfigureAwait(false);
            var root = body.RootElement;
            // Users and vouchers are each optional. Users are stored one at a time, so a bad entry
            // leaves the earlier ones in place.
            if (root.TryGetProperty("users", out var users))
            {
                foreach (var user in users.EnumerateArray())
                {
                    SeedUser(store, user);
                }
            }

            if (root.TryGetProperty("vouchers", out var vouchers))
            {
                store.PutVouchers(
                    vouchers.EnumerateArray().Select(v => new VoucherRow(
                        v.GetProperty("code").GetString()!.ToUpperInvariant(),
                        v.GetProperty("coins").GetInt32(),
                        OptionalString(v, "expirationDate") ?? "")),
                    replace: true);
            }

            return Results.Ok();
        });

        // The catalogue's vouchers go in after the store is cleared; the other way round, the
        // clearing would come after them.
        group.MapPost("/reset", () =>
        {
            store.Clear();
            store.PutVouchers(content.Vouchers, replace: false);
            Clear();
            return Results.Ok();
        });
    }

    /// <summary>
    /// Only userId is required: missing numbers become 0 and missing texts become empty.
    /// </summary>
    private static void SeedUser(ServiceStore store, JsonElement user)
    {
        var userId = user.GetProperty("userId").GetString()!;
        var row = new UserRow
        {
            UserId = userId,
            Coins = user.TryGetProperty("coins", out var coins) ? coins.GetInt32() : 0,
            TransactionCount = user.TryGetProperty("transactionCount", out var count) ? count.GetInt32() : 0,
            StatsData = OptionalString(user, "statsData") ?? "",
            PuzzleStatusData = OptionalString(user, "puzzleStatusData") ?? "",
            AnonymousUserId = OptionalString(user, "anonymousUserId") ?? "",
            UserAchievementsData = OptionalString(user, "userAchievementsData") ?? "",
            BonusPuzzleStatusData = OptionalString(user, "bonusPuzzleStatusData") ?? "",
            IdentityData = OptionalString(user, "identityData") ?? "",
        };
        if (user.TryGetProperty("rewardIds", out var rewards))
        {
            row.RewardIds.AddRange(rewards.EnumerateArray().Select(r => r.GetString()!));
        }

        store.PutUser(row);
        foreach (var kind in new[] { "twId", "facebookId" })
        {
            // A missing, empty or non-string id creates no link.
            if (OptionalString(user, kind) is { Length: > 0 } otherId)
            {
                store.AddLink(kind, otherId, userId);
            }
        }
    }

    /// <summary>A POST that adds a rule for a path (and method, and count) with what else its kind reads from the body.</summary>
    private void MapRule(RouteGroupBuilder group, string pattern, RuleKind kind, Action<JsonElement, Rule> readDetails)
    {
        group.MapPost(pattern, async (HttpContext c) =>
        {
            using var body = await JsonDocument.ParseAsync(c.Request.Body).ConfigureAwait(false);
            var root = body.RootElement;
            var rule = new Rule
            {
                Kind = kind,
                Path = root.GetProperty("path").GetString()!,
                Method = OptionalString(root, "method"),
                Remaining = Count(root),
            };
            // Runs before the rule is published under the lock, so no request meets a half-filled
            // rule, and a body that fails to parse adds none.
            readDetails(root, rule);
            lock (_gate)
            {
                _rules.Add(rule);
            }

            return Results.Ok();
        });
    }

    /// <summary>
    /// A missing or non-numeric count, even the string "3", gives -1, which means until cleared.
    /// </summary>
    private static int Count(JsonElement root) =>
        root.TryGetProperty("count", out var count) && count.ValueKind == JsonValueKind.Number ? count.GetInt32() : -1;

    /// <summary>
    /// A value of another JSON type, such as 5 or null, counts as absent instead of throwing.
    /// </summary>
    private static string? OptionalString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Publisher;

/// <summary>The publisher's REST contract: user record, id links, coins, vouchers, content and announcements.</summary>
internal static partial class PublisherEndpoints
{
    public const string ApiPrefix = "/quillmere";
    public const string AnnouncementsPrefix = "/announcements/fetch-announcements";
    public const string UserIdHeader = "mw-userId";
    public const string TransactionIdHeader = "mw-transactionId";
    public const string ApiKeyHeader = "x-api-key";
    private const int MaxDataText = 1 << 20;

    private static readonly Dictionary<string, string> LinkKindsByQueryKey = new(StringComparer.Ordinal)
    {
        ["twId"] = "twId",
        ["facebookId"] = "facebookId",
    };

    private static readonly Dictionary<string, string?> SearchKinds = new(StringComparer.Ordinal)
    {
        ["user"] = null,
        ["tarnforge"] = "twId",
        ["facebook"] = "facebookId",
    };

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex UserIdPattern();

    [GeneratedRegex("^[\\x21-\\x7E]{1,256}$")]
    private static partial Regex TokenPattern();

    /// <summary>Refuses requests without the right key; only the bare minimum-build probe may come without one.</summary>
    public static async Task RequireApiKey(HttpContext context, string apiKey, Func<Task> next)
    {
        var path = context.Request.Path.Value ?? "";
        var isPublisherPath = path.StartsWith(ApiPrefix + "/", StringComparison.Ordinal)
            || path.StartsWith(AnnouncementsPrefix + "/", StringComparison.Ordinal);
        if (!isPublisherPath)
        {
            await next().ConfigureAwait(false);
            return;
        }

        var sent = context.Request.Headers[ApiKeyHeader];
        var isBareProbe = sent.Count == 0 && path == ApiPrefix + "/minimumbuild";
        if (!isBareProbe && !KeyMatches(sent.ToString(), apiKey))
        {
            await Reply(context, StatusCodes.Status403Forbidden, Wire.Simple(false, "Forbidden")).ConfigureAwait(false);
            return;
        }

        await next().ConfigureAwait(false);
    }

    private static bool KeyMatches(string sent, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(sent)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    public static void Map(WebApplication app, ServiceStore store, ContentCatalog content, LocalServicesOptions options)
    {
        var api = app.MapGroup(ApiPrefix);

        api.MapGet("/minimumbuild", (HttpContext c) => Reply(c, 200, Wire.MinimumBuild(options.MinimumBuild)));

        api.MapGet("/user", (HttpContext c) =>
            WithUser(c, userId => Reply(c, 200, Wire.UserRecord(store.GetUser(userId)))));

        api.MapPost("/user/new", (HttpContext c) => WithUser(c, async userId =>
        {
            var body = await ReadUserBody(c).ConfigureAwait(false);
            if (body.Error is not null)
            {
                await Reply(c, 400, Wire.Simple(false, body.Error)).ConfigureAwait(false);
                return;
            }

            store.CreateUser(userId, body.Coins, body.Data);
            await Reply(c, 200, Wire.Simple(true)).ConfigureAwait(false);
        }));

        api.MapPost("/user/data", (HttpContext c) => WithUser(c, async userId =>
        {
            var body = await ReadUserBody(c).ConfigureAwait(false);
            if (body.Error is not null)
            {
                await Reply(c, 400, Wire.Simple(false, body.Error)).ConfigureAwait(false);
                return;
            }

            var updated = store.UpdateUserData(userId, body.Data);
            await Reply(c, 200, updated ? Wire.Simple(true) : Wire.Simple(false, "No user record")).ConfigureAwait(false);
        }));

        api.MapPost("/user/rewards", (HttpContext c) => WithUser(c, async userId =>
        {
            var rewardIds = await ReadRewardIds(c).ConfigureAwait(false);
            if (rewardIds is null)
            {
                await Reply(c, 400, Wire.Simple(false, "Body must be {\"rewardIds\":[text, ...]}")).ConfigureAwait(false);
                return;
            }

            var stored = store.AddRewardIds(userId, rewardIds);
            await Reply(c, 200, stored ? Wire.Simple(true) : Wire.Simple(false, "No user record")).ConfigureAwait(false);
        }));

        api.MapPost("/user/coins", (HttpContext c) => WithUser(c, userId =>
            ParseAmount(c, out var amount)
                ? Reply(c, 200, Wire.Coins(store.ChangeCoins(userId, amount)))
                : Reply(c, 400, Wire.CoinError("amount must be a decimal 32-bit integer"))));

        api.MapPost("/user/transaction", (HttpContext c) => WithUser(c, userId =>
        {
            var transactionId = c.Request.Headers[TransactionIdHeader].ToString();
            if (!TokenPattern().IsMatch(transactionId))
            {
                return Reply(c, 400, Wire.CoinError("Missing or malformed " + TransactionIdHeader));
            }

            if (!ParseAmount(c, out var amount) || amount <= 0)
            {
                return Reply(c, 400, Wire.CoinError("amount must be a positive decimal 32-bit integer"));
            }

            return Reply(c, 200, Wire.Coins(store.AddTransaction(userId, transactionId, amount)));
        }));

        api.MapPost("/user/reward", (HttpContext c) => WithUser(c, userId =>
        {
            var rewardId = c.Request.Query["rewardId"].ToString();
            if (!IsRewardId(rewardId))
            {
                return Reply(c, 400, Wire.CoinError("Missing or malformed rewardId"));
            }

            if (!ParseAmount(c, out var amount) || amount < 0)
            {
                return Reply(c, 400, Wire.CoinError("amount must be a non-negative decimal 32-bit integer"));
            }

            if (rewardId.StartsWith("VOUCHER-", StringComparison.Ordinal)
                && VoucherRefusal(store.GetVoucher(rewardId["VOUCHER-".Length..]), amount, options.TimeProvider) is { } refusal)
            {
                return Reply(c, 200, Wire.CoinError(refusal));
            }

            return Reply(c, 200, Wire.Coins(store.AddReward(userId, rewardId, amount)));
        }));

        api.MapGet("/voucher", (HttpContext c) =>
        {
            var code = c.Request.Query["voucherId"].ToString().ToUpperInvariant();
            var voucher = TokenPattern().IsMatch(code) ? store.GetVoucher(code) : null;
            return Reply(c, voucher is null ? 404 : 200, Wire.Voucher(voucher));
        });

        api.MapGet("/userid", (HttpContext c) =>
        {
            if (!TryLinkQuery(c, out var kind, out var otherId))
            {
                return Reply(c, 400, Wire.Simple(false, "Query must carry twId or facebookId"));
            }

            c.Response.Headers[UserIdHeader] = store.FindLink(kind, otherId) ?? "";
            return Reply(c, 200, Wire.Simple(true));
        });

        api.MapPut("/userid", (HttpContext c) => WithUser(c, userId =>
        {
            if (!TryLinkQuery(c, out var kind, out var otherId))
            {
                return Reply(c, 400, Wire.Simple(false, "Query must carry twId or facebookId"));
            }

            if (store.GetUser(userId) is null)
            {
                return Reply(c, 200, Wire.Simple(false, "No user record"));
            }

            return store.AddLink(kind, otherId, userId) == LinkResult.LinkedElsewhere
                ? Reply(c, 200, Wire.Simple(false, "Id is linked to another user"))
                : Reply(c, 200, Wire.Simple(true));
        }));

        api.MapGet("/userid/search", (HttpContext c) =>
        {
            var partialId = c.Request.Query["partialId"].ToString();
            var recordType = c.Request.Query["recordIdString"].ToString();
            if (!SearchKinds.TryGetValue(recordType, out var kind) || !UserIdPattern().IsMatch(partialId))
            {
                return Reply(c, 400, Wire.Simple(false, "Unknown record type or malformed id"));
            }

            // A short prefix would let anyone walk the id space; eight characters is the short id the app shows.
            var found = partialId.Length >= 8 ? store.FindByPrefix(partialId, kind) : null;
            c.Response.Headers[UserIdHeader] = found ?? "";
            return Reply(c, 200, Wire.Simple(true));
        });

        api.MapGet("/puzzles/{series}/{date}", (HttpContext c, string series, string date) =>
        {
            var latest = LatestToday(options.TimeProvider);
            string? puzzle = null;
            if (ContentCatalog.TryParsePuzzleDate(date, out var day))
            {
                puzzle = series switch
                {
                    "daily" => content.DailyPuzzle(day, latest),
                    "plus" => content.PlusPuzzle(day, latest),
                    _ => null,
                };
            }

            return puzzle is null ? NoSuchKey(c) : Reply(c, 200, puzzle, "application/xml; charset=utf-8");
        });

        foreach (var path in ContentCatalog.ListFiles.Keys)
        {
            api.MapGet("/" + path, (HttpContext c) =>
                content.GetList(path) is { } text ? Reply(c, 200, text) : NoSuchKey(c));
        }

        app.MapGet(AnnouncementsPrefix + "/{appId}/{platform}", (HttpContext c, string appId, string platform) =>
            Reply(c, 200, content.Announcements(appId, platform)));
    }

    /// <summary>The latest calendar date anywhere on Earth, so a player far east of UTC gets their today.</summary>
    internal static DateOnly LatestToday(TimeProvider time) =>
        DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime.AddHours(14));

    private static Task WithUser(HttpContext context, Func<string, Task> handler)
    {
        var userId = context.Request.Headers[UserIdHeader].ToString();
        return UserIdPattern().IsMatch(userId)
            ? handler(userId)
            : Reply(context, 400, Wire.Simple(false, "Missing or malformed " + UserIdHeader));
    }

    private static bool ParseAmount(HttpContext context, out int amount) =>
        int.TryParse(context.Request.Query["amount"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount);

    private static bool IsRewardId(string rewardId) =>
        TokenPattern().IsMatch(rewardId) && !rewardId.Contains(',', StringComparison.Ordinal);

    private static string? VoucherRefusal(VoucherRow? voucher, int amount, TimeProvider time)
    {
        if (voucher is null || voucher.Coins <= 0)
        {
            return "Unknown voucher";
        }

        if (voucher.ExpirationDate.Length > 0
            && string.CompareOrdinal(voucher.ExpirationDate, time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture)) <= 0)
        {
            return "Voucher expired";
        }

        return amount == voucher.Coins ? null : "Amount does not match the voucher";
    }

    private static bool TryLinkQuery(HttpContext context, out string kind, out string otherId)
    {
        foreach (var (key, linkKind) in LinkKindsByQueryKey)
        {
            var value = context.Request.Query[key].ToString();
            if (context.Request.Query.ContainsKey(key) && TokenPattern().IsMatch(value))
            {
                kind = linkKind;
                otherId = value;
                return true;
            }
        }

        kind = "";
        otherId = "";
        return false;
    }

    private sealed record UserBody(int Coins, UserDataUpdate Data, string? Error);

    private static async Task<UserBody> ReadUserBody(HttpContext context)
    {
        static UserBody Fail(string error) => new(0, new UserDataUpdate(null, null, null, null, null, null), error);

        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(context.Request.Body).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return Fail("Body is not JSON");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Fail("Body must be a JSON object");
            }

            var coins = -1;
            if (root.TryGetProperty("coins", out var coinsElement)
                && (coinsElement.ValueKind != JsonValueKind.Number || !coinsElement.TryGetInt32(out coins)))
            {
                return Fail("coins must be a 32-bit integer");
            }

            string? error = null;
            string? Text(string name, bool json)
            {
                if (!root.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }

                if (element.ValueKind != JsonValueKind.String)
                {
                    error ??= name + " must be text";
                    return null;
                }

                var text = element.GetString()!;
                if (text.Length == 0)
                {
                    // Unset members travel as empty texts; they never clear stored data.
                    return null;
                }

                if (text.Length > MaxDataText)
                {
                    error ??= name + " is too long";
                    return null;
                }

                if (json && !IsJson(text))
                {
                    error ??= name + " must hold a JSON text";
                    return null;
                }

                return text;
            }

            var data = new UserDataUpdate(
                Text("statsData", json: true),
                Text("puzzleStatusData", json: true),
                Text("anonymousUserId", json: false),
                Text("userAchievementsData", json: true),
                Text("bonusPuzzleStatusData", json: true),
                Text("identityData", json: true));
            return error is null ? new UserBody(coins, data, null) : Fail(error);
        }
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static async Task<List<string>?> ReadRewardIds(HttpContext context)
    {
        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body).ConfigureAwait(false);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("rewardIds", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var ids = new List<string>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || !IsRewardId(item.GetString()!))
                {
                    return null;
                }

                ids.Add(item.GetString()!);
            }

            return ids;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static Task NoSuchKey(HttpContext context) =>
        Reply(context, StatusCodes.Status404NotFound, Wire.NoSuchKeyBody, "application/xml; charset=utf-8");

    internal static Task Reply(HttpContext context, int status, string body, string contentType = "application/json; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        return context.Response.WriteAsync(body);
    }
}

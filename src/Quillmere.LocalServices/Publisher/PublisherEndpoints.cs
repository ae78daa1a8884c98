/*
 * Maps the HTTP routes for user records, id links, coins, vouchers, puzzles, lists, announcements
 * and media onto the store and the content catalog. A request for a keyed endpoint first has to
 * get past ApiKeyRequired.Check, which reads the metadata attached here. User routes then go
 * through WithUser for a well-formed id, validate their query or body completely, and only after
 * that call the store. The store's answer is turned into a body by Wire and sent by Reply. Many
 * refusals, such as a missing user record, travel as status 200 with the failure in the body, so a
 * caller must read both.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Hosting;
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
    public const string VoucherPrefix = "VOUCHER-";

    private static readonly Dictionary<string, string> LinkKindsByQueryKey = new(StringComparer.Ordinal)
    {
        ["twId"] = "twId",
        ["facebookId"] = "facebookId",
    };

    /// <summary>
    /// Maps the record type of a search to the link kind given to FindByPrefix. "user" is a known
    /// type whose kind is null, so test for membership with TryGetValue; a null value does not mean
    /// an unknown type.
    /// </summary>
    private static readonly Dictionary<string, string?> SearchKinds = new(StringComparer.Ordinal)
    {
        ["user"] = null,
        ["tarnforge"] = "twId",
        ["facebook"] = "facebookId",
    };

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex UserIdPattern();

    /// <summary>
    /// Runs from '!' to '~', so a space or an empty text fails. The comma lies inside the range,
    /// which is why IsRewardId tests for it separately.
    /// </summary>
    [GeneratedRegex("^[\\x21-\\x7E]{1,256}$")]
    private static partial Regex TokenPattern();

    /// <summary>
    /// Called at startup; the handlers capture these arguments. The limits object is taken once
    /// here, while MinimumBuild, TimeProvider and ServeAnnouncements are read from options on each
    /// request.
    /// </summary>
    public static void Map(WebApplication app, ServiceStore store, ContentCatalog content, LocalServicesOptions options)
    {
        var limits = options.Limits;
        // Routes mapped on this group inherit the key requirement. Routes mapped directly on app
        // do not and must add the metadata themselves.
        var api = app.MapGroup(ApiPrefix).WithMetadata(ApiKeyRequired.Always);

        // GetMetadata returns the entry added last, and an endpoint's own metadata comes after its
        // group's, so UnlessAbsent overrides Always for this route.
        api.MapGet("/minimumbuild", (HttpContext c) => Reply(c, 200, Wire.MinimumBuild(options.MinimumBuild)))
            .WithMetadata(ApiKeyRequired.UnlessAbsent);

        // GetUser can give null for an unknown id; that null goes to Wire.UserRecord and the
        // status is still 200.
        api.MapGet("/user", (HttpContext c) =>
            WithUser(c, userId => Reply(c, 200, Wire.UserRecord(store.GetUser(userId)))));

        api.MapPost("/user/new", (HttpContext c) => WithUser(c, async userId =>
        {
            var body = await ReadUserBody(c, limits).ConfigureAwait(false);
            if (body.Error is not null)
            {
                await Reply(c, body.Status, Wire.Simple(false, body.Error)).ConfigureAwait(false);
                return;
            }

            // Coins is -1 here when the body had no coins member, and a negative number sent by
            // the client also arrives unchanged.
            store.CreateUser(userId, body.Coins, body.Data);
            await Reply(c, 200, Wire.Simple(true)).ConfigureAwait(false);
        }));

        api.MapPost("/user/data", (HttpContext c) => WithUser(c, async userId =>
        {
            var body = await ReadUserBody(c, limits).ConfigureAwait(false);
            if (body.Error is not null)
            {
                await Reply(c, body.Status, Wire.Simple(false, body.Error)).ConfigureAwait(false);
                return;
            }

            // Coins are not passed on, so this route cannot change a balance. They are still
            // validated by ReadUserBody, so a malformed coins member refuses the whole update.
            var updated = store.UpdateUserData(userId, body.Data);
            await Reply(c, 200, updated ? Wire.Simple(true) : Wire.Simple(false, "No user record")).ConfigureAwait(false);
        }));

        api.MapPost("/user/rewards", (HttpContext c) => WithUser(c, async userId =>
        {
            var (rewardIds, status, error) = await ReadRewardIds(c, limits).ConfigureAwait(false);
            // A null list marks failure. An empty array gives an empty list instead, which goes on
            // to the store.
            if (rewardIds is null)
            {
                await Reply(c, status, Wire.Simple(false, error)).ConfigureAwait(false);
                return;
            }

            var reply = store.AddRewardIds(userId, rewardIds, limits.MaxRewardIdsPerUser) switch
            {
                RewardListResult.Stored => Reply(c, 200, Wire.Simple(true)),
                RewardListResult.TooMany => Reply(c, StatusCodes.Status413PayloadTooLarge, Wire.Simple(false, TooManyRewardIds(limits))),
                _ => Reply(c, 200, Wire.Simple(false, "No user record")),
            };
            await reply.ConfigureAwait(false);
        }));

        // The sign is not checked here: an amount of -5 reaches ChangeCoins, whereas the
        // transaction and reward routes refuse anything below 0.
        api.MapPost("/user/coins", (HttpContext c) => WithUser(c, userId =>
            QueryNumber.TryRead(c.Request.Query, "amount", out var amount)
                ? Reply(c, 200, Wire.Coins(store.ChangeCoins(userId, amount)))
                : Reply(c, 400, Wire.CoinError("amount must be a decimal 32-bit integer"))));

        api.MapPost("/user/transaction", (HttpContext c) => WithUser(c, userId =>
        {
            var transactionId = c.Request.Headers[TransactionIdHeader].ToString();
            // A missing header reads as an empty text and fails the pattern, so no transaction is
            // stored without an id.
            if (!TokenPattern().IsMatch(transactionId))
            {
                return Reply(c, 400, Wire.CoinError("Missing or malformed " + TransactionIdHeader));
            }

            // An item bought in the store (the pass) is a transaction of no coins: kept and counted all the same.
            if (!QueryNumber.TryRead(c.Request.Query, "amount", out var amount) || amount < 0)
            {
                return Reply(c, 400, Wire.CoinError("amount must be a decimal 32-bit integer of at least 0"));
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

            if (!QueryNumber.TryRead(c.Request.Query, "amount", out var amount) || amount < 0)
            {
                return Reply(c, 400, Wire.CoinError("amount must be a non-negative decimal 32-bit integer"));
            }

            // Voucher codes are stored upper case; one spelling per code keeps a voucher from being redeemed once per casing.
            if (rewardId.StartsWith(VoucherPrefix, StringComparison.OrdinalIgnoreCase))
            {
                // The prefix matches in any case and is rebuilt in upper case below:
                // "voucher-ab12" gives the code "AB12" and is stored as "VOUCHER-AB12".
                var code = rewardId[VoucherPrefix.Length..].ToUpperInvariant();
                if (VoucherRefusal(store.GetVoucher(code), amount, options.TimeProvider) is { } refusal)
                {
                    return Reply(c, 200, Wire.CoinError(refusal));
                }

                rewardId = VoucherPrefix + code;
            }

            // For a voucher this must come after VoucherRefusal, and with the rebuilt id, because
            // the id is what marks the reward as taken. Ids without the voucher prefix arrive with
            // the client's amount, checked only for being at least 0.
            var result = store.AddReward(userId, rewardId, amount, limits.MaxRewardIdsPerUser);
            // Only the full list changes the status; other refusals go out through Wire.Coins with
            // 200.
            return result.Refusal == CoinRefusal.TooManyRewards
                ? Reply(c, StatusCodes.Status413PayloadTooLarge, Wire.CoinError(TooManyRewardIds(limits)))
                : Reply(c, 200, Wire.Coins(result));
        }));

        // Needs the key but no user id. VoucherRefusal is not consulted, so the expiry date is not
        // tested at this point.
        api.MapGet("/voucher", (HttpContext c) =>
        {
            var code = c.Request.Query["voucherId"].ToString().ToUpperInvariant();
            var voucher = TokenPattern().IsMatch(code) ? store.GetVoucher(code) : null;
            return Reply(c, voucher is null ? 404 : 200, Wire.Voucher(voucher));
        });

        api.MapGet("/userid", (HttpContext c) =>
        {
            // Runs before the query is read, so malformed lookups pass through the limit too. A
            // non-null result is the finished reply and is returned as it is.
            if (IdLookupRateLimit.Refusal(c) is { } refused)
            {
                return refused;
            }

            if (!TryLinkQuery(c, out var kind, out var otherId))
            {
                return Reply(c, 400, Wire.Simple(false, "Query must carry twId or facebookId"));
            }

            // An unknown link is also a 200, told apart only by the empty header. The header must
            // be set before Reply, which starts the response.
            c.Response.Headers[UserIdHeader] = store.FindLink(kind, otherId) ?? "";
            return Reply(c, 200, Wire.Simple(true));
        });

        api.MapPut("/userid", (HttpContext c) => WithUser(c, userId =>
        {
            if (!TryLinkQuery(c, out var kind, out var otherId))
            {
                return Reply(c, 400, Wire.Simple(false, "Query must carry twId or facebookId"));
            }

            // Checked before AddLink so that an id is not linked to a user without a record.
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
            if (IdLookupRateLimit.Refusal(c) is { } refused)
            {
                return refused;
            }

            var partialId = c.Request.Query["partialId"].ToString();
            var recordType = c.Request.Query["recordIdString"].ToString();
            // The pattern accepts one character or more, so a partial id of 1 to 7 characters is
            // not a 400: it skips the search below and gets the same empty header as an id with no
            // match.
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
            // Worked out per request, so the newest puzzle date moves on while the service runs.
            var latest = LatestToday(options.TimeProvider);
            string? puzzle = null;
            if (ContentCatalog.TryParsePuzzleDate(date, out var day))
            {
                // Routing ignores the case of a path; the series name is part of it.
                puzzle = series.ToLowerInvariant() switch
                {
                    "daily" => content.DailyPuzzle(day, latest),
                    "plus" => content.PlusPuzzle(day, latest),
                    _ => null,
                };
            }

            // A bad date, an unknown series and an absent puzzle end in the same 404.
            return puzzle is null ? NoSuchKey(c) : Reply(c, 200, puzzle, "application/xml; charset=utf-8");
        });

        // Registers one route per list name. The loop variable is new in each round, so each
        // handler keeps its own path.
        foreach (var path in ContentCatalog.ListFiles.Keys)
        {
            api.MapGet("/" + path, (HttpContext c) =>
                content.GetList(path) is { } text ? Reply(c, 200, text) : NoSuchKey(c));
        }

        // Lies outside the group, hence its own key metadata. The request's scheme and host are
        // passed along so the catalog has the base address this client used. When announcements
        // are off, the reply is an empty list with 200, not an error.
        app.MapGet(AnnouncementsPrefix + "/{appId}/{platform}", (HttpContext c, string appId, string platform) =>
            Reply(c, 200, options.ServeAnnouncements ? content.Announcements(appId, platform, c.Request.Scheme + "://" + c.Request.Host.Value) : "{\"announcements\":[]}"))
            .WithMetadata(ApiKeyRequired.Always);

        // Carries no key metadata, so Check passes the request on without looking at a key.
        app.MapGet(ContentCatalog.MediaPath + "{name}", (HttpContext c, string name) =>
        {
            if (content.Media(name) is not { } file)
            {
                c.Response.StatusCode = 404;
                return Task.CompletedTask;
            }

            c.Response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
            return c.Response.Body.WriteAsync(file).AsTask();
        });
    }

    private static string TooManyRewardIds(ServiceLimits limits) =>
        "Too many reward ids (at most " + limits.MaxRewardIdsPerUser.ToString(CultureInfo.InvariantCulture) + " per user)";

    /// <summary>The latest calendar date anywhere on Earth, so a player far east of UTC gets their today.</summary>
    internal static DateOnly LatestToday(TimeProvider time) =>
        DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime.AddHours(14));

    /// <summary>
    /// Hands the handler an id that has the right form; whether a record exists is left to the
    /// handler. A header sent twice is joined as "a,b" and refused, because the pattern has no
    /// comma.
    /// </summary>
    private static Task WithUser(HttpContext context, Func<string, Task> handler)
    {
        var userId = context.Request.Headers[UserIdHeader].ToString();
        return UserIdPattern().IsMatch(userId)
            ? handler(userId)
            : Reply(context, 400, Wire.Simple(false, "Missing or malformed " + UserIdHeader));
    }

    private static bool IsRewardId(string rewardId) =>
        TokenPattern().IsMatch(rewardId) && !rewardId.Contains(',', StringComparison.Ordinal);

    /// <summary>
    /// Returns null when the voucher may be redeemed, else the text for the client. Unknown is
    /// tested first, then expiry, then amount, so an expired voucher with a wrong amount reports
    /// the expiry.
    /// </summary>
    private static string? VoucherRefusal(VoucherRow? voucher, int amount, TimeProvider time)
    {
        if (voucher is null || voucher.Coins <= 0)
        {
            return "Unknown voucher";
        }

        // An empty date means no expiry. The texts can be compared by character because the "O"
        // form of a UTC time has fixed width and runs from year to fraction, so stored dates must
        // keep that form. A date equal to now is expired, and one without a time sorts before
        // every instant of its day.
        if (voucher.ExpirationDate.Length > 0
            && string.CompareOrdinal(voucher.ExpirationDate, time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture)) <= 0)
        {
            return "Voucher expired";
        }

        return amount == voucher.Coins ? null : "Amount does not match the voucher";
    }

    /// <summary>
    /// Takes the first key with a well-formed value. An empty twId next to facebookId=42 is skipped
    /// and yields "facebookId" and "42". On false both outputs are empty and must not be used.
    /// </summary>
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

    /// <summary>
    /// Error decides: when it is not null, Coins and Data are only fillers.
    /// </summary>
    private sealed record UserBody(int Coins, UserDataUpdate Data, int Status, string? Error);

    private static async Task<UserBody> ReadUserBody(HttpContext context, ServiceLimits limits)
    {
        static UserBody Fail(int status, string error) => new(0, new UserDataUpdate(null, null, null, null, null, null), status, error);

        using var body = await JsonBody.ReadAsync(context, limits.MaxBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
        {
            return Fail(body.Status, body.Error);
        }

        var root = body.Root;
        // TryGetProperty throws on anything but an object, so a body such as [] has to be refused
        // first.
        if (root.ValueKind != JsonValueKind.Object)
        {
            return Fail(400, "Body must be a JSON object");
        }

        // Stays -1 if the member is absent. The kind is tested first because TryGetInt32 throws on
        // a non-number; 1.5 and 2147483648 then fail the conversion. A JSON null is refused here,
        // although the text members treat it as absent.
        var coins = -1;
        if (root.TryGetProperty("coins", out var coinsElement)
            && (coinsElement.ValueKind != JsonValueKind.Number || !coinsElement.TryGetInt32(out coins)))
        {
            return Fail(400, "coins must be a 32-bit integer");
        }

        (int Status, string Message)? error = null;
        // Gives a member's validated text, or null both for "not sent" and for "refused"; only
        // error tells the two apart. Assigning with ??= keeps the first failure.
        string? Text(string name, bool json)
        {
            if (!root.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (element.ValueKind != JsonValueKind.String)
            {
                error ??= (400, name + " must be text");
                return null;
            }

            if (!JsonBody.TryGetText(element, out var text))
            {
                error ??= (400, JsonBody.NotJson);
                return null;
            }

            // Must come before the JSON test, which would refuse an empty text.
            if (text.Length == 0)
            {
                // Unset members travel as empty texts; they never clear stored data.
                return null;
            }

            // Counts UTF-16 units of the decoded text, unlike MaxBodyBytes, which concerns the raw
            // body. Testing length first also spares parsing an overlong text.
            if (text.Length > limits.MaxTextLength)
            {
                error ??= (StatusCodes.Status413PayloadTooLarge,
                    name + " is too long (at most " + limits.MaxTextLength.ToString(CultureInfo.InvariantCulture) + " characters)");
                return null;
            }

            if (json && !IsJson(text))
            {
                error ??= (400, name + " must hold a JSON text");
                return null;
            }

            return text;
        }

        // The arguments are positional and all strings, so a swap would compile and store data
        // under the wrong member. They run left to right: if statsData is a number and
        // identityData is too long, the client hears about statsData.
        var data = new UserDataUpdate(
            Text("statsData", json: true),
            Text("puzzleStatusData", json: true),
            Text("anonymousUserId", json: false),
            Text("userAchievementsData", json: true),
            Text("bonusPuzzleStatusData", json: true),
            Text("identityData", json: true));
        // One bad member discards the good ones too, so nothing is stored in part.
        return error is { } refused ? Fail(refused.Status, refused.Message) : new UserBody(coins, data, 200, null);
    }

    /// <summary>
    /// Accepts any JSON value, so "5" passes as well as an object. The parsed form is dropped; the
    /// caller keeps the text as sent.
    /// </summary>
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

    /// <summary>
    /// All or nothing: one bad id refuses the list, and Ids is then null. Duplicates are kept and
    /// passed to the store.
    /// </summary>
    private static async Task<(List<string>? Ids, int Status, string Error)> ReadRewardIds(HttpContext context, ServiceLimits limits)
    {
        const string Form = "Body must be {\"rewardIds\":[text, ...]}";
        using var body = await JsonBody.ReadAsync(context, limits.MaxBodyBytes).ConfigureAwait(false);
        if (body.Error is not null)
        {
            return (null, body.Status, body.Error);
        }

        if (body.Root.ValueKind != JsonValueKind.Object
            || !body.Root.TryGetProperty("rewardIds", out var list)
            || list.ValueKind != JsonValueKind.Array)
        {
            return (null, 400, Form);
        }

        // Counted before any id is read. A list of exactly the limit passes; the per-user limit is
        // a separate one, applied by AddRewardIds.
        if (list.GetArrayLength() > limits.MaxRewardIdsPerRequest)
        {
            return (null, StatusCodes.Status413PayloadTooLarge,
                "Too many reward ids (at most " + limits.MaxRewardIdsPerRequest.ToString(CultureInfo.InvariantCulture) + " per request)");
        }

        var ids = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !JsonBody.TryGetText(item, out var id) || !IsRewardId(id))
            {
                return (null, 400, Form);
            }

            ids.Add(id);
        }

        return (ids, 200, "");
    }

    internal static Task NoSuchKey(HttpContext context) =>
        Reply(context, StatusCodes.Status404NotFound, Wire.NoSuchKeyBody, "application/xml; charset=utf-8");

    /// <summary>
    /// Status and content type are set before the write, because the first write can send the
    /// headers and fix them. A handler that adds its own header must do so before calling this, and
    /// must not write afterwards.
    /// </summary>
    internal static Task Reply(HttpContext context, int status, string body, string contentType = "application/json; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        return context.Response.WriteAsync(body);
    }
}

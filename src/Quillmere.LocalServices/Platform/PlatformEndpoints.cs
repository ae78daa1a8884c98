/*
 * Serves the platform backend's REST routes: requests are parsed and checked here, PlatformStore
 * holds the state, and replies go out as JSON. Map wires the routes and creates one PasswordChecks
 * and one ProfanityFilter for the handlers to share. Except for the token route and the e-mail
 * availability check, each route runs through Authorized, which turns the bearer token into the
 * gamerTag the handler works for. Refusals go through Error, so they have one shape.
 * PlatformSwitches is the state tests steer: whether a merging login is refused, and the latest
 * password codes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Platform;

/// <summary>The platform backend's REST contract: tokens, accounts, sessions, presence, stats and inventory.</summary>
internal static class PlatformEndpoints
{
    /// <summary>
    /// Sent with 401 in three cases: a bearer that Authorized cannot resolve, a refresh token the
    /// store does not renew, and an account that is gone when UserReply looks it up.
    /// </summary>
    public const string InvalidTokenError = "InvalidTokenError";
    public const string UnableToMergeError = "UnableToMergeError";
    public const string ProfanityError = "ProfanityError";
    public const string InvalidCodeError = "InvalidCodeError";
    private static readonly TimeSpan PasswordCodeLifetime = TimeSpan.FromMinutes(30);
    private static readonly string[] ThirdParties = ["facebook", "apple", "google"];
    /// <summary>
    /// Inclusive upper bound for e-mail addresses, passwords, codes, refresh tokens and stat keys.
    /// Third-party tokens have their own, larger bound.
    /// </summary>
    private const int MaxFieldLength = 256;
    private const int MaxTextLength = 1024;
    private const int MaxThirdPartyTokenLength = 4096;
    /// <summary>
    /// Applied in two ways: the presence route reads the first 100 values and ignores the rest,
    /// while StatsBatch refuses a request with more than 100 ids.
    /// </summary>
    private const int MaxBatch = 100;

    public static void Map(WebApplication app, PlatformStore store, PlatformOptions options, PlatformSwitches switches, int maxBodyBytes)
    {
        // One instance serves sign-in, registration and password confirmation, so wrong passwords
        // at sign-in and at a credential change count in the same throttle. Separate instances
        // would count them apart. The throttle runs on the store's clock.
        var passwords = new PasswordChecks(new PasswordHashPool(), new SignInThrottle(store.Time));
        app.MapPost("/basic/auth/token", (HttpContext c) => Token(c, store, passwords, switches, maxBodyBytes));

        app.MapGet("/basic/accounts/me", (HttpContext c) => Authorized(c, store, gamerTag => UserReply(c, store, gamerTag)));

        app.MapGet("/basic/accounts/available", (HttpContext c) =>
        {
            // A missing "email" reads as an empty string and answers available = false, not an
            // error.
            var email = AccountEmail.Trim(c.Request.Query["email"].ToString());
            return Json(c, 200, new JsonObject { ["available"] = email.Length > 0 && !store.IsEmailTaken(email) });
        });

        app.MapPost("/basic/accounts/register", (HttpContext c) => Authorized(c, store, gamerTag => Register(c, store, passwords, gamerTag)));

        app.MapPut("/basic/accounts/me", (HttpContext c) => Authorized(c, store, gamerTag => LinkThirdParty(c, store, gamerTag)));

        app.MapPost("/basic/accounts/password-update/init", (HttpContext c) => Authorized(c, store, _ => IssuePasswordUpdate(c, store, switches)));

        app.MapPost("/basic/accounts/password-update/confirm", (HttpContext c) => Authorized(c, store, _ => ConfirmPasswordUpdate(c, store, passwords)));

        var profanity = new ProfanityFilter(options.ProfanityWords);
        app.MapGet("/basic/chat/profanityAssert", (HttpContext c) => Authorized(c, store, _ =>
        {
            // Exactly one "text" is accepted. A missing or repeated parameter, or one of 1025
            // characters, gets 400 before the filter runs; 1024 characters still pass.
            if (!c.Request.Query.TryGetValue("text", out var values) || values.Count != 1 || values[0] is not { Length: <= MaxTextLength } text)
            {
                return Error(c, 400, "chat", "BadRequestError", "One text of at most " + MaxTextLength + " characters is required");
            }

            return profanity.IsAcceptable(text)
                ? Json(c, 200, new JsonObject())
                : Error(c, 400, "chat", ProfanityError, "The text is not allowed");
        }));

        app.MapPost("/basic/session", (HttpContext c) => Authorized(c, store, gamerTag =>
        {
            // Opening a session does just what the heartbeat route does: one Beat for the caller.
            store.Beat(gamerTag);
            return Json(c, 200, new JsonObject());
        }));

        app.MapPost("/basic/session/heartbeat", (HttpContext c) => Authorized(c, store, gamerTag =>
        {
            store.Beat(gamerTag);
            return Json(c, 200, new JsonObject());
        }));

        app.MapGet("/presence/bulk", (HttpContext c) => Authorized(c, store, _ =>
        {
            var statuses = new JsonArray();
            // Ids come as repeated parameters, gts=1&gts=2. A list such as gts=1,2 is one value
            // that does not parse, so it is skipped.
            foreach (var text in c.Request.Query["gts"].Take(MaxBatch))
            {
                // NumberStyles.None takes digits only, so "-5", " 5" and an empty value are
                // skipped. So are players without a heartbeat, which means the reply can be
                // shorter than the request and must be matched by "gt", not by position.
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var gt) && store.HeartbeatOf(gt) is { } beat)
                {
                    statuses.Add(new JsonObject { ["gt"] = gt, ["heartbeat"] = beat });
                }
            }

            return Json(c, 200, new JsonObject { ["statuses"] = statuses });
        }));

        app.MapGet("/basic/stats/client/batch", (HttpContext c) => Authorized(c, store, gamerTag => StatsBatch(c, store, gamerTag)));

        app.MapPost("/object/stats/{objectId}/client/stringlist", (HttpContext c, string objectId) =>
            Authorized(c, store, gamerTag => StatsWrite(c, store, gamerTag, objectId, maxBodyBytes)));

        app.MapPost("/basic/payments/{provider}/purchase/track", (HttpContext c, string provider) =>
            Authorized(c, store, gamerTag => TrackPurchase(c, store, gamerTag, provider, maxBodyBytes)));

        // This backend runs no shops: a player has no coupons and no stores, so no listing can be bought.
        app.MapGet("/object/commerce/{owner}/coupons/count", (HttpContext c, string owner) => Authorized(c, store, gamerTag =>
            IsOwner(owner, gamerTag) ? Json(c, 200, new JsonObject { ["count"] = 0 }) : Error(c, 403, "commerce", "ForbiddenError", "Not the player's commerce")));
        app.MapGet("/object/commerce/{owner}", (HttpContext c, string owner) => Authorized(c, store, gamerTag =>
            IsOwner(owner, gamerTag) ? Json(c, 200, new JsonObject { ["stores"] = new JsonArray() }) : Error(c, 403, "commerce", "ForbiddenError", "Not the player's commerce")));
        app.MapPost("/object/commerce/{owner}/purchase", (HttpContext c, string owner) => Authorized(c, store, gamerTag =>
            IsOwner(owner, gamerTag) ? Error(c, 404, "commerce", "NotFound", "No such listing") : Error(c, 403, "commerce", "ForbiddenError", "Not the player's commerce")));

        app.MapGet("/object/inventory/{owner}", (HttpContext c, string owner) => Authorized(c, store, gamerTag =>
            IsOwner(owner, gamerTag) ? InventoryRead(c, store, gamerTag) : Error(c, 403, "inventory", "ForbiddenError", "Not the player's inventory")));

        app.MapPut("/object/inventory/{owner}", (HttpContext c, string owner) => Authorized(c, store, gamerTag =>
            IsOwner(owner, gamerTag) ? InventoryWrite(c, store, options.Publisher, gamerTag, maxBodyBytes) : Error(c, 403, "inventory", "ForbiddenError", "Not the player's inventory")));
    }

    /// <summary>Runs the handler for the account of the bearer token; an unknown or expired one gets 401 "InvalidTokenError".</summary>
    internal static Task Authorized(HttpContext context, PlatformStore store, Func<long, Task> handler)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        // The scheme is matched with case and one space, so "bearer x" is refused. A missing
        // header reads as an empty string and ends in the same 401 without asking the store.
        if (header.StartsWith(bearer, StringComparison.Ordinal) && store.AccountOf(header[bearer.Length..]) is { } gamerTag)
        {
            return handler(gamerTag);
        }

        return Error(context, 401, "auth", InvalidTokenError, "The access token is unknown or has expired");
    }

    /// <summary>
    /// Gives the bearer's account e-mail credentials. An account that has a password already must send it as
    /// "oldPassword": the bearer token alone does not replace the credentials, so a stolen token cannot take the
    /// account over. Wrong current passwords count towards the account's sign-in lock.
    /// </summary>
    private static async Task Register(HttpContext c, PlatformStore store, PasswordChecks passwords, long gamerTag)
    {
        // Form gives null for a body that is not a readable form. The fields then become empty
        // strings and the length check below answers 400.
        var form = await Form(c).ConfigureAwait(false);
        var email = AccountEmail.Trim(form?["email"].ToString() ?? "");
        var password = form?["password"].ToString() ?? "";
        var oldPassword = form?["oldPassword"].ToString() ?? "";
        // The address needs 1 to 256 characters and an '@', the password 6 to 256. These cheap
        // checks come first so that bad input costs no hashing.
        if (!IsField(email) || !email.Contains('@', StringComparison.Ordinal) || password.Length is < 6 or > MaxFieldLength)
        {
            await Error(c, 400, "accounts", "InvalidCredentialsError", "An e-mail address and a password of at least 6 characters are required").ConfigureAwait(false);
            return;
        }

        if (AccountEmail.HasHiddenCharacters(email))
        {
            await Error(c, 400, "accounts", "InvalidCredentialsError", "The e-mail address holds control or format characters").ConfigureAwait(false);
            return;
        }

        // An empty hash means the account has no password yet, so its first credentials need no
        // "oldPassword".
        var storedHash = store.PasswordHashOf(gamerTag);
        if (storedHash.Length > 0)
        {
            if (!IsField(oldPassword))
            {
                await Error(c, 401, "accounts", "InvalidCredentialsError", "The current password is required to change the credentials").ConfigureAwait(false);
                return;
            }

            // The key comes from the address the account has now, not the new one in the form.
            // Token builds its key the same way from the username, so failures here and at sign-in
            // add up; the new address would start a separate count.
            var accountKey = AccountEmail.Key(store.GetAccount(gamerTag)?.Email ?? "");
            // Only Locked and Wrong are handled, and both return. A correct password matches no
            // case and goes on to the hashing below.
            switch (await passwords.CheckAsync(accountKey, oldPassword, storedHash, c.RequestAborted).ConfigureAwait(false))
            {
                case PasswordCheck.Locked locked:
                    await TooManyAttempts(c, locked.RetryAfter).ConfigureAwait(false);
                    return;
                case PasswordCheck.Wrong:
                    await Error(c, 401, "accounts", "InvalidCredentialsError", "The current password is wrong").ConfigureAwait(false);
                    return;
            }
        }

        // The new password is hashed before the store is asked, because Register takes the
        // finished hash. Its false result alone decides that the address is taken; the
        // availability route is not consulted.
        var hash = await passwords.Pool.HashAsync(password, c.RequestAborted).ConfigureAwait(false);
        if (!store.Register(gamerTag, email, hash))
        {
            await Error(c, 409, "accounts", "EmailTakenError", "The e-mail address belongs to another account").ConfigureAwait(false);
            return;
        }

        await UserReply(c, store, gamerTag).ConfigureAwait(false);
    }

    /// <summary>
    /// Links another provider's login (form "thirdParty", "token") to the bearer's account. This backend cannot ask
    /// the provider who the token belongs to, so the token itself names the login; one already linked to another
    /// account answers 409 and is left there.
    /// </summary>
    private static async Task LinkThirdParty(HttpContext c, PlatformStore store, long gamerTag)
    {
        var form = await Form(c).ConfigureAwait(false);
        var party = form?["thirdParty"].ToString() ?? "";
        var token = form?["token"].ToString() ?? "";
        // The names are compared with case, so "Facebook" is refused. The token may have 1 to 4096
        // characters.
        if (!ThirdParties.Contains(party) || token.Length is 0 or > MaxThirdPartyTokenLength)
        {
            await Error(c, 400, "accounts", "BadRequestError", "A known third party (facebook, apple, google) and its token are required").ConfigureAwait(false);
            return;
        }

        if (!store.LinkThirdParty(gamerTag, party, token))
        {
            await Error(c, 409, "accounts", "ThirdPartyTakenError", "That login belongs to another account").ConfigureAwait(false);
            return;
        }

        await UserReply(c, store, gamerTag).ConfigureAwait(false);
    }

    /// <summary>
    /// Starts a password reset for an address (form "email"). The answer is the same whether or not an account has
    /// it, so the call tells no one which addresses exist. This backend sends no mail: only the test controls hand the
    /// code out.
    /// </summary>
    private static async Task IssuePasswordUpdate(HttpContext c, PlatformStore store, PlatformSwitches switches)
    {
        var form = await Form(c).ConfigureAwait(false);
        var email = AccountEmail.Trim(form?["email"].ToString() ?? "");
        // The address must pass the same checks as in Register. This 400 depends only on the text
        // sent, not on whether an account exists.
        if (!IsField(email) || !email.Contains('@', StringComparison.Ordinal) || AccountEmail.HasHiddenCharacters(email))
        {
            await Error(c, 400, "accounts", "BadRequestError", "An e-mail address is required").ConfigureAwait(false);
            return;
        }

        // Only an account that has a password gets a code. An unknown address, or an account
        // without a password, skips this block and gets the same 200 with an empty object.
        if (store.PasswordOf(email) is { PasswordHash.Length: > 0 } found)
        {
            // The code is issued in the store either way; KeepPasswordCode stores a copy only when
            // KeepPasswordCodes is set. The copy is filed under the normalised address, so a
            // lookup must use AccountEmail.Key too.
            switches.KeepPasswordCode(AccountEmail.Key(email), store.IssuePasswordCode(found.GamerTag, PasswordCodeLifetime));
        }

        await Json(c, 200, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>Sets a new password with a code of <see cref="IssuePasswordUpdate"/> (form "code", "newPassword"); the code is spent.</summary>
    private static async Task ConfirmPasswordUpdate(HttpContext c, PlatformStore store, PasswordChecks passwords)
    {
        var form = await Form(c).ConfigureAwait(false);
        var code = form?["code"].ToString() ?? "";
        var newPassword = form?["newPassword"].ToString() ?? "";
        if (!IsField(code) || newPassword.Length is < 6 or > MaxFieldLength)
        {
            await Error(c, 400, "accounts", "BadRequestError", "A code and a new password of at least 6 characters are required").ConfigureAwait(false);
            return;
        }

        // Redeeming takes the code and the finished hash in one call, so the hash is made first,
        // even for a code that turns out to be invalid. The code alone picks the account; the
        // bearer's gamerTag is not passed on.
        var hash = await passwords.Pool.HashAsync(newPassword, c.RequestAborted).ConfigureAwait(false);
        if (store.RedeemPasswordCode(code, hash) is null)
        {
            await Error(c, 400, "accounts", InvalidCodeError, "The code is unknown, spent or expired").ConfigureAwait(false);
            return;
        }

        await Json(c, 200, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>
    /// Rounds the wait up to whole seconds and sends at least 1: 12.4 s gives "13", and 0.2 s or
    /// zero gives "1". Rounding down would invite a retry while the lock still holds. The header is
    /// set before Error writes the reply, since headers cannot change once the response has
    /// started.
    /// </summary>
    private static Task TooManyAttempts(HttpContext c, TimeSpan retryAfter)
    {
        c.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Error(c, 429, "auth", "TooManyAttemptsError", "Too many wrong passwords for this account; try again later");
    }

    /// <summary>
    /// Picks the grant from "grant_type". A guest needs no other field, a refresh needs
    /// "refresh_token", and a password login needs "username" and "password"; any other value gets
    /// 400.
    /// </summary>
    private static async Task Token(HttpContext c, PlatformStore store, PasswordChecks passwords, PlatformSwitches switches, int maxBodyBytes)
    {
        string grantType;
        string username = "", password = "", refreshToken = "";
        // The body type decides which fields are read. A form supplies only the refresh token and
        // JSON only the username and password, so a refresh sent as JSON or a password login sent
        // as a form finds its fields empty and gets 401.
        if (c.Request.HasFormContentType)
        {
            var form = await Form(c).ConfigureAwait(false);
            grantType = form?["grant_type"].ToString() ?? "";
            refreshToken = form?["refresh_token"].ToString() ?? "";
        }
        else
        {
            // The body is disposed at the end of this block, so the values needed later are copied
            // out as strings.
            using var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
            if (body.Error is not null || body.Root.ValueKind != JsonValueKind.Object)
            {
                await Error(c, 400, "auth", "BadRequestError", body.Error ?? "Body is not a JSON object").ConfigureAwait(false);
                return;
            }

            grantType = Text(body.Root, "grant_type");
            username = Text(body.Root, "username");
            password = Text(body.Root, "password");
        }

        switch (grantType)
        {
            case "guest":
                await TokenReply(c, store.CreateGuest().Token).ConfigureAwait(false);
                return;
            case "refresh_token":
                // An empty or overlong token is refused without asking the store, and with the
                // same answer as an unknown one.
                if (IsField(refreshToken) && store.Refresh(refreshToken) is { } renewed)
                {
                    await TokenReply(c, renewed).ConfigureAwait(false);
                    return;
                }

                await Error(c, 401, "auth", InvalidTokenError, "The refresh token is unknown or has expired").ConfigureAwait(false);
                return;
            case "password":
                // Missing or overlong credentials get the same 401 as a wrong password, but never
                // reach CheckAsync.
                if (!IsField(username) || !IsField(password))
                {
                    await Error(c, 401, "auth", "InvalidCredentialsError", "Unknown e-mail address or wrong password").ConfigureAwait(false);
                    return;
                }

                // An unknown address is checked against a dummy hash, so it answers in a known one's time.
                var found = store.PasswordOf(username);
                // The address is normalised for the key, so spellings that AccountEmail.Key maps
                // together share one count. For an unknown address the hash passed is null.
                switch (await passwords.CheckAsync(AccountEmail.Key(username), password, found?.PasswordHash, c.RequestAborted).ConfigureAwait(false))
                {
                    case PasswordCheck.Locked locked:
                        await TooManyAttempts(c, locked.RetryAfter).ConfigureAwait(false);
                        return;
                    case PasswordCheck.Wrong:
                        await Error(c, 401, "auth", "InvalidCredentialsError", "Unknown e-mail address or wrong password").ConfigureAwait(false);
                        return;
                }

                // The "!" relies on CheckAsync answering a null hash with Wrong or Locked, both of
                // which have returned by now. Keep that rule when changing PasswordChecks, or this
                // line throws for an unknown address.
                var account = found!.Value.GamerTag;

                // A merging login carries the guest's bearer; the switch lets tests see the refusal.
                if (c.Request.Headers.Authorization.Count > 0 && switches.RefuseMerge)
                {
                    // Reached only after the password was accepted, so a wrong one gets 401 even
                    // with the switch on. With the switch off the Authorization header has no
                    // effect, and the login gets a token for its own account.
                    await Error(c, 409, "auth", UnableToMergeError, "The guest account cannot be merged into this account").ConfigureAwait(false);
                    return;
                }

                await TokenReply(c, store.IssueFor(account)).ConfigureAwait(false);
                return;
            default:
                await Error(c, 400, "auth", "UnsupportedGrantTypeError", "Unsupported grant type").ConfigureAwait(false);
                return;
        }
    }

    private static Task StatsBatch(HttpContext c, PlatformStore store, long caller)
    {
        // ToString joins repeated parameters with commas, so objectIds=a,b and
        // objectIds=a&objectIds=b give the same list. Empty parts are dropped, and a missing
        // parameter gives an empty result list.
        var ids = c.Request.Query["objectIds"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (ids.Length > MaxBatch)
        {
            return Error(c, 400, "stats", "BadRequestError", "Too many object ids");
        }

        var results = new JsonArray();
        foreach (var id in ids)
        {
            // One malformed id refuses the whole batch, including the results already gathered.
            if (!SplitObjectId(id, out var prefix, out var gamerTag))
            {
                return Error(c, 400, "stats", "BadRequestError", "Malformed object id");
            }

            // Private stats are readable only by their owner.
            if (prefix.Contains(".private.", StringComparison.Ordinal) && gamerTag != caller)
            {
                // Another player's private stats are left out without an error, so the remaining
                // ids are still answered.
                continue;
            }

            var stats = new JsonArray();
            foreach (var (key, value) in store.GetStats(prefix, gamerTag))
            {
                stats.Add(new JsonObject { ["k"] = key, ["v"] = value });
            }

            // Only the number goes out as "id". If player 7 asks for client.public.player.7 and
            // client.private.player.7, the reply holds two entries with id 7 that only their order
            // tells apart.
            results.Add(new JsonObject { ["id"] = gamerTag, ["stats"] = stats });
        }

        return Json(c, 200, new JsonObject { ["results"] = results });
    }

    /// <summary>
    /// Replaces nothing until everything has passed: first the shape of the id, then the owner,
    /// then the body. The body is therefore read only for the player's own object.
    /// </summary>
    private static async Task StatsWrite(HttpContext c, PlatformStore store, long caller, string objectId, int maxBodyBytes)
    {
        // Only prefixes starting with "client." can be written here. An id such as
        // game.public.player.7 is well formed and readable through StatsBatch, but gets 400 on
        // this route.
        if (!SplitObjectId(objectId, out var prefix, out var gamerTag) || !prefix.StartsWith("client.", StringComparison.Ordinal))
        {
            await Error(c, 400, "stats", "BadRequestError", "Malformed object id").ConfigureAwait(false);
            return;
        }

        if (gamerTag != caller)
        {
            await Error(c, 403, "stats", "ForbiddenError", "Not the player's stats").ConfigureAwait(false);
            return;
        }

        using var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
        if (body.Error is not null || body.Root.ValueKind != JsonValueKind.Object
            || !body.Root.TryGetProperty("set", out var set) || set.ValueKind != JsonValueKind.Array)
        {
            await Error(c, 400, "stats", "BadRequestError", "Body must be {\"set\":[...]}").ConfigureAwait(false);
            return;
        }

        // The pairs are gathered first and stored in one call, so a bad entry anywhere in the list
        // leaves the stats untouched.
        var pairs = new List<(string, string)>();
        foreach (var entry in set.EnumerateArray())
        {
            // A key needs 1 to 256 characters and a value may have at most 4096.
            if (JsonFields.Text(entry, "k") is not { } key || !IsField(key) || JsonFields.OptionalText(entry, "v") is not { Length: <= 4096 } value)
            {
                await Error(c, 400, "stats", "BadRequestError", "Each entry needs a key and a text value").ConfigureAwait(false);
                return;
            }

            pairs.Add((key, value));
        }

        store.SetStats(prefix, gamerTag, pairs);
        await Json(c, 200, new JsonObject()).ConfigureAwait(false);
    }

    private static Task InventoryRead(HttpContext c, PlatformStore store, long gamerTag)
    {
        var scopeText = c.Request.Query["scope"].ToString();
        var scopes = scopeText.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // A scope matches its own id and ids below it at a dot: "items.hat" takes "items.hat" and
        // "items.hat.red" but not "items.hats". With no scope everything matches.
        bool InScope(string id) => scopes.Length == 0 || scopes.Any(s => id == s || id.StartsWith(s + ".", StringComparison.Ordinal));

        var currencies = new JsonArray();
        foreach (var (id, amount) in store.GetCurrencies(gamerTag).Where(x => InScope(x.Id)))
        {
            currencies.Add(new JsonObject { ["id"] = id, ["amount"] = amount });
        }

        var items = new JsonArray();
        // Items with the same content id go out as one entry whose "items" lists the single
        // instances.
        foreach (var group in store.GetItems(gamerTag).Where(x => InScope(x.ContentId)).GroupBy(x => x.ContentId))
        {
            var list = new JsonArray();
            foreach (var (itemId, _, properties) in group)
            {
                // The properties are kept as JSON text. Parsing embeds them as JSON instead of a
                // quoted string, and throws if the text is not valid JSON.
                list.Add(new JsonObject
                {
                    ["id"] = itemId.ToString(CultureInfo.InvariantCulture),
                    ["properties"] = JsonNode.Parse(properties),
                });
            }

            items.Add(new JsonObject { ["id"] = group.Key, ["items"] = list });
        }

        return Json(c, 200, new JsonObject { ["scope"] = scopeText, ["currencies"] = currencies, ["items"] = items });
    }

    private static async Task InventoryWrite(HttpContext c, PlatformStore store, IPlayerChannelPublisher publisher, long gamerTag, int maxBodyBytes)
    {
        using var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
        var error = body.Error;
        // When the body has an error, Read is not called and that error is kept. Otherwise Read
        // sets "error" through its out parameter, so the reply below carries the reason from
        // whichever step failed.
        if (error is not null || InventoryWire.Read(body.Root, out error) is not { } change)
        {
            await Error(c, 400, "inventory", "BadRequestError", error).ConfigureAwait(false);
            return;
        }

        // A false result ends the request here, so no refresh is published for a refused change.
        if (!store.UpdateInventory(gamerTag, change))
        {
            await Error(c, 404, "inventory", "NotFound", "An item to change is not in the inventory").ConfigureAwait(false);
            return;
        }

        // Collects the ids the change touches, each once. A change that adds one item and deletes
        // another of content id "items.hat" names "items.hat" a single time.
        var scopes = change.Currencies.Select(x => x.Id)
            .Concat(change.NewItems.Select(x => x.ContentId))
            .Concat(change.DeleteItems.Select(x => x.ContentId))
            .Concat(change.UpdateItems.Select(x => x.ContentId))
            .Distinct(StringComparer.Ordinal);
        // The payload travels as JSON text inside the "messageFull" string, so a receiver parses
        // twice. "delay" is a string too, not a number.
        var payload = new JsonObject { ["scopes"] = new JsonArray([.. scopes.Select(s => JsonValue.Create(s))]), ["delay"] = "0" };
        var message = new JsonObject { ["context"] = "inventory.refresh", ["messageFull"] = payload.ToJsonString() };
        // Published after the store has taken the change, so a client that reads its inventory on
        // this message finds the new state.
        publisher.Publish(PlatformChannels.Player(gamerTag), message.ToJsonString());
        await Json(c, 200, new JsonObject()).ConfigureAwait(false);
    }

    private static async Task TrackPurchase(HttpContext c, PlatformStore store, long gamerTag, string provider, int maxBodyBytes)
    {
        using var body = await JsonBody.ReadAsync(c, maxBodyBytes).ConfigureAwait(false);
        // The provider is matched with case against three names. For an unknown one with a
        // readable body the reply still says "Malformed purchase report", as body.Error is null
        // then.
        if (provider is not ("bogus" or "googleplay" or "itunes") || body.Error is not null || PurchaseWire.Read(body.Root) is not { } report)
        {
            await Error(c, 400, "payments", "BadRequestError", body.Error ?? "Malformed purchase report").ConfigureAwait(false);
            return;
        }

        store.TrackPurchase(gamerTag, provider, report);
        await Json(c, 200, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares numbers, not text: "007" is the owner 7, while "-7", "+7" and an empty owner never
    /// match.
    /// </summary>
    private static bool IsOwner(string owner, long gamerTag) =>
        long.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id == gamerTag;

    /// <summary>"client.public.player.123" → ("client.public.player.", 123).</summary>
    private static bool SplitObjectId(string objectId, out string prefix, out long gamerTag)
    {
        // In "client.public.player.123" the last dot is at index 20, so the prefix is the first 21
        // characters and the number starts at index 21.
        var dot = objectId.LastIndexOf('.');
        prefix = dot > 0 ? objectId[..(dot + 1)] : "";
        // Set up front because the && chain below may stop before TryParse assigns it. On false
        // the out values carry no meaning, so callers check the result first.
        gamerTag = 0;
        // The prefix must hold exactly three dots, its closing one included: "player.7" has one
        // and fails. "client.public.player." fails as well, since no digits follow.
        return dot > 0 && prefix.Count(ch => ch == '.') == 3
            && long.TryParse(objectId.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out gamerTag);
    }

    /// <summary>
    /// Looks the account up again, so after Register or LinkThirdParty the reply shows the new
    /// state. The scopes are stored as comma-separated text: "a,b" becomes a list of two, and empty
    /// text an empty list.
    /// </summary>
    private static Task UserReply(HttpContext c, PlatformStore store, long gamerTag)
    {
        if (store.GetAccount(gamerTag) is not { } account)
        {
            return Error(c, 401, "auth", InvalidTokenError, "The account no longer exists");
        }

        var scopes = new JsonArray([.. account.Scopes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => JsonValue.Create(s))]);
        return Json(c, 200, new JsonObject
        {
            ["id"] = account.GamerTag,
            ["email"] = account.Email,
            ["language"] = "en",
            ["scopes"] = scopes,
            ["thirdPartyAppAssociations"] = new JsonArray([.. store.ThirdPartiesOf(gamerTag).Select(p => JsonValue.Create(p))]),
        });
    }

    /// <summary>
    /// "expires_in" is in milliseconds here, not in seconds as is usual in OAuth; a client that
    /// assumes seconds would keep the token 1000 times too long.
    /// </summary>
    private static Task TokenReply(HttpContext c, IssuedToken token) => Json(c, 200, new JsonObject
    {
        ["access_token"] = token.AccessToken,
        ["token_type"] = "bearer",
        ["expires_in"] = token.ExpiresInMs,
        ["refresh_token"] = token.RefreshToken,
    });

    /// <summary>
    /// Gives null both for another content type and for a form that cannot be parsed. Callers read
    /// the fields with "?." and "??", so either case looks like missing fields and ends in their
    /// own error reply.
    /// </summary>
    private static async Task<IFormCollection?> Form(HttpContext c)
    {
        if (!c.Request.HasFormContentType)
        {
            return null;
        }

        try
        {
            return await c.Request.ReadFormAsync(c.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static bool IsField(string text) => text.Length is > 0 and <= MaxFieldLength;

    /// <summary>
    /// A missing property or one that is not a string gives an empty string. The element must be a
    /// JSON object, as TryGetProperty throws on other kinds; Token checks that before calling.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>
    /// The status is sent twice, as the HTTP status and in the body, and both come from the one
    /// argument so they cannot differ.
    /// </summary>
    internal static Task Error(HttpContext c, int status, string service, string error, string message) => Json(c, status, new JsonObject
    {
        ["status"] = status,
        ["service"] = service,
        ["error"] = error,
        ["message"] = message,
    });

    private static Task Json(HttpContext c, int status, JsonNode body) => PublisherEndpoints.Reply(c, status, body.ToJsonString());
}

/// <summary>Switches that tests flip through the test controls.</summary>
internal sealed class PlatformSwitches
{
    /// <summary>
    /// Volatile because one request may set it while another reads it on a different thread; the
    /// new value is seen without a lock.
    /// </summary>
    private volatile bool _refuseMerge;

    /// <summary>
    /// Maps a normalised address to its latest code; a newer code overwrites the older one.
    /// Concurrent, as requests for several addresses can run at the same time.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _passwordCodes = new(StringComparer.Ordinal);

    /// <summary>Password codes are kept for the test controls; without them no code is kept anywhere but as a digest.</summary>
    public bool KeepPasswordCodes { get; init; }

    /// <summary>Keeps the latest password code of an address, in memory only, for the test controls to hand out.</summary>
    public void KeepPasswordCode(string emailKey, string code)
    {
        if (KeepPasswordCodes)
        {
            _passwordCodes[emailKey] = code;
        }
    }

    /// <summary>
    /// Takes the key made by AccountEmail.Key, not the raw address. Null means no code was kept,
    /// which is also the answer whenever KeepPasswordCodes is off.
    /// </summary>
    public string? PasswordCodeOf(string emailKey) => _passwordCodes.TryGetValue(emailKey, out var code) ? code : null;

    /// <summary>A merging password login is refused with "UnableToMergeError".</summary>
    public bool RefuseMerge
    {
        get => _refuseMerge;
        set => _refuseMerge = value;
    }
}

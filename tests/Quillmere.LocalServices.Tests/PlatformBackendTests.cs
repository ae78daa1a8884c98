/*
 * Exercises the platform endpoints over HTTP: guest and password logins, token renewal, inventory,
 * stats, purchase reports and the test controls. xUnit creates a new instance of the test class
 * for each test, so each gets its own service, database and recording publisher. Most tests begin
 * with Guest, which supplies the bearer token and player id for the calls that follow. Results are
 * checked through the replies, through the messages the publisher recorded, and in one case by
 * reading the database file directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.Tests;

/// <summary>Records what the platform endpoints publish on player channels.</summary>
public sealed class RecordingPublisher : IPlayerChannelPublisher
{
    /// <summary>
    /// Kept in the order of publishing. The inventory test reads it without the lock, after the
    /// replies to its writes have arrived.
    /// </summary>
    public List<(string Channel, string Json)> Published { get; } = [];

    public void Publish(string channel, string json)
    {
        // Publish may be called from several request threads at once, and List does not support
        // concurrent adds.
        lock (Published)
        {
            Published.Add((channel, json));
        }
    }
}

public sealed class PlatformBackendTests : IAsyncLifetime
{
    private readonly RecordingPublisher _publisher = new();
    private ServiceFixture _service = null!;

    /// <summary>
    /// The lifetime of three days differs from a mere default check and stays above the two-day
    /// minimum that start-up enforces.
    /// </summary>
    public async Task InitializeAsync() =>
        _service = await ServiceFixture.StartAsync(o => o with { Platform = new PlatformOptions { Publisher = _publisher, TokenLifetime = TimeSpan.FromDays(3) } });

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private Uri Url(string path) => new(_service.Host.PlatformHost + path);

    /// <summary>
    /// An empty reply body becomes the default JsonElement, on which GetProperty throws, so callers
    /// should read properties only where a body is expected. Clone keeps the element usable apart
    /// from its document.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? bearer = null, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, Url(path)) { Content = content };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        using var response = await _service.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] pairs) =>
        new(pairs.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)));

    private static StringContent JsonContent(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Creates a new guest account by asking for a token without a bearer, then asks accounts/me
    /// for the id, since only that reply is read for it.
    /// </summary>
    private async Task<(string Access, string Refresh, long Id)> Guest()
    {
        var (status, token) = await Send(HttpMethod.Post, "/basic/auth/token", content: Form(("grant_type", "guest")));
        Assert.Equal(HttpStatusCode.OK, status);
        var access = token.GetProperty("access_token").GetString()!;
        var (_, me) = await Send(HttpMethod.Get, "/basic/accounts/me", access);
        return (access, token.GetProperty("refresh_token").GetString()!, me.GetProperty("id").GetInt64());
    }

    [Fact]
    public async Task A_guest_gets_a_64_bit_id_and_tokens_that_last_the_set_lifetime()
    {
        var (status, token) = await Send(HttpMethod.Post, "/basic/auth/token", content: Form(("grant_type", "guest")));
        var (_, me) = await Send(HttpMethod.Get, "/basic/accounts/me", token.GetProperty("access_token").GetString());

        Assert.Equal(HttpStatusCode.OK, status);
        // The lifetime is reported in milliseconds: three days are 259,200,000.
        Assert.Equal(TimeSpan.FromDays(3).TotalMilliseconds, token.GetProperty("expires_in").GetInt64());
        // An id above 4,294,967,295 does not fit into 32 bits, so a client that cuts it down would
        // be noticed.
        Assert.True(me.GetProperty("id").GetInt64() > uint.MaxValue);
        Assert.Equal("", me.GetProperty("email").GetString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("unknown")]
    [InlineData("expired")]
    public async Task An_unknown_or_expired_bearer_gets_401_invalid_token(string? bearer)
    {
        // The word "expired" only selects this branch: it is replaced by a real token, and the
        // clock is then moved one second past its three days. A null bearer sends no header and
        // must get the same error as the other two.
        if (bearer == "expired")
        {
            bearer = (await Guest()).Access;
            _service.Clock.Now += TimeSpan.FromDays(3) + TimeSpan.FromSeconds(1);
        }

        var (status, body) = await Send(HttpMethod.Get, "/basic/accounts/me", bearer);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("InvalidTokenError", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_refresh_token_renews_and_passwords_are_kept_as_pbkdf2_hashes()
    {
        var guest = await Guest();
        var (renewStatus, renewed) = await Send(HttpMethod.Post, "/basic/auth/token", content: Form(("grant_type", "refresh_token"), ("refresh_token", guest.Refresh)));
        Assert.Equal(HttpStatusCode.OK, renewStatus);
        Assert.NotEqual(guest.Access, renewed.GetProperty("access_token").GetString());

        // Registering with the guest's bearer adds the email and password to that existing
        // account. The id compared after the password login shows that no second account was made.
        var (registered, user) = await Send(HttpMethod.Post, "/basic/accounts/register", guest.Access, Form(("email", "me@example.com"), ("password", "hunter22")));
        Assert.Equal(HttpStatusCode.OK, registered);
        Assert.Equal("me@example.com", user.GetProperty("email").GetString());

        // The password grants are sent as JSON while the others are sent as forms, so the token
        // endpoint is shown to read both.
        var (wrong, _) = await Send(HttpMethod.Post, "/basic/auth/token", content: JsonContent("{\"grant_type\":\"password\",\"username\":\"me@example.com\",\"password\":\"nope\"}"));
        var (right, login) = await Send(HttpMethod.Post, "/basic/auth/token", content: JsonContent("{\"grant_type\":\"password\",\"username\":\"me@example.com\",\"password\":\"hunter22\"}"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        Assert.Equal(HttpStatusCode.OK, right);
        var (_, me) = await Send(HttpMethod.Get, "/basic/accounts/me", login.GetProperty("access_token").GetString());
        Assert.Equal(guest.Id, me.GetProperty("id").GetInt64());

        // Opens the store's file directly, because no endpoint used here shows how passwords and
        // tokens are kept.
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_service.DataFolder, PlatformStore.DatabaseFileName));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT password_hash FROM accounts WHERE email = 'me@example.com'; ";
        var hash = (string)command.ExecuteScalar()!;
        Assert.StartsWith("pbkdf2-sha256$", hash, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter22", hash, StringComparison.Ordinal);
        // Looks for the access token as it was issued. Finding no row shows that the digest column
        // does not hold the token itself.
        command.CommandText = "SELECT COUNT(*) FROM tokens WHERE digest = $t";
        command.Parameters.AddWithValue("$t", guest.Access);
        // COUNT comes back as a boxed long, so the expected value must be 0L; an int zero would
        // not be equal.
        Assert.Equal(0L, command.ExecuteScalar());
    }

    [Fact]
    public async Task A_merging_login_is_refused_while_the_test_switch_is_on()
    {
        var owner = await Guest();
        await Send(HttpMethod.Post, "/basic/accounts/register", owner.Access, Form(("email", "merge@example.com"), ("password", "hunter22")));
        var other = await Guest();
        const string login = "{\"grant_type\":\"password\",\"username\":\"merge@example.com\",\"password\":\"hunter22\",\"customerScoped\":false}";

        using (var on = await _service.Http.PostAsync(Url("/_test/platform/refuse-merge"), JsonContent("{\"refuse\":true}")))
        {
            Assert.Equal(HttpStatusCode.OK, on.StatusCode);
        }

        // Sending the other guest's bearer with the login is what asks for a merge. The same login
        // without a bearer, sent while the switch is still on, must succeed.
        var (refused, body) = await Send(HttpMethod.Post, "/basic/auth/token", other.Access, JsonContent(login));
        var (plain, _) = await Send(HttpMethod.Post, "/basic/auth/token", content: JsonContent(login));

        Assert.Equal(HttpStatusCode.Conflict, refused);
        Assert.Equal("UnableToMergeError", body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.OK, plain);
    }

    [Fact]
    public async Task An_inventory_write_is_stored_read_by_scope_and_published_on_the_player_channel()
    {
        var me = await Guest();
        var body = "{\"transaction\":\"t1\",\"currencies\":{\"currency.coins\":5},\"newItems\":[{\"contentId\":\"items.ThirtyDayPass\",\"properties\":[{\"name\":\"expires\",\"value\":\"x\"}]}]}";

        var (status, _) = await Send(HttpMethod.Put, "/object/inventory/" + me.Id, me.Access, JsonContent(body));
        // Repeats the write with the same transaction id. It is answered 200 and published again,
        // but the item is not added a second time, as the single entry checked below shows.
        var (again, _) = await Send(HttpMethod.Put, "/object/inventory/" + me.Id, me.Access, JsonContent(body));
        var (_, items) = await Send(HttpMethod.Get, "/object/inventory/" + me.Id + "?scope=items", me.Access);
        var (foreign, _) = await Send(HttpMethod.Get, "/object/inventory/" + (me.Id + 1), me.Access);
        // The contentId is a number instead of a string. The write must fail as a whole, so
        // nothing is published for it.
        var (bad, _) = await Send(HttpMethod.Put, "/object/inventory/" + me.Id, me.Access, JsonContent("{\"transaction\":\"t2\",\"newItems\":[{\"contentId\":5}]}"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(HttpStatusCode.Forbidden, foreign);
        Assert.Equal(HttpStatusCode.BadRequest, bad);
        Assert.Equal("items", items.GetProperty("scope").GetString());
        // The scope "items" selects items.ThirtyDayPass by the first part of its id and leaves out
        // currency.coins, although both came in the same write.
        Assert.Empty(items.GetProperty("currencies").EnumerateArray());
        var group = Assert.Single(items.GetProperty("items").EnumerateArray());
        Assert.Equal("items.ThirtyDayPass", group.GetProperty("id").GetString());
        Assert.Single(group.GetProperty("items").EnumerateArray());

        var (channel, json) = _publisher.Published[0];
        // Two messages for the two accepted writes; the refused read and the malformed write added
        // none.
        Assert.Equal(2, _publisher.Published.Count);
        Assert.Equal(PlatformChannels.Player(me.Id), channel);
        var message = JsonDocument.Parse(json).RootElement;
        Assert.Equal("inventory.refresh", message.GetProperty("context").GetString());
        // The messageFull member is a string that itself contains JSON, so it has to be parsed a
        // second time.
        var payload = JsonDocument.Parse(message.GetProperty("messageFull").GetString()!).RootElement;
        // The scopes name what the write touched, the currency first and then the item, and the
        // comparison depends on that order.
        Assert.Equal(["currency.coins", "items.ThirtyDayPass"], payload.GetProperty("scopes").EnumerateArray().Select(s => s.GetString()));
    }

    [Fact]
    public async Task Stats_are_written_to_the_own_object_and_read_in_batches()
    {
        var me = await Guest();
        var (written, _) = await Send(HttpMethod.Post, "/object/stats/client.public.player." + me.Id + "/client/stringlist", me.Access, JsonContent("{\"set\":[{\"k\":\"name\",\"v\":\"Ann\"}]}"));
        // The set is empty, so the refusal can only come from the object belonging to another
        // player.
        var (foreign, _) = await Send(HttpMethod.Post, "/object/stats/client.public.player." + (me.Id + 1) + "/client/stringlist", me.Access, JsonContent("{\"set\":[]}"));
        var (_, batch) = await Send(HttpMethod.Get, "/basic/stats/client/batch?format=stringlist&objectIds=client.public.player." + me.Id + ",client.public.player.5", me.Access);

        Assert.Equal(HttpStatusCode.OK, written);
        Assert.Equal(HttpStatusCode.Forbidden, foreign);
        var results = batch.GetProperty("results").EnumerateArray().ToList();
        // Results come back in the order the ids were asked for. Player 5 was never created here
        // and still gets an entry, with an empty list of stats instead of an error.
        Assert.Equal([me.Id, 5L], results.Select(r => r.GetProperty("id").GetInt64()));
        Assert.Equal("Ann", results[0].GetProperty("stats")[0].GetProperty("v").GetString());
        Assert.Empty(results[1].GetProperty("stats").EnumerateArray());
    }

    [Fact]
    public async Task A_purchase_report_is_kept_and_a_malformed_one_refused()
    {
        var me = await Guest();
        const string report = "{\"purchaseId\":\"coins_500\",\"skuName\":\"coins_500\",\"skuProductId\":\"x\",\"store\":\"mainStore\",\"priceInLocalCurrency\":1.99,\"isoCurrencySymbol\":\"USD\",\"obtainCurrency\":[],\"obtainItems\":[]}";

        // Three reports are compared: a complete one, the same body under a provider name that is
        // not accepted, and one with the accepted provider but only a purchaseId.
        var (tracked, _) = await Send(HttpMethod.Post, "/basic/payments/bogus/purchase/track", me.Access, JsonContent(report));
        var (badProvider, _) = await Send(HttpMethod.Post, "/basic/payments/other/purchase/track", me.Access, JsonContent(report));
        var (badBody, _) = await Send(HttpMethod.Post, "/basic/payments/bogus/purchase/track", me.Access, JsonContent("{\"purchaseId\":\"x\"}"));
        var (_, coupons) = await Send(HttpMethod.Get, "/object/commerce/" + me.Id + "/coupons/count", me.Access);

        Assert.Equal(HttpStatusCode.OK, tracked);
        Assert.Equal(HttpStatusCode.BadRequest, badProvider);
        Assert.Equal(HttpStatusCode.BadRequest, badBody);
        Assert.Equal(0, coupons.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task Scopes_are_set_through_the_test_controls_which_exist_only_when_enabled()
    {
        var me = await Guest();
        // The control takes the account id as gamerTag. The new scopes show up with the token the
        // guest already holds, so no new login is needed.
        using (var set = await _service.Http.PostAsync(Url("/_test/platform/scopes"), JsonContent("{\"gamerTag\":" + me.Id + ",\"scopes\":[\"*\"]}")))
        {
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        }

        var (_, user) = await Send(HttpMethod.Get, "/basic/accounts/me", me.Access);
        Assert.Equal(["*"], user.GetProperty("scopes").EnumerateArray().Select(s => s.GetString()));

        // A second service is needed because the switch is a start option. With the controls
        // disabled the path does not exist, hence 404 and not 403.
        await using var plain = await ServiceFixture.StartAsync(o => o with { EnableTestControls = false });
        using var refused = await plain.Http.PostAsync(new Uri(plain.Host.PlatformHost + "/_test/platform/refuse-merge"), JsonContent("{\"refuse\":true}"));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }

    [Fact]
    public async Task A_token_lifetime_under_two_days_is_refused_at_start()
    {
        // StartAsync itself must throw, so a bad lifetime is caught before any request is served.
        // ThrowsAsync accepts exactly ArgumentException and not a type derived from it.
        await Assert.ThrowsAsync<ArgumentException>(() => ServiceFixture.StartAsync(o => o with { Platform = new PlatformOptions { TokenLifetime = TimeSpan.FromDays(1) } }));
    }
}

/*
 * Checks how access tokens are stored and judged for expiry, and how an account's credentials are
 * read. The storage tests write raw strings into the rig's key-value store, call
 * AccessTokenStorage, then compare either the raw string or the parsed tokens, so they pin down
 * the stored format as well as the behaviour. The device list is comma-separated, each entry being
 * the access token, a bar and the refresh token. The credentials test needs only User objects.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class TokenTests : IDisposable
{
    private readonly SdkRig _rig = new(new FakeHttpClient());
    private readonly AccessTokenStorage _storage = new("");

    public void Dispose() => _rig.Dispose();

    private AccessToken Token(string access, string refresh) => new(_storage, "c", "p", access, refresh, DateTime.UtcNow.AddDays(5));

    /// <summary>
    /// The match is on the whole refresh part: with r1, the entry x|rr1 stays and new|r1 is
    /// appended, and a bare r1 is no match because it has no bar. Of two entries with the same
    /// refresh token only the later is replaced, and empty pieces vanish when the list is
    /// rewritten.
    /// </summary>
    [Theory]
    [InlineData("a1|r1,a2|r2", "r1", "new|r1,a2|r2")]
    [InlineData("a1|r1,a2|r2", "r3", "a1|r1,a2|r2,new|r3")]
    [InlineData("x|rr1", "r1", "x|rr1,new|r1")]
    [InlineData("r1", "r1", "r1,new|r1")]
    [InlineData("", "r1", "new|r1")]
    [InlineData(",a1|r1,,a2|r2,", "r2", "a1|r1,new|r2")]
    [InlineData("a1|r1,b|r1", "r1", "a1|r1,new|r1")]
    public void Recording_a_token_replaces_the_last_entry_of_its_refresh_token_or_appends(string stored, string refresh, string expected)
    {
        _rig.Store.SetString(_storage.DeviceTokensKey, stored);

        _storage.StoreDeviceRefreshToken(Token("new", refresh));

        Assert.Equal(expected, _rig.Store.GetString(_storage.DeviceTokensKey, ""));
    }

    [Fact]
    public void Reading_the_device_list_drops_empty_pieces_and_reads_an_entry_without_bar_as_access_only()
    {
        _rig.Store.SetString(_storage.DeviceTokensKey, ",,a1|r1,,solo,");

        var read = _storage.RetrieveDeviceRefreshTokens();

        Assert.Equal([("a1", "r1"), ("solo", "")], read.Select(t => (t.access_token, t.refresh_token)));
    }

    [Fact]
    public void A_token_of_one_day_counts_as_expired_at_once_and_survives_a_save_and_load()
    {
        // 86400000 is one day in milliseconds. Such a token is expired from the start while one of
        // two days is not, so expiry is judged with a margin of about a day or more, but less than
        // two.
        var token = AccessToken.FromResponse(_storage, "c", "p", new TokenResponse { access_token = "a", refresh_token = "r", expires_in = 86400000 });
        Assert.True(token.IsExpired);

        var longer = AccessToken.FromResponse(_storage, "c", "p", new TokenResponse { access_token = "a", refresh_token = "r", expires_in = 2L * 86400000 });
        longer.Save();
        var loaded = SdkRig.ValueOf(_storage.LoadTokenForRealm("c", "p"))!;

        Assert.False(loaded.IsExpired);
        // The times must be equal to the tick, so the stored text has to keep full precision.
        // DateTime equality ignores Kind, which is why Kind is checked separately.
        Assert.Equal(longer.ExpiresAt, loaded.ExpiresAt);
        Assert.Equal(DateTimeKind.Utc, loaded.ExpiresAt.Kind);
    }

    [Fact]
    public void An_unreadable_stored_expiry_loads_as_an_expired_token_instead_of_throwing()
    {
        // The keys start with the two names later passed to LoadTokenForRealm; a different pair
        // would not find these entries.
        _rig.Store.SetString("c.p.access_token", "a");
        _rig.Store.SetString("c.p.refresh_token", "r");
        _rig.Store.SetString("c.p.expires", "not a date");

        var load = _storage.LoadTokenForRealm("c", "p");

        Assert.True(load.IsCompleted);
        Assert.True(SdkRig.ValueOf(load)!.IsExpired);
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("", new string[0], false, false)]
    [InlineData("me@example.com", null, true, false)]
    [InlineData(null, new[] { "facebook" }, false, true)]
    public void Credentials_of_an_account(string? email, string[]? associations, bool hasEmail, bool facebook)
    {
        // A null association list stays null here, so the lookup must cope with null as well as
        // with an empty list.
        var user = new User { email = email, thirdPartyAppAssociations = associations?.ToList() };

        Assert.Equal(hasEmail, user.HasTWCredentials());
        Assert.Equal(facebook, user.HasThirdPartyAssociation(AuthThirdParty.Facebook));
        Assert.Equal(hasEmail || facebook, user.HasAnyCredentials());
        Assert.True(new User { scopes = ["*"] }.HasScope("anything"));
    }
}

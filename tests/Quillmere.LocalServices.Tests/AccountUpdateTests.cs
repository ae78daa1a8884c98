/*
 * Drives the account, password-reset and profanity calls over HTTP and judges the service by its
 * status codes and error names. Most tests take a guest, send a call with that guest's bearer
 * through Platform, then read the account back or log in to see what really changed. Service is
 * used directly for the test-only route that reveals a reset code, since the public reply does not
 * carry it. The word-list test at the end starts a service of its own, because the list is given
 * in the start options.
 */
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>
/// The account calls the sign-in pages make beside the register: linking another provider's login, the password
/// reset by code, and the profanity check a public stat passes first.
/// </summary>
public sealed class AccountUpdateTests : FreshPlatformServiceTests
{
    /// <summary>
    /// Method and path are kept apart so that one test can send all of these with the same form and
    /// expect the same refusal.
    /// </summary>
    public static TheoryData<string, string> CallsNeedingAuth() => new()
    {
        { "PUT", "/basic/accounts/me" },
        { "POST", "/basic/accounts/password-update/init" },
        { "POST", "/basic/accounts/password-update/confirm" },
        { "GET", "/basic/chat/profanityAssert?text=hello" },
    };

    [Theory]
    [MemberData(nameof(CallsNeedingAuth))]
    public async Task Every_call_needs_a_known_bearer(string method, string path)
    {
        // A null bearer and an unknown one must get the same status and the same error name.
        foreach (var bearer in new[] { null, "not-a-token" })
        {
            // The form has no code or newPassword, which the confirm call would refuse with 400.
            // Expecting 401 there too pins the order: the bearer is judged before the fields.
            var (status, body, _) = await Platform.Send(new HttpMethod(method), path, bearer, PlatformCalls.Form(("email", "a@b.test"), ("thirdParty", "google"), ("token", "t")));
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal("InvalidTokenError", body.GetProperty("error").GetString());
        }
    }

    /// <summary>
    /// Each row is a call written as "METHOD path" and a flat list of form names and values in
    /// turn. An empty list means that no field is sent. The GET rows carry their input in the query
    /// instead, where a missing, repeated or 1025-character text must be refused.
    /// </summary>
    public static TheoryData<string, string[]> BadInput() => new()
    {
        { "PUT /basic/accounts/me", ["thirdParty", "myspace", "token", "t"] },
        { "PUT /basic/accounts/me", ["thirdParty", "google", "token", ""] },
        { "PUT /basic/accounts/me", ["token", "t"] },
        { "PUT /basic/accounts/me", ["thirdParty", "google", "token", new string('t', 4097)] },
        { "POST /basic/accounts/password-update/init", [] },
        { "POST /basic/accounts/password-update/init", ["email", "no-at-sign"] },
        { "POST /basic/accounts/password-update/init", ["email", "a\u200b@b.test"] },
        { "POST /basic/accounts/password-update/confirm", ["code", "abc"] },
        { "POST /basic/accounts/password-update/confirm", ["code", "abc", "newPassword", "short"] },
        { "POST /basic/accounts/password-update/confirm", ["newPassword", "long enough"] },
        { "GET /basic/chat/profanityAssert", [] },
        { "GET /basic/chat/profanityAssert?text=a&text=b", [] },
        { "GET /basic/chat/profanityAssert?text=" + new string('a', 1025), [] },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_answers_400_and_changes_nothing(string call, string[] form)
    {
        // The bearer is valid, so a refusal can only come from the input.
        var guest = await Platform.Guest();
        // Splits at the first space: in "PUT /basic/accounts/me" it stands at index 3, giving
        // "PUT" and "/basic/accounts/me". A row without a space would fail here.
        var (method, path) = (call[..call.IndexOf(' ', StringComparison.Ordinal)], call[(call.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
        // Pairs up the flat list: ["thirdParty", "google", "token", ""] becomes (thirdParty,
        // google) and (token, ""). The list needs an even length, or p[1] is out of range on the
        // last chunk.
        var pairs = form.Chunk(2).Select(p => (p[0], p[1])).ToArray();

        var (status, body, _) = await Platform.Send(new HttpMethod(method), path, guest.Access, method == "GET" ? null : PlatformCalls.Form(pairs));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("BadRequestError", body.GetProperty("error").GetString());
        // A guest starts with no linked login, so an empty list after a refused PUT shows that
        // nothing was linked.
        var (_, me, _) = await Platform.Send(HttpMethod.Get, "/basic/accounts/me", guest.Access);
        Assert.Empty(me.GetProperty("thirdPartyAppAssociations").EnumerateArray());
    }

    [Fact]
    public async Task A_linked_login_shows_on_the_account_and_is_never_moved_to_another()
    {
        // Two accounts are needed, because the rule under test is that one provider login belongs
        // to one account.
        var first = await Platform.Guest();
        var second = await Platform.Guest();

        var (status, me, _) = await Platform.Send(HttpMethod.Put, "/basic/accounts/me", first.Access, PlatformCalls.Form(("thirdParty", "google"), ("token", "token-g")));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(first.Id, me.GetProperty("id").GetInt64());
        Assert.Equal(["google"], me.GetProperty("thirdPartyAppAssociations").EnumerateArray().Select(e => e.GetString()));

        // Linking the same login again is no change; another account cannot take it.
        Assert.Equal(HttpStatusCode.OK, (await Platform.Send(HttpMethod.Put, "/basic/accounts/me", first.Access, PlatformCalls.Form(("thirdParty", "google"), ("token", "token-g")))).Status);
        // The second account sends exactly the provider and token the first one linked, so
        // ownership is the sole reason for the conflict.
        var (taken, error, _) = await Platform.Send(HttpMethod.Put, "/basic/accounts/me", second.Access, PlatformCalls.Form(("thirdParty", "google"), ("token", "token-g")));
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal("ThirdPartyTakenError", error.GetProperty("error").GetString());
        // Both accounts are read after the conflict: the second must have gained nothing and the
        // first must have lost nothing.
        var (_, other, _) = await Platform.Send(HttpMethod.Get, "/basic/accounts/me", second.Access);
        Assert.Empty(other.GetProperty("thirdPartyAppAssociations").EnumerateArray());
        var (_, again, _) = await Platform.Send(HttpMethod.Get, "/basic/accounts/me", first.Access);
        Assert.Equal(["google"], again.GetProperty("thirdPartyAppAssociations").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task A_reset_code_sets_the_password_once_and_an_unknown_address_looks_the_same()
    {
        // The password account exists before the reset, while the reset itself is asked for by a
        // separate guest, as on a device that is not logged in to it.
        await Platform.Account("reset@example.test", "old password 1");
        var device = await Platform.Guest();

        var (issued, _, _) = await Platform.Send(HttpMethod.Post, "/basic/accounts/password-update/init", device.Access, PlatformCalls.Form(("email", " RESET@example.test ")));
        // An address without an account also answers OK, so the reply does not tell whether
        // somebody is registered.
        var (unknown, _, _) = await Platform.Send(HttpMethod.Post, "/basic/accounts/password-update/init", device.Access, PlatformCalls.Form(("email", "nobody@example.test")));
        Assert.Equal(HttpStatusCode.OK, issued);
        Assert.Equal(HttpStatusCode.OK, unknown);
        // The test route shows the difference the public reply hides: no code was made for the
        // unknown address.
        Assert.Equal(HttpStatusCode.NotFound, (await Service.Http.GetAsync(Service.Host.PlatformHost + "/_test/platform/password-code?email=nobody@example.test")).StatusCode);
        using var codeReply = JsonDocument.Parse(await Service.Http.GetStringAsync(Service.Host.PlatformHost + "/_test/platform/password-code?email=reset@example.test"));
        string code = codeReply.RootElement.GetProperty("code").GetString()!;

        // A wrong code goes first, because the right one must still work afterwards. A failed
        // attempt may not use it up.
        var (wrong, wrongBody, _) = await Platform.Send(HttpMethod.Post, "/basic/accounts/password-update/confirm", device.Access, PlatformCalls.Form(("code", code + "x"), ("newPassword", "new password 2")));
        Assert.Equal(HttpStatusCode.BadRequest, wrong);
        Assert.Equal("InvalidCodeError", wrongBody.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Platform.Send(HttpMethod.Post, "/basic/accounts/password-update/confirm", device.Access, PlatformCalls.Form(("code", code), ("newPassword", "new password 2")))).Status);
        // The same code a second time must fail, though the new password in this request is
        // acceptable.
        Assert.Equal(HttpStatusCode.BadRequest, (await Platform.Send(HttpMethod.Post, "/basic/accounts/password-update/confirm", device.Access, PlatformCalls.Form(("code", code), ("newPassword", "third password 3")))).Status);

        // Logging in proves the outcome: the old password is dead, and the one from the first
        // confirm is valid, so the refused third password did not replace it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Platform.Login("reset@example.test", "old password 1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Platform.Login("reset@example.test", "new password 2")).Status);
    }

    /// <summary>
    /// The accepted rows hold a listed word only as part of a longer one, or none at all. The
    /// refused rows show what does not hide a word: capitals, punctuation beside or between
    /// letters, full-width letters and an accent. Empty text passes here, whereas a request with no
    /// text parameter is bad input.
    /// </summary>
    [Theory]
    [InlineData("Pat Quill", true)]
    [InlineData("Scunthorpe", true)]
    [InlineData("shitake & ham", true)]
    [InlineData("", true)]
    [InlineData("Shit", false)]
    [InlineData("you ass!", false)]
    [InlineData("s.h.i.t", false)]
    [InlineData("ｓｈｉｔ", false)]
    [InlineData("bästard", false)]
    public async Task The_profanity_check_refuses_listed_words_only(string text, bool accepted)
    {
        var guest = await Platform.Guest();
        // Escaping keeps the whole text in one parameter. Without it, "shitake & ham" would end at
        // the ampersand and the check would see only the first word.
        var (status, body, _) = await Platform.Send(HttpMethod.Get, "/basic/chat/profanityAssert?text=" + Uri.EscapeDataString(text), guest.Access);

        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, status);
        if (!accepted)
        {
            Assert.Equal("ProfanityError", body.GetProperty("error").GetString());
        }
    }
}

/// <summary>The profanity check reads the word list the service was started with.</summary>
public sealed class ProfanityWordListTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs, so the test never sees
    /// the null.
    /// </summary>
    private ServiceFixture _service = null!;

    /// <summary>
    /// The nested "with" changes the word list alone and leaves the other options as the fixture
    /// set them. The capital in "Grumble" matters, as the test asks for it in small letters.
    /// </summary>
    public async Task InitializeAsync() =>
        _service = await ServiceFixture.StartAsync(o => o with { Platform = o.Platform with { ProfanityWords = ["Grumble"] } });

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task A_configured_list_replaces_the_default_one()
    {
        var platform = new PlatformCalls(_service);
        var guest = await platform.Guest();

        Assert.Equal(HttpStatusCode.BadRequest, (await platform.Send(HttpMethod.Get, "/basic/chat/profanityAssert?text=grumble", guest.Access)).Status);
        // This word is refused under the default list, so OK here shows that the configured list
        // took its place and was not added to it.
        Assert.Equal(HttpStatusCode.OK, (await platform.Send(HttpMethod.Get, "/basic/chat/profanityAssert?text=shit", guest.Access)).Status);
    }
}

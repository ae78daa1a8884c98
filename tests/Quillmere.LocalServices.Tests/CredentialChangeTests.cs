/*
 * Covers Register when it is called with the access token of an account that already exists. The
 * tests create the account under one address and password, send a change that varies the address,
 * new password or old password, and check the status. They then sign in to see what is really
 * stored: LoginId must give back the id the account had at creation, so a status code alone does
 * not pass for proof.
 */
using System.Net;

namespace Quillmere.LocalServices.Tests;

/// <summary>The bearer token alone does not replace an account's credentials: the current password must come too.</summary>
public sealed class CredentialChangeTests : FreshPlatformServiceTests
{
    private const string Address = "carol@example.com";
    private const string Password = "firstpass";
    [Theory]
    [InlineData(null, "newpassword", "the old password missing")]
    [InlineData("", "newpassword", "an empty old password")]
    [InlineData("wrongpass", "newpassword", "a wrong old password")]
    [InlineData("FIRSTPASS", "newpassword", "the old password in another case")]
    [InlineData(null, Password, "the same password again, without the old one")]
    public async Task A_change_without_the_right_old_password_is_refused_and_changes_nothing(string? oldPassword, string newPassword, string why)
    {
        var account = await Platform.Account(Address, Password);

        // The old password is the last argument, after the new one, and may be left out. In the
        // last row the new password equals the current one, so even a change with no effect needs
        // proof.
        var (status, body, _) = await Platform.Register(account.Access, Address, newPassword, oldPassword);

        // The reason is passed as the failure message, so a failing row names its case.
        Assert.True(status == HttpStatusCode.Unauthorized, why);
        Assert.Equal("InvalidCredentialsError", body.GetProperty("error").GetString());
        Assert.Equal(401, body.GetProperty("status").GetInt32());
        // The first password still opens the same account, so the refusal came with no write.
        Assert.Equal(account.Id, await Platform.LoginId(Address, Password));
    }

    [Fact]
    public async Task The_address_is_not_changed_with_the_token_alone_either()
    {
        var account = await Platform.Account(Address, Password);

        var (status, _, _) = await Platform.Register(account.Access, "thief@example.com", "thiefpass");

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The refused address is still free, so it was neither reserved nor moved to.
        Assert.True(await Platform.IsAvailable("thief@example.com"));
        Assert.Equal(account.Id, await Platform.LoginId(Address, Password));
    }

    [Fact]
    public async Task The_right_old_password_replaces_the_password()
    {
        var account = await Platform.Account(Address, Password);

        var (status, user, _) = await Platform.Register(account.Access, Address, "secondpass", Password);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Address, user.GetProperty("email").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Platform.Login(Address, Password)).Status);
        Assert.Equal(account.Id, await Platform.LoginId(Address, "secondpass"));
    }

    [Fact]
    public async Task Wrong_old_passwords_count_towards_the_sign_in_lock()
    {
        var account = await Platform.Account(Address, Password);
        // Ten wrong guesses, wrong0 to wrong9, are still answered 401. The lock shows on the
        // eleventh attempt, so this count must follow the service's limit.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Platform.Register(account.Access, Address, "newpassword", "wrong" + i)).Status);
        }

        // Even the right password now gets 429, here and at Login, which shows that both routes
        // heed the same lock.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Platform.Register(account.Access, Address, "newpassword", Password)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Platform.Login(Address, Password)).Status);
    }
}

/*
 * Tests the limit on failed sign-ins through the platform's login call. Time moves only when a
 * test changes Service.Clock.Now, so the ten-minute window costs no real waiting and the
 * Retry-After values can be compared exactly. Each test makes its accounts, spends failures up to
 * or past the limit of ten, and then checks who is refused and until when.
 */
using System.Net;

namespace Quillmere.LocalServices.Tests;

/// <summary>Ten wrong passwords for an account in ten minutes lock its sign-in, on the service's clock.</summary>
public sealed class SignInLockTests : FreshPlatformServiceTests
{
    private const string Address = "lock@example.com";
    private const string Password = "rightpass";
    /// <summary>Every spelling of the account's address counts towards the same lock.</summary>
    [Theory]
    [InlineData(Address)]
    [InlineData("LOCK@example.com")]
    [InlineData("  Lock@Example.com\t")]
    public async Task The_eleventh_failed_try_answers_429_and_the_right_password_waits_for_the_window(string spelling)
    {
        var account = await Platform.Account(Address, Password);
        // A second account with the same password, used below to show that the lock holds for one
        // address and not for the whole service.
        await Platform.Account("other@example.com", Password);

        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Platform.Login(spelling, "wrong" + i)).Status);
        }

        var (eleventh, body, response) = await Platform.Login(spelling, "wrong10");
        Assert.Equal(HttpStatusCode.TooManyRequests, eleventh);
        Assert.Equal("TooManyAttemptsError", body.GetProperty("error").GetString());
        Assert.Equal(429, body.GetProperty("status").GetInt32());
        // The clock has stood still since the first failure, so the full ten minutes remain.
        Assert.Equal(TimeSpan.FromMinutes(10), response.Headers.RetryAfter!.Delta);

        // Uses the stored spelling, whatever spelling the failures used: both must lead to one
        // count. The password is right, so the 429 shows that the lock is checked before a correct
        // password can help.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Platform.Login(Address, Password)).Status);
        Assert.NotEqual(0, await Platform.LoginId("other@example.com", Password));

        // At 9:59 one second of the window is left, which is what Retry-After must say.
        Service.Clock.Now += TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1);
        var (stillLocked, _, late) = await Platform.Login(Address, Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, stillLocked);
        Assert.Equal(TimeSpan.FromSeconds(1), late.Headers.RetryAfter!.Delta);

        // At exactly 10:00 the failures no longer count, so the end of the window is exclusive.
        Service.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(account.Id, await Platform.LoginId(Address, Password));
    }

    [Fact]
    public async Task The_window_slides_so_only_failures_of_the_last_ten_minutes_count()
    {
        var account = await Platform.Account(Address, Password);
        for (var i = 0; i < 5; i++)
        {
            await Platform.Login(Address, "early" + i);
        }

        // At minute 6 the five late failures join the five early ones, which makes ten and locks.
        // At minute 10 only the late five remain; a lock that ran ten minutes from its start would
        // hold until minute 16.
        Service.Clock.Now += TimeSpan.FromMinutes(6);
        for (var i = 0; i < 5; i++)
        {
            await Platform.Login(Address, "late" + i);
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, (await Platform.Login(Address, Password)).Status);

        // The early five are ten minutes old: five failures left in the window.
        Service.Clock.Now += TimeSpan.FromMinutes(4);
        Assert.Equal(account.Id, await Platform.LoginId(Address, Password));
    }

    [Fact]
    public async Task A_right_password_forgets_the_failures_before_it()
    {
        var account = await Platform.Account(Address, Password);
        // Nine is one below the limit. If the right password did not clear the count, the second
        // round's first failure would be the tenth and its second would get 429 instead of 401.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 9; i++)
            {
                Assert.Equal(HttpStatusCode.Unauthorized, (await Platform.Login(Address, "wrong" + i)).Status);
            }

            Assert.Equal(account.Id, await Platform.LoginId(Address, Password));
        }
    }

    [Fact]
    public async Task An_unknown_address_locks_like_a_known_one_so_the_lock_tells_nothing()
    {
        // No account is made for this address, so failures have to be counted by address and not
        // on an account record.
        for (var i = 0; i < 10; i++)
        {
            var (status, body, _) = await Platform.Login("nobody@example.com", "guess" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal("InvalidCredentialsError", body.GetProperty("error").GetString());
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, (await Platform.Login("nobody@example.com", "guess10")).Status);
    }

    [Fact]
    public async Task Thirty_two_parallel_guesses_get_ten_checks_and_the_rest_429()
    {
        await Platform.Account(Address, Password);

        // WhenAll starts all the logins without waiting for one to finish. If checking the count
        // and adding to it were separate steps, several guesses could pass before any was counted,
        // giving more than ten 401s; 10 and 22 account for all 32.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 32).Select(async i => (await Platform.Login(Address, "parallel" + i)).Status));

        Assert.Equal(10, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(22, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Platform.Login(Address, Password)).Status);
    }
}

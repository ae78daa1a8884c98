/*
 * Drives the social login end to end through a SocialRig, which pairs the app with a fake social
 * SDK and the local publisher service. Each test sets the scripted user and the device or network
 * state first, then calls SignIn, which returns the outcome text, and then checks the calls made
 * and the state left in the managers. The managers are reached through statics, so a rig must
 * exist before they are read. The service fixture is shared by the tests of the class, while each
 * case builds and disposes its own rig.
 */
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online.Social;

/// <summary>The social sign-in from its first check to its last handler, against the local publisher service.</summary>
public sealed class SocialSignInFlowTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private const string OtherDeviceId = "b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0";
    /// <summary>
    /// Account that the fake SDK hands out. Its user id is also written into the seeded record
    /// below, which is what lets the service match the login to the other device's record.
    /// </summary>
    private static readonly FakeSocialSdk.Account Pat = new("100000000000042", "Pat", "pat@example.test");

    /// <summary>
    /// Where the device starts, what the service knows, and what the flow must do between the social login and the
    /// profile read (in that order, and nothing else of the publisher's record calls).
    /// </summary>
    public static TheoryData<string> Cases => ["new account, no record", "own record exists", "returning with 25 coins"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sign_in_links_the_account_and_reads_the_profile(string name)
    {
        // Only the first case starts without a home record; the returning case has its own record
        // as well as the seeded one.
        bool home = name != "new account, no record";
        // Seeds a second user with 100 coins, already tied to Pat's social id in both facebookId
        // and the nested identityData JSON. The other two cases leave the service without such a
        // match.
        object? seed = name == "returning with 25 coins"
            ? new { users = new[] { new { userId = OtherDeviceId, coins = 100, facebookId = Pat.UserId, identityData = "{\"twid\":\"1001\",\"twRefreshToken\":\"r\",\"fbid\":\"" + Pat.UserId + "\"}" } } }
            : null;
        using var rig = new SocialRig(service, home, seed);
        string ownId = IdentityManager.userId;
        if (name == "returning with 25 coins")
        {
            // These 25 coins are added to the seeded 100, which gives the 125 awaited at the end.
            LocalStorageManager.SetInt(LocalStorageManager.PK_CARRYOVER_COINS, 25);
        }

        rig.Social.NextUser = Pat;
        // Taken after the rig is built, so calls made during set-up stay out of the compared
        // slice.
        int from = rig.Journal.Count;

        Assert.Equal("success", rig.SignIn());

        // Compared as exact text and order, including the double slash before user/rewards. With
        // no match the social id is linked by a PUT, after user/new or user/data; a returning user
        // needs no PUT because the found record already holds the id, and posts the carried coins
        // instead.
        string[] expected = name switch
        {
            "new account, no record" =>
            [
                "social LogIn public_profile,email", "GET /quillmere/userid?facebookId", "GET /quillmere/user",
                "POST /quillmere/user/new", "PUT /quillmere/userid?facebookId", "GET /quillmere/userid?twId", "PUT /quillmere/userid?twId",
            ],
            "own record exists" =>
            [
                "social LogIn public_profile,email", "GET /quillmere/userid?facebookId", "GET /quillmere/user",
                "POST /quillmere/user/data", "PUT /quillmere/userid?facebookId", "POST /quillmere//user/rewards",
            ],
            _ =>
            [
                "social LogIn public_profile,email", "GET /quillmere/userid?facebookId", "GET /quillmere/user",
                "POST /quillmere/user/coins?amount", "POST /quillmere//user/rewards",
            ],
        };
        string[] journal = rig.JournalFrom(from);
        int profile = Array.IndexOf(journal, "social Graph me");
        // IndexOf gives -1 when the profile was never read, so this also fails for a missing read
        // and prints the whole journal.
        Assert.True(profile > 0, string.Join(" | ", journal));
        // Keeps the login and the publisher's record calls made before the profile read. Other
        // entries are dropped, so unrelated traffic between them does not break the comparison.
        string[] recordSteps = [.. journal.Take(profile).Where(e => e.StartsWith("social LogIn", StringComparison.Ordinal) || e.Contains(" /quillmere/", StringComparison.Ordinal))];
        Assert.Equal(expected, recordSteps);

        Assert.Equal("Pat", FacebookManager.Instance.ProfileName);
        Assert.False(FBIdentityManager.Instance.IsAnonymous);
        Assert.False(FBIdentityManager.Instance.FBSetupInProgress);
        Assert.False(rig.BusyOverlayIsOpen);
        Assert.Equal(Pat.UserId, IdentityManager.Instance.GetFacebookIdentityFromIdentityData());
        Assert.Equal(0, rig.Controller.coinMgr!.AnonymousCarryoverCoins);
        Assert.Contains(rig.Twick.Calls, c => c == "RecordAliasStat Pat");
        if (name == "returning with 25 coins")
        {
            // The device has taken over the id of the seeded record; in the other cases it keeps
            // the id it started with.
            Assert.Equal(OtherDeviceId, IdentityManager.userId);
            Assert.True(IdentityManager.IsReturningUser());
            // The balance is waited for rather than read once, since it may arrive after SignIn
            // has returned.
            Assert.True(rig.App.RunUntil(() => rig.Controller.coinMgr.CurrentCoins == 125), "balance " + rig.Controller.coinMgr.CurrentCoins);
        }
        else
        {
            Assert.Equal(ownId, IdentityManager.userId);
        }

        Assert.Empty(rig.App.Errors);
    }

    public static TheoryData<string> Failures => ["cancelled", "offline after the overlay", "profile unreadable"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_sign_in_reports_its_text_and_never_leaves_the_overlay_up(string name)
    {
        using var rig = new SocialRig(service, home: true);
        // A null user makes the fake login end as a cancellation.
        rig.Social.NextUser = name == "cancelled" ? null : Pat;
        if (name == "offline after the overlay")
        {
            // The login window shows the overlay before it starts the flow.
            rig.Controller.sysMessageWinMgr!.ShowBusyOverlay(false);
            rig.App.Reachability.Reachable = false;
        }

        if (name == "profile unreadable")
        {
            rig.Social.ProfileError = "Graph error";
        }

        string outcome = rig.SignIn();

        // Checked for all three failures before the case-specific part, because a leftover overlay
        // or in-progress flag would outlive the failed attempt.
        Assert.False(rig.BusyOverlayIsOpen);
        Assert.False(FBIdentityManager.Instance.FBSetupInProgress);
        switch (name)
        {
            case "cancelled":
                Assert.Equal("Status : User Cancelled Login", outcome);
                Assert.False(FacebookManager.Instance.IsFBUserLoggedIn);
                Assert.Contains(rig.App.Analytics.HostEvents, e => e.Name == "FACEBOOK_LOGIN_FAIL");
                break;
            case "offline after the overlay":
                Assert.Equal(FacebookManager.LOGIN_STATUS_NO_NETWORK, outcome);
                // The network check must stop the flow before the SDK is asked to log in.
                Assert.DoesNotContain(rig.Social.Calls, c => c.StartsWith("LogIn", StringComparison.Ordinal));
                break;
            default:
                Assert.Equal(GameModel.MESSAGE_UNABLE_TO_GET_PROFILE, outcome);
                // Comparing the whole list proves the message was shown exactly once and no other
                // came with it.
                Assert.Equal([GameModel.MESSAGE_UNABLE_TO_GET_PROFILE], rig.App.Messages);

                // The publisher side was linked before the profile read: it stays.
                Assert.True(FacebookManager.Instance.IsFBUserLoggedIn);
                Assert.Contains("PUT /quillmere/userid?facebookId", rig.JournalFrom(0));
                Assert.Equal(Pat.UserId, IdentityManager.Instance.GetFacebookIdentityFromIdentityData());
                break;
        }
    }

    [Fact]
    public void The_description_names_the_profile_or_the_identity_data_s_social_id()
    {
        using var rig = new SocialRig(service, home: false);
        FBIdentityManager social = FBIdentityManager.Instance;
        Assert.Equal("", social.GetFBIdentityDescription());

        rig.Social.LogInAlready(Pat with { UserId = "123" });
        // Puts the logged-in SDK user's id into the identity data. No profile name is set yet, so
        // the description falls back to that id, 123.
        IdentityManager.Instance.SetFacebookIdentityFromFBSDK();
        Assert.Equal(" via IdentityData: 123", social.GetFBIdentityDescription());

        // The profile name wins over the identity data, which still holds 123.
        FacebookManager.Instance.ProfileName = "Pat";
        Assert.Equal(" via Legacy: Pat", social.GetFBIdentityDescription());
    }
}

/*
 * Drives FacebookManager inside the running app, with the social network faked in memory. A test
 * sets what the fake will answer, such as NextUser or Picture, then starts a login or a picture
 * fetch and runs frames until the outcome is known. Outcomes are read from the manager, the
 * picture file, the log, the analytics events and the rig's journal of requests and SDK calls.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online.Social;

/// <summary>The social wrapper over the in-memory social network, in the whole app against the local publisher service.</summary>
public sealed class FacebookManagerTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private static readonly FakeSocialSdk.Account Pat = new("100000000000042", "Pat", "pat@example.test");

    /// <summary>
    /// Logs in through FacebookManager alone, whereas the rig's SignIn goes through
    /// FBIdentityManager. The handler is set before the call so that an immediate answer is not
    /// lost. The nullable result tells "not answered yet" from a failure, which is answered with an
    /// empty id and false.
    /// </summary>
    private static (string Id, bool LoggedIn)? Login(SocialRig rig)
    {
        (string, bool)? heard = null;
        FacebookManager facebook = FacebookManager.Instance;
        facebook.OnLoginAttemptCompletionHandler = (id, loggedIn) => heard = (id, loggedIn);
        facebook.LoginToFB();
        Assert.True(rig.App.RunUntil(() => heard is not null), string.Join(" | ", rig.App.Errors));
        return heard;
    }

    [Fact]
    public void The_profile_name_is_anonymous_without_a_key_until_a_profile_reply_names_it_for_good()
    {
        // The store outlives both app instances; handing it to the second one is what makes that
        // launch the same device. The inner using block ends the first app before the next starts.
        var store = new MemoryKeyValueStore();
        using (var rig = new SocialRig(service, home: false, store: store))
        {
            Assert.Equal(FacebookManager.ANONYMOUS_USERNAME, FacebookManager.Instance.ProfileName);
            // The anonymous name is a fallback made up on reading and is not saved under the key.
            Assert.False(store.HasKey(LocalStorageManager.PK_FB_PROFILE_NAME));

            rig.Social.NextUser = Pat;
            Assert.Equal("success", rig.SignIn());
        }

        // The next launch on the same device.
        using var http = new SystemHttpClient();
        using var next = new AppRig(http, service.Root, store);
        next.Start();
        Assert.True(next.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", next.Errors));
        // No NextUser was set for this launch, so the name has to come from what the first one
        // left behind.
        Assert.Equal("Pat", FacebookManager.Instance.ProfileName);
        Assert.False(FBIdentityManager.Instance.IsAnonymous);
    }

    [Fact]
    public void A_login_while_logged_in_goes_straight_to_the_identity_link()
    {
        using var rig = new SocialRig(service, home: false);
        rig.Social.LogInAlready(Pat);
        // Marks the end of the start-up entries, so that JournalFrom returns only what the login
        // adds.
        int from = rig.Journal.Count;

        Assert.Equal((Pat.UserId, true), Login(rig));

        // With a session already open, the SDK's login must not be called; what remains is a
        // single request that looks up the user id for this account.
        Assert.DoesNotContain(rig.Social.Calls, c => c.StartsWith("LogIn", StringComparison.Ordinal));
        Assert.Equal(["GET /quillmere/userid?facebookId"], rig.JournalFrom(from));
        Assert.True(FacebookManager.Instance.LoginCompleted);
        Assert.Contains(rig.App.Analytics.HostEvents, e => e.Name == "FACEBOOK_LOGIN_SUCCESS");
    }

    [Fact]
    public void A_cancelled_dialog_fails_the_login_with_no_user()
    {
        using var rig = new SocialRig(service, home: false);
        rig.Social.NextUser = null;

        // A cancelled dialog must still reach the handler; otherwise Login would run out of frames
        // and fail instead of returning.
        Assert.Equal((string.Empty, false), Login(rig));

        Assert.False(FacebookManager.Instance.LoginCompleted);
        Assert.Contains(rig.App.Analytics.HostEvents, e => e.Name == "FACEBOOK_LOGIN_FAIL");
    }

    [Fact]
    public void A_picture_reply_without_a_picture_keeps_the_stored_one()
    {
        using var rig = new SocialRig(service, home: false);
        byte[] stored = rig.App.Services.Resources.ReadBytes("Platform/Avatars/owl.png")!;
        // Puts a known picture in place, so that a later change or loss of the file can be seen.
        File.WriteAllBytes(FacebookManager.ProfilePicPath, stored);
        rig.Social.LogInAlready(Pat);
        rig.Social.Picture = null;

        FacebookManager.Instance.GetProfilePic();
        rig.App.Headless.RunFrames(3);

        Assert.Equal(stored, File.ReadAllBytes(FacebookManager.ProfilePicPath));
        // The log entry proves that the empty reply was handled, so the unchanged file is not
        // merely the result of a reply still on its way.
        Assert.True(rig.App.Log.Has(LogLevel.Info, "Fetched profile picture is null."));

        // A reply with one replaces the file whole.
        byte[] other = rig.App.Services.Resources.ReadBytes("Platform/Avatars/star.png")!;
        rig.Social.Picture = other;
        FacebookManager.Instance.GetProfilePic();
        rig.App.Headless.RunFrames(3);
        // All bytes are compared, so remains of the owl picture after the new one would fail here.
        Assert.Equal(other, File.ReadAllBytes(FacebookManager.ProfilePicPath));
        Assert.NotNull(FacebookManager.Instance.ProfilePic);
    }

    [Fact]
    public void The_developer_s_data_wipe_forgets_the_social_login_with_or_without_a_picture()
    {
        using var rig = new SocialRig(service, home: false);
        rig.Social.NextUser = Pat;
        rig.Social.Picture = rig.App.Services.Resources.ReadBytes("Platform/Avatars/owl.png");
        Assert.Equal("success", rig.SignIn());
        // The file must exist before the wipe, or its absence afterwards would prove nothing.
        Assert.True(File.Exists(FacebookManager.ProfilePicPath));

        MWUtils.TestingUtils.ClearAllData();

        Assert.False(FacebookManager.Instance.IsFBUserLoggedIn);
        Assert.Equal(FacebookManager.ANONYMOUS_USERNAME, FacebookManager.Instance.ProfileName);
        Assert.False(File.Exists(FacebookManager.ProfilePicPath));
        Assert.Null(FacebookManager.Instance.ProfilePic);

        // Again, with no picture left to delete.
        FacebookManager.Instance.ClearFBIdentity();
        // The clearing just done had no file to delete and must neither throw nor bring the name
        // back.
        Assert.Equal(FacebookManager.ANONYMOUS_USERNAME, FacebookManager.Instance.ProfileName);
    }
}

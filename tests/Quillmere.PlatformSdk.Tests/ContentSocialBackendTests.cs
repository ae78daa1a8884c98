/*
 * Starts the SDK facade as a guest on a real local backend and follows mail, the social list and
 * announcements from seeded data to what the client sees. Each test starts the backend first, then
 * the HTTP client and the rig, and settles Tarnforge.Instance before using its Platform. Seed
 * changes the backend behind the client's back, so whatever the client learns afterwards comes
 * from its own request or from a pushed notification. Tests that rely on a push wait until the
 * player's channels are connected before seeding.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Social;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>The content and social services against the local backend, through start-up and the push path.</summary>
public sealed class ContentSocialBackendTests
{
    // The rig's host owns the test thread's context: an await here would wait for frames nobody runs.
    private static void Seed(LocalBackend backend, string what, string json) =>
        Task.Run(() => backend.SendAsync(HttpMethod.Post, "_test/platform/" + what, null, json)).GetAwaiter().GetResult();

    [Fact]
    public async Task My_mail_pages_and_updates_go_through_and_another_players_mailbox_is_refused_with_my_token()
    {
        await using var backend = await LocalBackend.StartAsync();
        // The second guest is signed in before the rig exists, because an await after that point
        // would hang.
        var other = await backend.SignInGuestAsync();
        using var http = new SystemHttpClient();
        using var rig = new SdkRig(http, backend.Host.PlatformHost);
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        var platform = ((Tarnforge)SdkRig.ValueOf(instance)).Platform;
        var me = platform.User.id;
        // The two mails without a category land in the inbox. The third is kept out of the page by
        // its category and the fourth by its recipient, so the inbox shows just first and second.
        Seed(backend, "content", "{\"gamerTag\":" + me + ",\"mail\":[{\"subject\":\"first\"},{\"subject\":\"second\"},{\"category\":\"gifts\"},{\"to\":" + other.GamerTag + ",\"subject\":\"theirs\"}]}");

        var page = platform.Mail.GetMail("inbox", 0, 100);
        rig.Settle(page);
        var mail = SdkRig.ValueOf(page).result!;
        Assert.Equal(["first", "second"], mail.Select(m => m.subject));

        // The start id is inclusive: a page starting at the second mail's id contains that mail
        // itself and leaves out the first.
        var later = platform.Mail.GetMail("inbox", mail[1].id, 100);
        rig.Settle(later);
        Assert.Equal(["second"], SdkRig.ValueOf(later).result!.Select(m => m.subject));

        var update = platform.Mail.Update(new Core.Platform.SDK.Mail.MailUpdateRequest().Add(mail[0].id, Core.Platform.SDK.Mail.MailState.Deleted, true, ""));
        rig.Settle(update);
        SdkRig.ValueOf(update);
        // Deleting is a state change, and a mail page asks for read and unread mail, so the
        // deleted one drops out of the next search.
        var afterDelete = platform.Mail.GetMail("inbox", 0, 100);
        rig.Settle(afterDelete);
        Assert.Equal(["second"], SdkRig.ValueOf(afterDelete).result!.Select(m => m.subject));

        // Only the user id changes while the token stays mine, so the request names the other
        // player's mailbox with my credentials. The backend has to decide by the token, and
        // answers 403.
        platform.SetUser(new User { id = other.GamerTag });
        var theirs = platform.Mail.GetMail("inbox", 0, 100);
        rig.Settle(theirs);
        Assert.Equal(403, Assert.IsType<PlatformRequesterException>(SdkRig.ErrorOf(theirs)).Status);
    }

    [Fact]
    public async Task A_social_list_change_on_the_backend_reaches_the_cache_through_SOCIAL_UPDATE()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var client = new SystemHttpClient();
        var http = new RecordingHttp(client);
        using var rig = new SdkRig(http, backend.Host.PlatformHost);
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        var platform = ((Tarnforge)SdkRig.ValueOf(instance)).Platform;
        // A change made before the channels are up could be pushed with nobody listening, and the
        // wait for heard would then run out.
        Assert.True(rig.Headless.RunUntil(() => platform.SubscriptionManager.NumActiveChannels == 3), "the player's channels connect at start-up");
        // Counts list fetches as they leave the client, which tells a cached answer from a fresh
        // one.
        int Fetches() => http.Paths.Count(p => p == "GET /social/my");

        // This first read fills the cache with a list that does not block player 5; without it the
        // later read would fetch anyway and prove nothing about the update.
        var before = platform.Social.Get();
        rig.Settle(before);
        Assert.False(SdkRig.ValueOf(before).IsBlocked(5));
        var heard = 0;
        platform.Notification.Subscribe(SocialListService.UpdateNotification, _ => heard++);

        Seed(backend, "social", "{\"gamerTag\":" + platform.User.id + ",\"block\":[5]}");
        Assert.True(rig.Headless.RunUntil(() => heard == 1), "the update arrives");

        var after = platform.Social.Get();
        rig.Settle(after);
        Assert.True(SdkRig.ValueOf(after).IsBlocked(5));
        // One fetch for the first list and one brought on by the update. Three would mean the
        // cache is not used, and one that the update did not replace it.
        Assert.Equal(2, Fetches());
        Assert.DoesNotContain(rig.Logger.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task A_seeded_announcement_reaches_a_watcher_through_its_refresh_and_a_claim_is_kept_on_the_backend()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var http = new SystemHttpClient();
        using var rig = new SdkRig(http, backend.Host.PlatformHost);
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        var facade = SdkRig.ValueOf(instance);
        var platform = ((Tarnforge)facade).Platform;
        Assert.True(rig.Headless.RunUntil(() => platform.SubscriptionManager.NumActiveChannels == 3), "the player's channels connect at start-up");
        var views = new List<List<string>>();
        // Records every delivery as a list of ids, with a suffix on claimed ones, so the whole
        // sequence can be compared at the end.
        facade.AnnouncementService.Subscribe(response => views.Add([.. response.announcements.Select(a => a.id + (a.isClaimed ? ":claimed" : ""))]));
        Assert.True(rig.Headless.RunUntil(() => views.Count == 1), "the first view arrives");

        // No client call follows the seeding, so the second view can only come from the refresh
        // the backend pushes.
        Seed(backend, "content", "{\"gamerTag\":" + platform.User.id + ",\"announcements\":[{\"id\":\"gift\",\"endsIn\":600,\"attachments\":[{\"symbol\":\"coins\",\"count\":5}]}]}");
        Assert.True(rig.Headless.RunUntil(() => views.Count == 2), "the refresh brings the new announcement");
        Assert.True(facade.AnnouncementService.GetData()!.announcements[0].HasClaimsAvailable());

        var claim = facade.AnnouncementService.Claim("gift");
        rig.Settle(claim);
        SdkRig.ValueOf(claim);
        // The view after the claim could rest on the client's cache alone; fetching again shows
        // that the backend kept the claim.
        var refetch = facade.AnnouncementService.Refresh();
        rig.Settle(refetch);

        // The four views are the empty start, the pushed gift, the claim and the fetch after it.
        Assert.Equal([[], ["gift"], ["gift:claimed"], ["gift:claimed"]], views);
    }
}

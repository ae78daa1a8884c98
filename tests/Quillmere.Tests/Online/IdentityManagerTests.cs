/*
 * Checks how the device's publisher id is created, replaced and tied to an SDK account. The first
 * class scripts the HTTP answers and looks at the manager's own decisions; the second sends real
 * requests to a local service seeded with one linked user. Both build an OnlineRig first, since it
 * supplies the store, log, SDK fake and reset recorder that the checks read. An Outcome collects
 * the callbacks of an asynchronous call so that a test can tell success from failure.
 */
using System.Text;
using Managers;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Online;

public sealed class IdentityManagerTests
{
    /// <summary>
    /// Looks the instance up on each use; a static field would keep one manager beyond the rig of a
    /// single test.
    /// </summary>
    private static IdentityManager Identity => IdentityManager.Instance;

    [Fact]
    public void A_first_start_generates_one_id_for_both_keys_and_a_later_start_keeps_it()
    {
        using var rig = new OnlineRig(new FakeHttpClient(), withUserId: false);

        // Two calls stand for two starts of the app. The first finds no stored id and generates
        // one; the second must find that id and leave it alone, which the two log messages
        // confirm.
        Identity.InitForMWAPI();
        string id = IdentityManager.userId;
        Identity.InitForMWAPI();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, rig.Store.GetString(LocalStorageManager.PK_MWAPI_USERID, ""));
        Assert.Equal(id, rig.Store.GetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, ""));
        Assert.Equal(id, IdentityManager.userId);
        // The short id is the first eight characters of the full one.
        Assert.Equal(id[..8], IdentityManager.shortUserId);
        Assert.Contains(rig.Log.Entries, e => e.Message == "%%%% Generated new user id: " + id);
        Assert.Contains(rig.Log.Entries, e => e.Message == "%%%% Starting with existing user id: " + id);
    }

    [Fact]
    public void Adopting_another_id_makes_a_returning_user_until_the_identity_is_reset()
    {
        using var rig = new OnlineRig(new FakeHttpClient());

        IdentityManager.userId = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
        // Read before the reset, which clears the returning state.
        bool returning = IdentityManager.IsReturningUser();
        Identity.ResetIdentity();

        Assert.True(returning);
        Assert.False(IdentityManager.IsReturningUser());
        // A reset gives a new id and does not go back to the one the rig started with.
        Assert.NotEqual(OnlineRig.UserId, IdentityManager.userId);
        // Each owner of player data is reset once, and the order is part of the check.
        Assert.Equal(["daily", "plus", "bonus", "stats", "coins", "achievements"], rig.Owners.Resets);
    }

    [Fact]
    public void The_ids_text_of_an_anonymous_player_has_three_lines()
    {
        using var rig = new OnlineRig(new FakeHttpClient());

        Assert.Equal("MWIDSHORT:  01234567\nMWID:  " + OnlineRig.UserId + "\nTFID:  1001", Identity.GetIdsString());
    }

    // Identity data of the fetched record, and what the reconciliation must do with the device's SDK account 1001.
    [Theory]
    [InlineData(false, "{\"twid\":\"1001\"}", "", true)]
    [InlineData(true, "{\"twid\":\"1001\",\"twRefreshToken\":\"x\"}", "", true)]
    [InlineData(true, "{\"twid\":\"\"}", "CreateAndBecomeNewTWUser", true)]
    [InlineData(true, "", "CreateAndBecomeNewTWUser", true)]
    [InlineData(true, "{not json", "CreateAndBecomeNewTWUser", true)]
    [InlineData(true, "{\"twid\":\"4004\",\"twRefreshToken\":\"r4\"}", "LoginWithRefreshToken r4", true)]
    [InlineData(true, "{\"twid\":\"4004\",\"twRefreshToken\":\"\"}", "", false)]
    public void A_fetched_record_is_reconciled_with_the_sdk_account(bool recordExists, string identityData, string sdkCall, bool succeeds)
    {
        // A record that names account 1001 needs no SDK call, with or without a refresh token.
        // Empty or unreadable identity data, or an empty twid, leads to a new SDK user. A
        // different account, 4004, is signed in to with its token "r4"; without a token there is
        // no way into it, so the step fails.
        var http = new FakeHttpClient(_ => FakeHttpClient.Json("{\"success\":true}"));
        using var rig = new OnlineRig(http);
        var record = new ApiUserRecord { success = true, recordExists = recordExists, identityData = identityData };

        Outcome outcome = rig.Run(o => Identity.OnUserRecordFetched(rig.Api, new UserRecordFetchedEventArgs(record), o.Success, o.FailureWith<string>()));

        // The list must hold a single entry, so calling both callbacks, or one of them twice,
        // would fail.
        Assert.Equal(succeeds ? ["success"] : ["failure"], outcome.Calls);
        // Leaves out the statistics calls, whose names begin with "Record", so that account
        // changes remain.
        Assert.Equal(sdkCall.Length == 0 ? [] : [sdkCall], rig.Twick.Calls.Where(c => !c.StartsWith("Record", StringComparison.Ordinal)));
        if (!succeeds)
        {
            Assert.Contains("Error occurred after UserRecordFetched  TF Refresh token missing from MW Record with TWID!", rig.Errors);
        }
    }

    [Fact]
    public void An_unlinked_record_gets_a_new_sdk_account_whose_id_is_posted()
    {
        var http = new FakeHttpClient(_ => FakeHttpClient.Json("{\"success\":true}"));
        // The empty mw-userId header says that no publisher id is linked to the SDK account yet,
        // which lets the linking go on to its PUT. The other requests get the plain success
        // answer.
        http.Route("GET", "/quillmere/userid", _ => new HttpResponse
        {
            StatusCode = 200,
            Body = Encoding.UTF8.GetBytes("{\"success\":true}"),
            Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["mw-userId"] = "" },
        });
        using var rig = new OnlineRig(http);
        // Leaves identityData unset, which counts as a record without an SDK account.
        var record = new ApiUserRecord { success = true, recordExists = true };

        rig.Run(o => Identity.OnUserRecordFetched(rig.Api, new UserRecordFetchedEventArgs(record), o.Success, o.FailureWith<string>()));
        // Keeps the app running until this statistics call has been made, so that the requests and
        // calls are read after it.
        rig.Headless.RunUntil(() => rig.Twick.Calls.Contains("RecordMWIDStat"));

        HttpRequest post = http.Requests.Single(r => r.Url.EndsWith("/user/data", StringComparison.Ordinal));
        // The identity data travels as JSON text inside a JSON string, so its quotes arrive
        // escaped in the body. 2002 is the id of the newly created account, no longer 1001.
        Assert.Contains("\\\"twid\\\":\\\"2002\\\"", Encoding.UTF8.GetString(post.Body!), StringComparison.Ordinal);
        Assert.Contains(http.Requests, r => r.Method == "PUT" && r.Url.EndsWith("/userid?twId=2002", StringComparison.Ordinal));
        Assert.Contains("RecordAliasStat Anonymous", rig.Twick.Calls);
    }

    [Fact]
    public void An_sdk_start_up_failure_faults_the_wait_for_it()
    {
        using var rig = new OnlineRig(new FakeHttpClient());
        // Must be set before the wait begins. The task is then already faulted when it is
        // returned, without the rig being advanced.
        rig.Twick.StepError = new InvalidOperationException("no backend");

        Task waiting = Identity.InitAfterMwAPI();

        Assert.True(waiting.IsFaulted);
    }
}

/// <summary>Identity switches against the real local service.</summary>
public sealed class IdentitySwitchServiceTests : IClassFixture<LocalPublisher>, IDisposable
{
    private const string OtherUserId = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();

    public IdentitySwitchServiceTests(LocalPublisher service)
    {
        _service = service;
        // The service is shared by the tests of this class, so users and links left by an earlier
        // case have to go before the next one.
        _service.Reset();
        // The one known user, reachable through the SDK id 5005 and the social id fb-5005. Other
        // ids used in the tests are unlinked.
        _service.Seed(new { users = new[] { new { userId = OtherUserId, coins = 5, twId = "5005", facebookId = "fb-5005" } } });
    }

    public void Dispose() => _http.Dispose();

    [Theory]
    [InlineData("twId", "5005")]
    [InlineData("facebookId", "fb-5005")]
    public void A_linked_account_makes_the_device_adopt_its_publisher_id(string kind, string otherId)
    {
        using var rig = new OnlineRig(_http, _service.Root);

        Outcome outcome = rig.Run(o => rig.Api.StartUpdateUserIdentityFromOtherId(kind, otherId, o.Success, o.Failure));

        Assert.True(outcome.Succeeded);
        Assert.Equal(OtherUserId, IdentityManager.userId);
        Assert.True(IdentityManager.IsReturningUser());
        // Taking over another id resets the same owners in the same order as an identity reset, so
        // data of the former player does not stay behind.
        Assert.Equal(["daily", "plus", "bonus", "stats", "coins", "achievements"], rig.Owners.Resets);
    }

    [Fact]
    public void An_unlinked_social_id_keeps_the_publisher_id()
    {
        using var rig = new OnlineRig(_http, _service.Root);

        // An unknown social id leaves the identity and the player's data untouched, unlike an
        // unknown SDK id, which starts a new identity.
        Outcome outcome = rig.Run(o => rig.Api.StartUpdateUserIdentityFromOtherId("facebookId", "fb-unknown", o.Success, o.Failure));

        Assert.True(outcome.Succeeded);
        Assert.Equal(OnlineRig.UserId, IdentityManager.userId);
        Assert.Empty(rig.Owners.Resets);
    }

    [Fact]
    public void An_unlinked_sdk_id_starts_a_fresh_identity_with_its_own_record()
    {
        using var rig = new OnlineRig(_http, _service.Root);
        // The SDK must report the same account that is passed in below, since the new identity is
        // linked to it.
        rig.Twick.TwickId = "6006";

        Outcome outcome = rig.Run(o => rig.Api.StartUpdateUserIdentityFromOtherId("twId", "6006", o.Success, o.Failure));
        // Asks the service itself who owns 6006, which proves that the link was stored there and
        // not just assumed on the device.
        Outcome lookup = rig.Run(o => rig.Api.FetchUserIdFromTarnwickId(o.SuccessWith<string>(), o.Failure, "6006"));

        Assert.True(outcome.Succeeded, string.Join(" | ", rig.Errors));
        Assert.NotEqual(OnlineRig.UserId, IdentityManager.userId);
        Assert.False(IdentityManager.IsReturningUser());
        Assert.Equal(IdentityManager.userId, lookup.Value);
        // The new record is requested under the new id, so the switch of identity happens before
        // the POST.
        Assert.Contains(_service.Requests(), r => r.Method == "POST" && r.Path == "/quillmere/user/new" && r.Header("mw-userId") == IdentityManager.userId);
    }

    [Fact]
    public void An_sdk_id_linked_elsewhere_is_never_moved()
    {
        using var rig = new OnlineRig(_http, _service.Root);
        // The seed links 5005 to another publisher id, so the device's attempt to claim it has to
        // fail.
        rig.Twick.TwickId = "5005";

        Outcome outcome = rig.Run(o => rig.Api.AddTWIDLookupRecord(o.Success, o.Failure));

        Assert.True(outcome.Failed);
        Assert.Contains(rig.Errors, e => e.StartsWith("TWID lookup Record Exists to an Existing MW id.  TWID: 5005  Found" + OtherUserId, StringComparison.Ordinal));
        // Linking is done by PUT, so without one the existing link cannot have been changed.
        Assert.DoesNotContain(_service.Requests(), r => r.Method == "PUT");
    }

    [Fact]
    public void Linking_the_sdk_id_fails_without_a_request_while_the_sdk_has_no_account()
    {
        using var rig = new OnlineRig(_http, _service.Root);
        rig.Twick.IsTarnforgeInitialized = false;
        rig.Twick.TwickId = string.Empty;
        // Compares against the count at this point, so requests made earlier do not matter.
        int before = _service.Requests().Count;

        Outcome outcome = rig.Run(o => rig.Api.AddTWIDLookupRecord(o.Success, o.Failure));

        Assert.True(outcome.Failed);
        Assert.Equal(before, _service.Requests().Count);
    }
}

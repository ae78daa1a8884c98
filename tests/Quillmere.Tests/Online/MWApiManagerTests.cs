/*
 * Checks how the publisher client behaves on the wire and towards its callers, without a network.
 * Each test hands a scripted HTTP layer to an OnlineRig and touches rig.Api, which builds the
 * client on first use. Most tests then start an operation through rig.Run, which steps host frames
 * until a callback is recorded; those about timeouts start it directly and move the host's clock
 * themselves. Assertions read the recorded Outcome, the requests the HTTP layer saw, the fake
 * SDK's calls and the log.
 */
using Managers;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Online;

/// <summary>The client's own rules, against an HTTP layer that answers exactly as each test needs.</summary>
public sealed class MWApiManagerTests
{
    /// <summary>
    /// The identityData value is JSON text inside JSON, hence the double escaping. Its twid, 1001,
    /// equals the default TwickId of FakeTwick, so record and device name the same account.
    /// </summary>
    private const string UserReply = "{\"success\":true,\"recordExists\":true,\"coins\":40,\"identityData\":\"{\\\"twid\\\":\\\"1001\\\"}\"}";

    [Fact]
    public void Requests_carry_the_standard_headers_in_order_and_the_probe_carries_none()
    {
        var http = new FakeHttpClient(_ => FakeHttpClient.Json("{\"success\":true,\"minimumBuild\":7}"));
        using var rig = new OnlineRig(http);

        Outcome build = rig.Run(o => rig.Api.FetchMinimumBuild(o.SuccessWith<int>(), o.Failure));
        // The probe takes a single callback and reports through its bool, so there is no failure
        // handler to pass. Running it after the first call has ended fixes the indexes: request 0
        // has the headers, request 1 is the probe.
        Outcome probe = rig.Run(o => rig.Api.TestApiConnection(o.SuccessWith<bool>()));

        Assert.True(build.Succeeded);
        Assert.Equal(7, build.Value);
        Assert.Equal(true, probe.Value);
        HttpRequest withHeaders = http.Requests[0];
        // List equality compares position by position, so a changed header order fails as well as
        // a changed value. The 321 is the build number that OnlineRig.Api passes to the client.
        Assert.Equal(
            [
                new("x-api-key", OnlineRig.ApiKey),
                new("mw-userId", OnlineRig.UserId),
                new("mw-appBuild", "321"),
                new("Content-Type", "application/json"),
            ],
            withHeaders.Headers.ToList());
        Assert.Equal(TimeSpan.FromSeconds(10), withHeaders.Timeout);
        HttpRequest bare = http.Requests[1];
        Assert.Equal("https://publisher.example.test/quillmere/minimumbuild", bare.Url);
        Assert.Empty(bare.Headers);
        Assert.Equal(TimeSpan.FromSeconds(10), bare.Timeout);
    }

    [Fact]
    public void A_new_user_id_is_named_by_every_later_request()
    {
        var http = new FakeHttpClient(_ => FakeHttpClient.Json("{\"success\":true}"));
        using var rig = new OnlineRig(http);
        rig.Run(o => rig.Api.UpdateUserData(o.Success, o.Failure));

        // Both calls use the one client the rig caches, so a different second header shows that
        // the id is read for each request and not kept from construction.
        IdentityManager.userId = "fedcba9876543210fedcba9876543210";
        rig.Run(o => rig.Api.UpdateUserData(o.Success, o.Failure));

        Assert.Equal(OnlineRig.UserId, http.Requests[0].Headers["mw-userId"]);
        Assert.Equal("fedcba9876543210fedcba9876543210", http.Requests[1].Headers["mw-userId"]);
    }

    [Fact]
    public void The_client_cannot_be_made_before_a_user_id_exists()
    {
        using var rig = new OnlineRig(new FakeHttpClient(), withUserId: false);

        // The exception surfaces here because the rig creates its client in the Api getter;
        // creating it in the rig's constructor would throw before this assertion could catch it.
        var error = Assert.Throws<InvalidOperationException>(() => rig.Api);

        Assert.Equal("Identity Manager Not Initialized", error.Message);
        Assert.Contains("Identity Manager Not yet Established a MWUserID", rig.Errors);
    }

    [Fact]
    public void An_http_layer_that_never_answers_ends_the_request_in_failure_when_the_host_clock_passes_the_timeout()
    {
        var never = new NeverAnswers();
        using var rig = new OnlineRig(never);
        var fetch = new Outcome();
        var probe = new Outcome();
        // Started without rig.Run, which would keep stepping frames until a callback came and so
        // take the clock out of the test's hands.
        rig.Api.FetchUserRecordWithExistence(fetch.SuccessWith<bool>(), fetch.Failure);
        rig.Api.TestApiConnection(probe.SuccessWith<bool>());

        // While the requests wait the host runs no frames; it wakes for the give-up.
        rig.Headless.Step();
        Assert.False(rig.Headless.Host.NeedsFrame);
        // The timer is due at 10 + 1 = 11 seconds; the range leaves a tenth of a second for the
        // step just taken.
        Assert.InRange(rig.Headless.Host.SecondsUntilNextTimer!.Value, 10.9, 11);

        // The ten-second request timeout and a second's grace, measured in frames of the host's clock.
        rig.Headless.Advance(10.9);
        Assert.Equal(0, fetch.Count + probe.Count);
        // 10.9 + 0.2 makes 11.1 seconds, just past the limit of 11, so the two checks close in on
        // the deadline from both sides.
        rig.Headless.Advance(0.2);

        Assert.True(fetch.Failed);
        // With its single callback, the probe reports the timeout as false, while the fetch calls
        // its failure handler.
        Assert.Equal(false, probe.Value);
        Assert.True(never.Cancelled);
    }

    [Fact]
    public void The_record_event_comes_after_reconciliation_and_before_the_fetch_success()
    {
        using var rig = new OnlineRig(new FakeHttpClient(_ => FakeHttpClient.Json(UserReply)));
        rig.Twick.IsAnonymous = false;
        ApiUserRecord? seen = null;

        Outcome outcome = rig.Run(o =>
        {
            // Subscribing inside the start action lets the handler write to the same Outcome as
            // the callbacks, so the order of its list is the order of events.
            rig.Api.UserRecordFetched += (sender, e) =>
            {
                Assert.Same(rig.Api, sender);
                seen = e.userRecord;
                o.Note("event");
            };
            rig.Api.FetchUserRecordWithExistence(o.SuccessWith<bool>(), o.Failure);
        });

        // Succeeded would be false here, as it wants a lone "success". The note already ends the
        // wait in Run, so the success must arrive by the end of its three extra frames.
        Assert.Equal(["event", "success"], outcome.Calls);
        Assert.Equal(true, outcome.Value);
        Assert.Equal(40, seen!.coins);
    }

    [Fact]
    public void A_reconciliation_that_never_finishes_ends_the_fetch_in_failure_without_the_event()
    {
        using var rig = new OnlineRig(new FakeHttpClient(_ => FakeHttpClient.Json("{\"success\":true,\"recordExists\":true,\"identityData\":\"{\\\"twid\\\":\\\"9\\\",\\\"twRefreshToken\\\":\\\"r9\\\"}\"}")));
        rig.Twick.Gate = new TaskCompletionSource();
        var outcome = new Outcome();
        rig.Api.UserRecordFetched += (_, _) => outcome.Note("event");
        rig.Api.FetchUserRecordWithExistence(outcome.SuccessWith<bool>(), outcome.Failure);
        // Waiting until the login step has begun, held by the gate, puts the HTTP reply behind us,
        // so the time advanced below counts against reconciliation.
        Assert.True(rig.Headless.RunUntil(() => rig.Twick.Calls.Contains("LoginWithRefreshToken r9")));

        // The default minute of reconciliation, on the host's clock.
        rig.Headless.Advance(59.9);
        Assert.Equal(0, outcome.Count);
        rig.Headless.Advance(0.2);
        Assert.True(outcome.Failed);

        // The SDK answering late changes nothing: the fetch has had its one outcome.
        rig.Twick.Gate.SetResult();
        rig.Headless.RunFrames(5);
        // Failed demands exactly one entry, so a late success, a second failure or the event would
        // all turn it false.
        Assert.True(outcome.Failed);
    }

    [Fact]
    public void A_reconciliation_that_stops_on_an_error_ends_the_fetch_in_failure()
    {
        // The twid differs from the device's 1001 but no refresh token comes with it, so
        // reconciliation has nothing to log in with and stops.
        using var rig = new OnlineRig(new FakeHttpClient(_ => FakeHttpClient.Json("{\"success\":true,\"recordExists\":true,\"identityData\":\"{\\\"twid\\\":\\\"9\\\"}\"}")));

        Outcome outcome = rig.Run(o =>
        {
            rig.Api.UserRecordFetched += (_, _) => o.Note("event");
            rig.Api.FetchUserRecord(o.Success, o.Failure);
        });

        Assert.True(outcome.Failed);
        Assert.Contains("Error occurred after UserRecordFetched  TF Refresh token missing from MW Record with TWID!", rig.Errors);
        Assert.DoesNotContain(rig.Twick.Calls, c => c.StartsWith("LoginWithRefreshToken", StringComparison.Ordinal));
    }

    // Minutes between two fetches, whether the player is anonymous, and how many GET user go out.
    [Theory]
    [InlineData(59, true, 1)]
    [InlineData(61, true, 2)]
    [InlineData(1, false, 2)]
    public void Anonymous_players_re_read_their_record_at_most_hourly(int minutes, bool anonymous, int expectedRequests)
    {
        var http = new FakeHttpClient(_ => FakeHttpClient.Json(UserReply));
        using var rig = new OnlineRig(http);
        rig.Twick.IsAnonymous = anonymous;

        Outcome first = rig.Run(o => rig.Api.FetchUserRecord(o.Success, o.Failure));
        rig.Headless.Time.Advance(minutes * 60);
        Outcome second = rig.Run(o => rig.Api.FetchUserRecord(o.Success, o.Failure));

        Assert.True(first.Succeeded);
        // The second fetch must report success even in the row expecting one request: a skipped
        // read still answers its caller.
        Assert.True(second.Succeeded);
        Assert.Equal(expectedRequests, http.Requests.Count);
    }

    [Fact]
    public void A_puzzle_is_fetched_by_its_invariant_date_path_and_handed_over_whole()
    {
        string xml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "mini5.xml"));
        // The path holds the date as two-digit year, month and day, so 5 March 2024 becomes
        // 240305, and puzzle type 1 maps to "plus".
        var http = new FakeHttpClient().Route("GET", "/quillmere/puzzles/plus/240305", FakeHttpClient.Respond(200, xml, "application/xml"));
        using var rig = new OnlineRig(http);

        Outcome outcome = rig.Run(o => rig.Api.FetchPuzzleDataForDate(1, new DateTime(2024, 3, 5), o.SuccessWith<string>(), o.FailureWith<string>()));

        Assert.True(outcome.Succeeded);
        Assert.Equal(xml, outcome.Value);
    }

    [Fact]
    public void The_api_key_is_never_logged()
    {
        // A refused connection sends every call down its failure path, and debug logging is
        // switched on so that the most detailed lines are searched too.
        var http = new FakeHttpClient(_ => HttpResponse.NetworkError("refused"));
        using var rig = new OnlineRig(http);
        rig.Log.DebugEnabled = true;

        rig.Run(o => rig.Api.FetchMinimumBuild(o.SuccessWith<int>(), o.Failure));
        rig.Run(o => rig.Api.UpdateCoinsByAmount(-10, o.Success, o.Failure));
        rig.Run(o => rig.Api.FetchVoucherRecord("CODE", o.SuccessWith<ApiVoucherRecord>(), o.Failure));

        // Without this check an empty log would let the two searches below pass while proving
        // nothing.
        Assert.NotEmpty(rig.Log.Entries);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Line.Contains(OnlineRig.ApiKey, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Entries, e => e.Line.Contains("CODE", StringComparison.Ordinal));
    }

    private sealed class NeverAnswers : IHttpClient
    {
        public bool Cancelled { get; private set; }

        /// <summary>
        /// Ends only through its token. The cancellation is noted and rethrown, so the caller still
        /// sees a cancelled task; the flag is shared by all requests sent through this instance.
        /// </summary>
        public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                Cancelled = true;
                throw;
            }

            // An infinite delay can end only by throwing, so control does not get here; the method
            // still needs a final return or throw.
            throw new InvalidOperationException("unreachable");
        }
    }
}

/*
 * Checks how Tarnforge.Instance and PlatformService start, retry, resume and switch accounts.
 * WithBackend starts a backend on a fresh temporary folder, wraps a real HTTP client in a recorder
 * and runs the test body with a rig. The body settles promises by running frames, then reads
 * http.Paths to see which requests went out and in what order. Setting http.Override answers
 * chosen requests in place of the backend; where it returns null, the request goes through.
 * Tarnforge.TearDown comes before a second start in the same test, since Instance otherwise hands
 * back the promise it already holds.
 */
using System.Globalization;
using Core.Platform.SDK;
using Core.Platform.SDK.Notifications;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Notifications;
using Quillmere.LocalServices;
using Quillmere.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>The client's start-up on a manual clock against the local platform backend.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// The folder is returned with the backend because the caller has to delete it. The random name
    /// keeps test runs out of each other's data.
    /// </summary>
    private static async Task<(LocalServicesHost Backend, string Folder)> StartBackend()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qm-platform-" + Guid.NewGuid().ToString("N"));
        var backend = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder, EnableTestControls = true });
        return (backend, folder);
    }

    private static async Task WithBackend(Action<SdkRig, RecordingHttp> body)
    {
        var (backend, folder) = await StartBackend();
        try
        {
            using var system = new SystemHttpClient();
            var http = new RecordingHttp(system);
            // The explicit block disposes the rig before the HTTP client it sends through, and
            // both are gone before the backend stops in the finally block.
            using (var rig = new SdkRig(http, backend.PlatformHost))
            {
                body(rig, http);
            }
        }
        finally
        {
            // The backend keeps its data in the folder, so it must have stopped before the folder
            // is deleted.
            await backend.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares the whole path without the query, so "/basic/session" does not also catch
    /// "/basic/session/heartbeat". Null lets the request go on to the backend.
    /// </summary>
    private static HttpResponse? NetworkErrorOn(HttpRequest request, string path) =>
        new Uri(request.Url).AbsolutePath == path ? HttpResponse.NetworkError("unreachable") : null;

    [Fact]
    public Task A_first_start_makes_a_guest_account_opens_a_session_and_starts_the_heartbeat() => WithBackend((rig, http) =>
    {
        var first = Tarnforge.Instance;
        var second = Tarnforge.Instance;
        Assert.Same(first, second);
        // Collects the order in which the two promises fire. The platform has to be ready before
        // the facade is handed out, as code waiting on Instance uses the platform at once.
        var order = new List<string>();
        Core.Service.ServiceManager.Resolve<PlatformService>().OnReady.Then(_ => order.Add("OnReady"));
        first.Then(_ => order.Add("Instance"));

        rig.Settle(first);
        var facade = (Tarnforge)SdkRig.ValueOf(first);
        Assert.Equal(["OnReady", "Instance"], order);

        // The last step asks for the player's notification channels.
        Assert.Equal(["POST /basic/auth/token", "GET /basic/accounts/me", "POST /basic/session", "GET /basic/chat/subscriberDetails"], http.Paths);
        // Account ids of the backend lie beyond the int range, so an id squeezed into an int on
        // the way would fail here.
        Assert.True(facade.User.id > int.MaxValue);
        Assert.NotNull(facade.Token);
        Assert.Equal(facade.Token!.Token, rig.Store.GetString(SdkRig.Cid + "." + SdkRig.Pid + ".access_token", ""));
        Assert.NotNull(facade.Platform.Heartbeat);

        // Goes a little past the interval so that the timer is surely due, then runs frames until
        // the request has been recorded.
        rig.Headless.Advance(PlatformService.HeartbeatInterval + 0.1);
        Assert.True(rig.Headless.RunUntil(() => http.Paths.Contains("POST /basic/session/heartbeat")));
    });

    /// <summary>
    /// The two rows lie on either side of the renewal limit, which is somewhere between 23 and 25
    /// hours before expiry.
    /// </summary>
    [Theory]
    [InlineData(23, true)]
    [InlineData(25, false)]
    public Task A_stored_token_close_to_expiry_is_renewed_and_one_further_off_is_kept(int hoursLeft, bool renewed) => WithBackend((rig, http) =>
    {
        rig.Settle(Tarnforge.Instance);
        var key = SdkRig.Cid + "." + SdkRig.Pid + ".expires";
        // Rewrites the stored expiry in round-trip format and then tears the client down, so the
        // next start has to load the token from the store and judge it by this time.
        rig.Store.SetString(key, rig.Time.UtcNow.AddHours(hoursLeft).ToString("O", CultureInfo.InvariantCulture));
        Tarnforge.TearDown();
        // The first start also asked for a token, so its requests are skipped when the second
        // start is judged.
        var before = http.Requests.Count;

        rig.Settle(Tarnforge.Instance);

        var paths = http.Paths.Skip(before).ToList();
        Assert.Equal(renewed, paths.Contains("POST /basic/auth/token"));
        Assert.Contains("GET /basic/accounts/me", paths);
    });

    [Fact]
    public Task A_session_that_cannot_start_offline_leaves_start_up_ready_and_resumes_once_online() => WithBackend((rig, http) =>
    {
        // Only the session request fails; the token and account requests before it still reach the
        // backend.
        http.Override = request => NetworkErrorOn(request, "/basic/session");

        var instance = Tarnforge.Instance;
        rig.Settle(instance);

        var facade = (Tarnforge)SdkRig.ValueOf(instance);
        // The first try finds no network; the three after it fail at once, offline, without a request.
        Assert.Equal(1, http.Paths.Count(p => p == "POST /basic/session"));
        // One warning for each try made offline. With the first try that makes four, the same
        // number as in the server error test, where all of them are sent.
        Assert.Equal(3, rig.Logger.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("/basic/session should not be cached", StringComparison.Ordinal)));
        // Being offline does not hold start-up back: the promise completes, but without a session
        // there is no heartbeat yet.
        Assert.True(facade.Platform.OnReady.IsCompleted);
        Assert.Null(facade.Platform.Heartbeat);
        Assert.False(facade.ConnectivityService.HasConnectivity);

        // The override must go before the clock moves, or the next connectivity check would find
        // the network still down.
        http.Override = null;
        rig.Headless.Advance(ConnectivityService.CheckSeconds + 0.1);
        // Waits on the step counter because OnReady has been complete since the offline start and
        // would end the wait at once.
        Assert.True(rig.Headless.RunUntil(() => facade.Platform.NextInitStep == 5));

        // The failed first try plus one after the reconnect: resuming repeats the session step
        // once.
        Assert.Equal(2, http.Paths.Count(p => p == "POST /basic/session"));
        Assert.True(facade.Platform.OnReady.IsCompleted);
        Assert.NotNull(facade.Platform.Heartbeat);
    });

    [Fact]
    public Task A_server_error_four_times_fails_the_instance_for_good() => WithBackend((rig, http) =>
    {
        // Only the account request gets a 500, so the token step before it succeeds and the four
        // recorded tries all belong to this one step.
        http.Override = request => new Uri(request.Url).AbsolutePath == "/basic/accounts/me" ? FakeHttpClient.Json("{\"error\":\"Boom\"}", 500) : null;

        var instance = Tarnforge.Instance;
        rig.Settle(instance);

        var error = Assert.IsType<PlatformRequesterException>(SdkRig.ErrorOf(instance));
        Assert.Equal(500, error.Status);
        Assert.Equal(4, http.Paths.Count(p => p == "GET /basic/accounts/me"));
        // The failed promise is kept, so reading Instance again does not start another attempt.
        Assert.Same(instance, Tarnforge.Instance);
    });

    [Fact]
    public Task A_reconnect_while_a_step_runs_does_not_start_a_second_runner() => WithBackend((rig, http) =>
    {
        var instance = Tarnforge.Instance;
        var platform = Core.Service.ServiceManager.Resolve<PlatformService>();
        // The first step is running; a reconnect now must not run the steps twice.
        platform.ConnectivityService.SetHasInternet(false);
        platform.ConnectivityService.SetHasInternet(true);

        rig.Settle(instance);
        Assert.True(rig.Headless.RunUntil(() => platform.OnReady.IsCompleted));

        // A second runner would repeat the steps and show up here as a second token or session
        // request.
        Assert.Equal(1, http.Paths.Count(p => p == "POST /basic/auth/token"));
        Assert.Equal(1, http.Paths.Count(p => p == "POST /basic/session"));
    });

    /// <summary>
    /// 14:00 at an offset of +02:00 is 12:00 in UTC, while a time already in UTC comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T12:00:00Z", "2026-03-01T12:00:00Z")]
    [InlineData("2026-03-01T14:00:00+02:00", "2026-03-01T12:00:00Z")]
    public Task A_time_override_is_sent_in_utc(string set, string sent) => WithBackend((rig, http) =>
    {
        rig.Settle(Tarnforge.Instance);
        var platform = Core.Service.ServiceManager.Resolve<PlatformService>();

        platform.TimeOverride = set;

        Assert.Equal(sent, platform.TimeOverride);
        // Null takes the override away, and a request built afterwards must carry no time header.
        platform.TimeOverride = null;
        Assert.Null(platform.Requester.BuildRequest(Method.GET, "/x", null, null, false).Headers.GetValueOrDefault("X-KS-TIME"));
    });

    [Fact]
    public Task Applying_the_token_of_another_account_switches_user_session_and_device_list() => WithBackend((rig, http) =>
    {
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        var facade = (Tarnforge)SdkRig.ValueOf(instance);
        var firstId = facade.User.id;
        var other = facade.AuthService.CreateUser();
        rig.Settle(other);
        // Subscribed only after start-up and the creation of the second account, so the list holds
        // just the changes made by ApplyToken.
        var changes = new List<long>();
        facade.OnUserChanged += user => changes.Add(user.id);
        var sessionsBefore = http.Paths.Count(p => p == "POST /basic/session");

        var applied = facade.ApplyToken(SdkRig.ValueOf(other));
        rig.Settle(applied);

        Assert.NotEqual(firstId, facade.User.id);
        // Exactly one change is announced, and it carries the new id. A second announcement would
        // make the list longer.
        Assert.Equal([facade.User.id], changes);
        Assert.Equal(sessionsBefore + 1, http.Paths.Count(p => p == "POST /basic/session"));
        // Switching keeps the first account's refresh token beside the new one, and the device
        // user list below is expected to show both accounts.
        Assert.Equal(2, PlatformService.TokenStorage.RetrieveDeviceRefreshTokens().Length);
        var users = facade.GetDeviceUsers();
        rig.Settle(users);
        Assert.Equal(2, SdkRig.ValueOf(users).Count);
    });

    [Fact]
    public Task Without_network_a_known_device_starts_from_its_cached_account_and_a_new_one_fails() => WithBackend((rig, http) =>
    {
        // This online start stores the token and the account that the offline start below has to
        // live on.
        rig.Settle(Tarnforge.Instance);
        var known = ((Tarnforge)SdkRig.ValueOf(Tarnforge.Instance)).User.id;
        Tarnforge.TearDown();
        http.Override = _ => HttpResponse.NetworkError("unreachable");

        var offline = Tarnforge.Instance;
        rig.Settle(offline);
        Assert.Equal(known, ((Tarnforge)SdkRig.ValueOf(offline)).User.id);
        Assert.Null(((Tarnforge)SdkRig.ValueOf(offline)).Platform.Heartbeat);

        Tarnforge.TearDown();
        // With the store emptied the device has no token left. It would need a new guest account
        // from the backend, which cannot be reached, so this start must fail.
        rig.Store.DeleteAll();
        var fresh = Tarnforge.Instance;
        rig.Settle(fresh);
        Assert.IsAssignableFrom<Exception>(SdkRig.ErrorOf(fresh));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task Local_notifications_reach_the_hosts_scheduler_only_when_the_platform_is_made_with_them(bool withLocalNote) => WithBackend((rig, http) =>
    {
        var scheduler = new RecordingScheduler();
        var relay = new SchedulerLocalNotificationRelay(scheduler);
        var routines = rig.NewRoutines();
        rig.Headless.Step();
        // The platform is built by hand because the facade leaves local notifications off. The
        // relay is passed in both rows, so only the flag decides whether it is used.
        using var platform = new PlatformService(routines, withLocalNote: withLocalNote, localNotificationRelay: relay);

        rig.Settle(platform.Initialize("en"));

        Assert.Equal(withLocalNote ? relay : null, platform.Notification.LocalRelay);
        // With the flag on, initialising asks the scheduler once to remove notifications; with it
        // off, the scheduler is not touched.
        Assert.Equal(withLocalNote ? 1 : 0, scheduler.Removals);
        // The call is made in both rows. Without a relay it must do nothing rather than throw.
        platform.Notification.ScheduleLocalNotification("reminders", "daily", "Quillmere", "Today's puzzle", TimeSpan.FromHours(3), restrictTime: false);
        Assert.Equal(withLocalNote ? 1 : 0, scheduler.Pending.Count);
    });

    [Fact]
    public Task The_facade_hands_the_registered_scheduler_to_its_platform_and_leaves_local_notifications_off() => WithBackend((rig, http) =>
    {
        var scheduler = new RecordingScheduler();
        // Registered before Instance is first read, so that the scheduler is there when the facade
        // builds its platform.
        Core.Service.ServiceManager.ProvideWithDefaultContainer<ILocalNotificationScheduler>(scheduler);

        rig.Settle(Tarnforge.Instance);

        var platform = ((Tarnforge)SdkRig.ValueOf(Tarnforge.Instance)).Platform;
        Assert.Same(scheduler, Assert.IsType<SchedulerLocalNotificationRelay>(platform.LocalNotificationRelay).Scheduler);
        Assert.False(platform.WithLocalNote);
        // The platform holds a relay around the scheduler, but the notification service gets none
        // while the flag is off.
        Assert.Null(platform.Notification.LocalRelay);
    });
}

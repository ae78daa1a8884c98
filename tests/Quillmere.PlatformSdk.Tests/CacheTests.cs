/*
 * Checks how the SDK behaves when answers are cached or the network is gone: connectivity checks,
 * the offline cache on disk, the user data cache in memory, and the session's heartbeat and
 * presence queries. The tests step or advance simulated time, so check intervals and times to live
 * need no real waiting. The offline cache is reached through static members, so the constructor
 * resets it once the rig is up. Tests that need other answers than the shared one build a second
 * rig of their own.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Routines;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class CacheTests : IDisposable
{
    private readonly FakeHttpClient _http;
    private readonly SdkRig _rig;
    private readonly RoutineService _routines;

    public CacheTests()
    {
        // Each request gets the same user, so a cached answer is told from a fresh one by the
        // number of requests, not by its content.
        _http = new FakeHttpClient(_ => FakeHttpClient.Json("{\"id\":7}"));
        _rig = new SdkRig(_http);
        _routines = _rig.NewRoutines();
        _rig.Headless.Step();
        // Reset drops what the cache holds in memory and leaves its files, as the merge test
        // relies on. The files lie under the rig's data folder, so the rig comes first.
        OfflineCache.Reset();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Losing_the_network_is_seen_within_two_checks_and_raised_once()
    {
        var connectivity = new ConnectivityService(_routines, () => "http://127.0.0.1:9");
        var changes = new List<bool>();
        connectivity.OnConnectivityChanged += changes.Add;
        Assert.True(connectivity.HasConnectivity);

        _rig.Reachability.Reachable = false;
        _rig.Headless.Advance(2 * ConnectivityService.CheckSeconds + 0.1);
        // Three more failed checks change nothing, so the event must not be raised again.
        _rig.Headless.Advance(3 * ConnectivityService.CheckSeconds);

        Assert.False(connectivity.HasConnectivity);
        Assert.Equal([false], changes);
        Assert.All(_rig.Reachability.Asked, uri => Assert.Equal("127.0.0.1", uri.Host));
    }

    [Fact]
    public void Offline_an_uncached_call_fails_at_once_and_a_cached_one_answers_per_refresh_token()
    {
        var connectivity = new ConnectivityService(_routines, () => "http://127.0.0.1:9");
        var requester = new PlatformRequester("http://backend", PlatformService.TokenStorage, connectivity);
        requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r1", DateTime.UtcNow.AddDays(5));
        // This online answer fills the cache and must settle before the network goes; useCache
        // stores it now and reads it back offline.
        var online = requester.Request<User>(Method.GET, "/basic/accounts/me", null, true, null, useCache: true);
        _rig.Settle(online);

        connectivity.SetHasInternet(false);
        var uncached = requester.Request<User>(Method.GET, "/basic/accounts/me", null, true);
        var cached = requester.Request<User>(Method.GET, "/basic/accounts/me", null, true, null, useCache: true);
        // Same c1 and p1, but another refresh token: the answer kept under r1 must not be found
        // for r2.
        requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "b", "r2", DateTime.UtcNow.AddDays(5));
        var otherAccount = requester.Request<User>(Method.GET, "/basic/accounts/me", null, true, null, useCache: true);

        // The one request is the online call. The offline promises are read without settling them,
        // as they complete at once.
        Assert.Single(_http.Requests);
        Assert.Equal("/basic/accounts/me should not be cached and requires internet connectivity.", Assert.IsType<NoConnectivityException>(SdkRig.ErrorOf(uncached)).Message);
        Assert.Equal(7, SdkRig.ValueOf(cached).id);
        Assert.IsType<NoConnectivityException>(SdkRig.ErrorOf(otherAccount));
    }

    [Fact]
    public void Start_up_deletes_the_cache_folders_of_other_app_versions()
    {
        var root = OfflineCache.Instance.RootDir;
        // The root is one version's folder, so a folder beside it under the same parent stands for
        // another version. It gets a file to show that a folder with content goes too.
        var old = Path.Combine(Path.GetDirectoryName(root)!, "0.9-old");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "x.json"), "{}");
        Directory.CreateDirectory(root);

        OfflineCache.FlushInvalidCache();

        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(root));
    }

    [Fact]
    public void A_per_player_merge_keeps_the_new_data_and_recovery_needs_every_player()
    {
        var token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r1", DateTime.UtcNow.AddDays(5));
        OfflineCache.Merge("stats", token, new Dictionary<long, Dictionary<string, string>> { [1] = new() { ["k"] = "old" } });
        OfflineCache.Merge("stats", token, new Dictionary<long, Dictionary<string, string>> { [1] = new() { ["k"] = "new" } });
        // Forgets the copy in memory, so that the recovery below has to read the merged data from
        // disk.
        OfflineCache.Reset();
        var offline = new NoConnectivityException("offline");

        var one = OfflineCache.RecoverDictionary<Dictionary<string, string>>(offline, "stats", token, [1]);
        // Player 1 is cached and player 2 is not: no partial result is given, but the original
        // error, with the missing player logged.
        var two = OfflineCache.RecoverDictionary<Dictionary<string, string>>(offline, "stats", token, [1, 2]);
        // Only a lost connection may be answered from the cache. Any other error is passed on
        // unchanged, even though player 1 is cached.
        var other = new InvalidOperationException("not offline");
        var passedOn = OfflineCache.RecoverDictionary<Dictionary<string, string>>(other, "stats", token, [1]);

        Assert.Equal("new", SdkRig.ValueOf(one)[1]["k"]);
        Assert.Same(offline, SdkRig.ErrorOf(two));
        Assert.Contains(_rig.Logger.Entries, e => e.Message == "No cached data for 2");
        Assert.Same(other, SdkRig.ErrorOf(passedOn));
    }

    [Fact]
    public void Two_players_asked_in_one_frame_make_one_batch_and_an_entry_lives_its_time_across_simulated_days()
    {
        var batches = new List<List<long>>();
        // The time to live is 2,160,000,000 ms, more than an int can hold (2,147,483,647), so the
        // product has to be computed as a long.
        var cache = new UserDataCache<string>("test", 25L * 24 * 3600 * 1000, ids =>
        {
            batches.Add(ids);
            return Promise<Dictionary<long, string>>.Successful(ids.ToDictionary(id => id, id => "p" + id));
        }, _routines);

        var five = cache.Get(5);
        var seven = cache.Get(7);
        var fiveAgain = cache.Get(5);
        // The ids are collected until the next frame; the second request for 5 joins the first
        // instead of adding an id.
        _rig.Headless.Step();

        Assert.Equal([[5L, 7L]], batches);
        Assert.Equal(["p5", "p7", "p5"], new[] { SdkRig.ValueOf(five), SdkRig.ValueOf(seven), SdkRig.ValueOf(fiveAgain) });

        // 24.9 days: past the point where a 32-bit tick count wraps, still within the 25-day time to live.
        _rig.Time.Advance(24.9 * 24 * 3600);
        cache.Get(5);
        _rig.Headless.Step();
        Assert.Single(batches);

        // 24.9 + 0.2 = 25.1 days since the fetch, so the entry has expired. The read at 24.9 days
        // did not renew it, or it would be only 0.2 days old here.
        _rig.Time.Advance(0.2 * 24 * 3600);
        cache.Get(5);
        _rig.Headless.Step();
        Assert.Equal(2, batches.Count);
    }

    [Fact]
    public void The_heartbeat_goes_on_after_a_failed_post_and_posts_nothing_offline()
    {
        var http = new ImmediateHttp(_ => FakeHttpClient.Json("{\"error\":\"Boom\"}", 500));
        using var rig = new SdkRig(http);
        var routines = rig.NewRoutines();
        rig.Headless.Step();
        var connectivity = new ConnectivityService(routines, () => "http://127.0.0.1:9");
        var requester = new PlatformRequester("http://backend", PlatformService.TokenStorage, connectivity);
        var session = new Core.Platform.SDK.Session.SessionService(requester, routines);
        new Core.Platform.SDK.Session.Heartbeat(connectivity, session, routines, PlatformService.HeartbeatInterval).Start();

        // Both posts are answered with a 500, so the second one shows that the first failure did
        // not end the loop.
        rig.Headless.Advance(2 * PlatformService.HeartbeatInterval + 0.5);
        Assert.Equal(2, http.Requests.Count(r => r.Url.EndsWith("/basic/session/heartbeat", StringComparison.Ordinal)));

        rig.Reachability.Reachable = false;
        rig.Headless.Advance(2 * ConnectivityService.CheckSeconds + 0.1);
        Assert.False(connectivity.HasConnectivity);
        // Counted only after the loss is noticed, as a heartbeat may still go out while the checks
        // are running.
        var before = http.Requests.Count;
        rig.Headless.Advance(3 * PlatformService.HeartbeatInterval);
        Assert.Equal(before, http.Requests.Count);
    }

    [Fact]
    public void Presence_of_two_players_is_read_in_one_query_and_an_unknown_one_has_never_beaten()
    {
        var now = PlatformClock.EpochSeconds;
        var http = new ImmediateHttp(_ => FakeHttpClient.Json("{\"statuses\":[{\"gt\":5,\"heartbeat\":" + (now - 150) + "}]}"));
        using var rig = new SdkRig(http);
        var routines = rig.NewRoutines();
        rig.Headless.Step();
        var requester = new PlatformRequester("http://backend", PlatformService.TokenStorage, null);
        var session = new Core.Platform.SDK.Session.SessionService(requester, routines);

        var five = session.GetHeartbeat(5);
        var seven = session.GetHeartbeat(7);
        rig.Headless.RunFrames(3);

        Assert.Equal("http://backend/presence/bulk?gts=5&gts=7", Assert.Single(http.Requests).Url);
        // 150 s are two and a half minutes, reported as 2.
        Assert.Equal(2, SdkRig.ValueOf(five).LastSeenMinutes);
        // The reply leaves player 7 out, so the heartbeat stays 0 and the minutes are counted from
        // the Unix epoch, far more than a million.
        Assert.Equal(0, SdkRig.ValueOf(seven).Heartbeat);
        Assert.True(SdkRig.ValueOf(seven).LastSeenMinutes > 1_000_000);
    }

    [Fact]
    public void Cached_answers_are_kept_in_owner_only_folders_and_files()
    {
        // Windows has no Unix file modes, and reading one there throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r1", DateTime.UtcNow.AddDays(5));
        OfflineCache.Set("/basic/accounts/me", new User { id = 7 }, token);

        var root = OfflineCache.Instance.RootDir;
        var skyloft = _rig.Services.DataFolder.PathOf("skyloft");
        // Walks up from the root to the skyloft folder, that one included; its parent has a
        // shorter path, which ends the loop.
        for (var folder = root; folder.Length >= skyloft.Length; folder = Path.GetDirectoryName(folder)!)
        {
            Assert.Equal(Quillmere.Engine.Platform.OwnerOnly.FolderRights, File.GetUnixFileMode(folder));
        }

        foreach (var file in Directory.GetFiles(root))
        {
            Assert.Equal(Quillmere.Engine.Platform.OwnerOnly.FileRights, File.GetUnixFileMode(file));
        }
    }
}

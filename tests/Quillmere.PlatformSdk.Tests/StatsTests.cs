/*
 * Checks how stats reads are batched, cached and answered offline. The fake client gives the same
 * body to every GET whichever players are asked for, so the tests tell a cache hit from a fetch by
 * the number of GETs. GetStats calls made before a Settle share one batch, because frames run only
 * while settling. A test must therefore settle a read before it can expect the next one to come
 * from the cache.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class StatsTests : IDisposable
{
    /// <summary>
    /// Too large for an int, so the URLs and cache keys only match if the id stays a long
    /// throughout.
    /// </summary>
    private const long Me = 8589934593;
    private readonly FakeHttpClient _http;
    private readonly SdkRig _rig;
    private readonly PlatformService _platform;

    public StatsTests()
    {
        // Player 7 has the key "name" twice, first "a" and then "seven", so the result shows which
        // entry wins. Anything but a GET gets an empty object.
        _http = new FakeHttpClient(r => r.Method == "GET"
            ? FakeHttpClient.Json("{\"results\":[{\"id\":5,\"stats\":[{\"k\":\"name\",\"v\":\"five\"}]},{\"id\":" + Me + ",\"stats\":[{\"k\":\"name\",\"v\":\"me\"}]},{\"id\":7,\"stats\":[{\"k\":\"name\",\"v\":\"a\"},{\"k\":\"name\",\"v\":\"seven\"}]}]}")
            : FakeHttpClient.Json("{}"));
        _rig = new SdkRig(_http);
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        // The stored copies are static, and one left by another test could answer the offline
        // read.
        OfflineCache.Reset();
        _platform = new PlatformService(routines) { platform = "http://backend" };
        _platform.SetUser(new User { id = Me });
        _platform.Requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r", DateTime.UtcNow.AddDays(5));
    }

    public void Dispose()
    {
        _platform.Dispose();
        _rig.Dispose();
    }

    private int Gets => _http.Requests.Count(r => r.Method == "GET");

    [Fact]
    public void Two_players_in_one_frame_make_one_batch_read_and_later_entries_win()
    {
        var five = _platform.Stats.GetStats("client", "public", "player", 5);
        var seven = _platform.Stats.GetStats("client", "public", "player", 7);
        // The repeated player joins the pending batch: the URL lists 5 and 7 once each, in the
        // order first asked.
        var sevenAgain = _platform.Stats.GetStats("client", "public", "player", 7);
        _rig.Settle(five);
        _rig.Settle(seven);
        _rig.Settle(sevenAgain);

        var request = Assert.Single(_http.Requests);
        Assert.Equal("http://backend/basic/stats/client/batch?format=stringlist&objectIds=client.public.player.5,client.public.player.7", request.Url);
        Assert.Equal("five", SdkRig.ValueOf(five)["name"]);
        Assert.Equal("seven", SdkRig.ValueOf(seven)["name"]);

        // The cache is kept per prefix, so having client.public.player.5 does not answer
        // game.public.player.5 and a second GET follows.
        var game = _platform.Stats.GetStats("game", "public", "player", 5);
        _rig.Settle(game);
        Assert.Equal(2, Gets);
    }

    [Fact]
    public void A_public_write_clears_only_the_public_cache_of_the_own_player()
    {
        _rig.Settle(_platform.Stats.GetStats("client", "public", "player", Me));
        _rig.Settle(_platform.Stats.GetStats("client", "private", "player", Me));
        Assert.Equal(2, Gets);

        _rig.Settle(_platform.Stats.SetStats("public", new Dictionary<string, string> { ["name"] = "new" }));
        // A write with no stats is still sent, with an empty set list.
        _rig.Settle(_platform.Stats.SetStats("public", []));
        // The private stats are still cached after both writes, so the count stays at 2; only the
        // public read below raises it to 3.
        _rig.Settle(_platform.Stats.GetStats("client", "private", "player", Me));
        Assert.Equal(2, Gets);
        _rig.Settle(_platform.Stats.GetStats("client", "public", "player", Me));
        Assert.Equal(3, Gets);

        var posts = _http.Requests.Where(r => r.Method == "POST").ToList();
        Assert.Equal("http://backend/object/stats/client.public.player." + Me + "/client/stringlist", posts[0].Url);
        Assert.Equal("{\"set\":[{\"k\":\"name\",\"v\":\"new\"}]}", Encoding.UTF8.GetString(posts[0].Body!));
        Assert.Equal("{\"set\":[]}", Encoding.UTF8.GetString(posts[1].Body!));
    }

    [Fact]
    public void Offline_a_batch_read_is_answered_from_the_stored_copy_only_when_every_player_is_there()
    {
        _rig.Settle(_platform.Stats.GetStats("client", "public", "player", 5));
        _platform.ConnectivityService.SetHasInternet(false);
        // Removes the player from the cache in memory, so the next read has to fall back on the
        // copy stored by the online read.
        _platform.Stats.GetCache("client.public.player.").Remove(5);

        var five = _platform.Stats.GetStats("client", "public", "player", 5);
        _rig.Settle(five);
        // Player 9 was never read online and so has no stored copy. The read is left unsettled so
        // that the next one joins its batch.
        var fiveAndNine = _platform.Stats.GetStats("client", "public", "player", 9);
        // Player 5 must leave memory again, or the read below would be answered from there and not
        // join the batch.
        _platform.Stats.GetCache("client.public.player.").Remove(5);
        var fiveAgain = _platform.Stats.GetStats("client", "public", "player", 5);
        _rig.Settle(fiveAndNine);
        _rig.Settle(fiveAgain);

        Assert.Equal("five", SdkRig.ValueOf(five)["name"]);
        Assert.IsType<NoConnectivityException>(SdkRig.ErrorOf(fiveAndNine));
        // Player 5 alone could be answered, as shown above, but the batch fails as a whole because
        // player 9 is missing.
        Assert.IsType<NoConnectivityException>(SdkRig.ErrorOf(fiveAgain));
        Assert.Equal(1, Gets);
    }
}

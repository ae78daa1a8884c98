/*
 * Checks that a write which finds no room is answered 507, changes nothing, and succeeds once
 * there is room. One test brings SQLite itself to its limit through the store's AfterOpen hook,
 * another uses the service's storage-full control against both the user and the platform
 * endpoints, and a table checks which SQLite errors StorageFailure counts as a full disk. The two
 * service tests keep the same order: create users while writes still work, block writes, read
 * back, then unblock and repeat the writes.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Hosting;

namespace Quillmere.LocalServices.Tests;

/// <summary>A disk with no room left: SQLite's own "full" error, raised by capping the database at its current size.</summary>
public sealed class FullDiskTests
{
    /// <summary>
    /// Sets the page limit to the page count of the moment, so the file cannot grow. A write that
    /// fits into pages already allocated may still succeed, which is why the test sends bodies of
    /// 100,000 characters and more.
    /// </summary>
    private static void CapAtCurrentSize(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT page_count FROM pragma_page_count";
        var pages = (long)command.ExecuteScalar()!;
        command.CommandText = "PRAGMA max_page_count = " + pages;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Raises the limit to 2^32 - 2 pages. The limit belongs to a connection and not to the
    /// database file, so it is set outright in case a reused connection still carries the cap.
    /// </summary>
    private static void Uncap(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA max_page_count = 4294967294";
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task Writes_on_a_full_disk_answer_507_and_work_again_once_there_is_room()
    {
        await using var service = await ServiceFixture.StartAsync(o => o);
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 10);
        var bigStats = "{\"statsData\":\"[" + new string('7', 200_000) + "]\"}";

        service.Host.Store.AfterOpen = CapAtCurrentSize;
        var (full, fullBody) = await service.Post("user/data", userId, bigStats);
        var (newUser, _) = await service.Post("user/new", ServiceFixture.NewUserId(), "{\"identityData\":\"[" + new string('1', 100_000) + "]\"}");
        var read = await service.GetJson("user", userId);

        Assert.Equal(HttpStatusCode.InsufficientStorage, full.StatusCode);
        Assert.Equal(HttpStatusCode.InsufficientStorage, newUser.StatusCode);
        var error = JsonDocument.Parse(fullBody).RootElement;
        Assert.False(error.GetProperty("success").GetBoolean());
        Assert.Contains("full", error.GetProperty("error").GetString(), StringComparison.Ordinal);
        // The refused write left no partial change: the stats are still empty and the 10 coins
        // from the set-up are untouched.
        Assert.Equal(("", 10), (read.GetProperty("statsData").GetString(), read.GetProperty("coins").GetInt32()));

        service.Host.Store.AfterOpen = Uncap;
        var (freed, _) = await service.Post("user/data", userId, bigStats);
        var coins = await service.PostJson("user/coins?amount=5", userId);

        Assert.Equal(HttpStatusCode.OK, freed.StatusCode);
        // 200,000 digits plus the two brackets make 200,002 characters, so the text was stored
        // whole.
        Assert.Equal(200_002, service.Host.Store.GetUser(userId)!.StatsData.Length);
        Assert.Equal(15, coins.GetProperty("coins").GetInt32());
    }

    [Fact]
    public async Task The_full_storage_control_refuses_every_write_of_both_backends_with_507_and_keeps_reads()
    {
        await using var service = await ServiceFixture.StartAsync(o => o);
        var platform = new PlatformCalls(service);
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 10);
        var guest = await platform.Guest();
        static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

        // Each entry builds its request only when called, because the list runs twice: first
        // refused, then accepted. The user id for "new user" is drawn inside the lambda, so the
        // second run does not reuse the first one's id.
        var writes = new (string Name, Func<Task<HttpStatusCode>> Send)[]
        {
            ("new user", async () => (await service.Post("user/new", ServiceFixture.NewUserId(), "{\"coins\":0,\"identityData\":\"\"}")).Response.StatusCode),
            ("coin spend", async () => (await service.Post("user/coins?amount=-1", userId)).Response.StatusCode),
            ("reward", async () => (await service.Post("user/reward?amount=5&rewardId=Solved03Puzzles", userId)).Response.StatusCode),
            ("user data", async () => (await service.Post("user/data", userId, "{\"statsData\":\"[1]\"}")).Response.StatusCode),
            ("guest account", async () => (await platform.Send(HttpMethod.Post, "/basic/auth/token", content: PlatformCalls.Form(("grant_type", "guest")))).Status),
            ("session", async () => (await platform.Send(HttpMethod.Post, "/basic/session", guest.Access)).Status),
            ("stats", async () => (await platform.Send(HttpMethod.Post, "/object/stats/client.public.player." + guest.Id + "/client/stringlist", guest.Access, Json("{\"set\":[{\"k\":\"name\",\"v\":\"Ann\"}]}"))).Status),
            ("QA message", async () => (await platform.Send(HttpMethod.Post, "/basic/qa/publish", guest.Access, Json("{\"message\":\"m\",\"params\":[]}"))).Status),
        };

        await service.Control(HttpMethod.Post, "storage-full", "{\"full\":true}");
        var refused = new List<(string, HttpStatusCode)>();
        foreach (var (name, send) in writes)
        {
            refused.Add((name, await send()));
        }

        var read = await service.GetJson("user", userId);
        var (me, _, _) = await platform.Send(HttpMethod.Get, "/basic/accounts/me", guest.Access);

        Assert.All(refused, r => Assert.Equal((r.Item1, HttpStatusCode.InsufficientStorage), r));
        Assert.Equal(10, read.GetProperty("coins").GetInt32());
        Assert.Equal(HttpStatusCode.OK, me);

        await service.Control(HttpMethod.Post, "storage-full", "{\"full\":false}");
        var freed = new List<(string, HttpStatusCode)>();
        foreach (var (name, send) in writes)
        {
            freed.Add((name, await send()));
        }

        Assert.All(freed, r => Assert.Equal((r.Item1, HttpStatusCode.OK), r));
        // 10 coins, less 1 spent, plus 5 for the reward make 14. A spend that had also been taken
        // in the refused round would leave 13.
        Assert.Equal(14, service.Host.Store.GetUser(userId)!.Coins);
    }

    /// <summary>
    /// The low byte of SQLite's extended code is the primary code, as in 778 = 3 * 256 + 10.
    /// Primary code 10 covers failed writes and failed reads alike, so the extended code has to
    /// decide.
    /// </summary>
    [Theory]
    [InlineData(13, 13, true)] // full
    [InlineData(10, 778, true)] // write failed
    [InlineData(10, 1034, true)] // sync failed
    [InlineData(10, 4874, true)] // shared-memory index could not grow
    [InlineData(10, 266, false)] // read failed
    [InlineData(11, 11, false)] // damaged
    [InlineData(19, 2067, false)] // unique constraint
    [InlineData(5, 5, false)] // busy
    public void Only_errors_of_a_full_disk_are_reported_as_insufficient_storage(int code, int extended, bool full) =>
        Assert.Equal(full, StorageFailure.IsFullDisk(new SqliteException("test", code, extended)));
}

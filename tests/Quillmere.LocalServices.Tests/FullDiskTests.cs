using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Hosting;

namespace Quillmere.LocalServices.Tests;

/// <summary>A disk with no room left: SQLite's own "full" error, raised by capping the database at its current size.</summary>
public sealed class FullDiskTests
{
    private static void CapAtCurrentSize(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT page_count FROM pragma_page_count";
        var pages = (long)command.ExecuteScalar()!;
        command.CommandText = "PRAGMA max_page_count = " + pages;
        command.ExecuteNonQuery();
    }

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
        Assert.Equal(("", 10), (read.GetProperty("statsData").GetString(), read.GetProperty("coins").GetInt32()));

        service.Host.Store.AfterOpen = Uncap;
        var (freed, _) = await service.Post("user/data", userId, bigStats);
        var coins = await service.PostJson("user/coins?amount=5", userId);

        Assert.Equal(HttpStatusCode.OK, freed.StatusCode);
        Assert.Equal(200_002, service.Host.Store.GetUser(userId)!.StatsData.Length);
        Assert.Equal(15, coins.GetProperty("coins").GetInt32());
    }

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

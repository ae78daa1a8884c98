/*
 * Puts an unusable database, or a folder, where the service expects its platform database, starts
 * the service on it and checks that guests are served while the old content survives byte for
 * byte. Prepare creates the damage, in several cases by letting WriteRealStore run a service first
 * and then altering its file through Damage. The runs within a test share one data folder, and a
 * fixed clock makes the dated name predictable. A last test restarts on an undamaged store and
 * expects nothing to be set aside.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.Tests;

/// <summary>A platform database the service cannot use is set aside whole, and accounts start afresh on a new one.</summary>
public sealed class PlatformDatabaseDamageTests : IDisposable
{
    /// <summary>
    /// Offsets below this value count as the first page, which begins with SQLite's file header.
    /// </summary>
    private const int PageSize = 4096;
    /// <summary>
    /// The timestamp has to agree with ServiceFixture.Today, which Start gives the service as its
    /// clock.
    /// </summary>
    private const string Kept = "platform.damaged-20260615T120000Z.db";

    private readonly string _folder = ServiceFixture.NewFolderPath();

    private string DatabasePath => Path.Combine(_folder, PlatformStore.DatabaseFileName);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file would make the folder's deletion fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Using the same DataFolder each time is what lets a later service find the files an earlier
    /// one, or Prepare, left behind.
    /// </summary>
    private Task<ServiceFixture> Start(ListLogger log) =>
        ServiceFixture.StartAsync(o => o with { DataFolder = _folder, Logger = log, TimeProvider = new FixedClock(ServiceFixture.Today) });

    /// <summary>A real platform store with one guest, closed so that everything is in the main file; answers its refresh token.</summary>
    private async Task<string> WriteRealStore()
    {
        string refresh;
        await using (var service = await Start(new ListLogger()))
        {
            refresh = (await GuestToken(service, "guest")).GetProperty("refresh_token").GetString()!;
        }

        // Order matters here: the service has stopped, and clearing the pools closes the idle
        // connections, upon which SQLite moves the write-ahead log into the main file. Deleting
        // the -wal file before that could lose the guest. File.Delete does nothing when the file
        // is already gone.
        SqliteConnection.ClearAllPools();
        File.Delete(DatabasePath + "-wal");
        File.Delete(DatabasePath + "-shm");
        return refresh;
    }

    /// <summary>
    /// Serves both grants: "guest" alone, or "refresh_token" with the token to renew. Any status
    /// but 200 gives a default element, so the caller's GetProperty throws and the test fails
    /// there.
    /// </summary>
    private static async Task<JsonElement> GuestToken(ServiceFixture service, string grant, string? refresh = null)
    {
        var form = new Dictionary<string, string> { ["grant_type"] = grant };
        if (refresh is not null)
        {
            form["refresh_token"] = refresh;
        }

        using var response = await service.Http.PostAsync(new Uri(service.Host.PlatformHost + "/basic/auth/token"), new FormUrlEncodedContent(form));
        var text = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK ? JsonDocument.Parse(text).RootElement.Clone() : default;
    }

    private void Damage(Func<byte[], byte[]> change) => File.WriteAllBytes(DatabasePath, change(File.ReadAllBytes(DatabasePath)));

    private async Task Prepare(string damage)
    {
        switch (damage)
        {
            case "garbage":
                Directory.CreateDirectory(_folder);
                // The cast keeps the low eight bits, so the values run 3, 10, 17 up to 255 at i =
                // 36 and go on with 6. The start does not match the SQLite header.
                File.WriteAllBytes(DatabasePath, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3))]);
                break;
            case "truncated":
                await WriteRealStore();
                // The header survives, but it belongs to a database twice as long as the file now
                // is.
                Damage(bytes => bytes[..(bytes.Length / 2)]);
                break;
            case "flipped bytes":
                await WriteRealStore();
                Damage(bytes =>
                {
                    // Starting at the second page leaves the header intact, so the file still
                    // looks like a database from its start. A step of 97 touches 42 or 43 bytes in
                    // each 4096-byte page.
                    for (int i = PageSize; i < bytes.Length; i += 97)
                    {
                        // XOR with 0xFF inverts all eight bits, so a touched byte is sure to
                        // change whatever it held.
                        bytes[i] ^= 0xFF;
                    }

                    return bytes;
                });
                break;
            case "zeroed first page":
                await WriteRealStore();
                Damage(bytes =>
                {
                    Array.Clear(bytes, 0, PageSize);
                    return bytes;
                });
                break;
            case "another program's database":
                // This file is sound SQLite but lacks the platform's tables, so the case covers a
                // database that opens and still cannot be used.
                Directory.CreateDirectory(_folder);
                using (var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('keep me');";
                    command.ExecuteNonQuery();
                }

                break;
            case "a folder in its place":
                Directory.CreateDirectory(DatabasePath);
                // The file inside gives the test content to compare, showing that the folder is
                // moved with what it holds.
                File.WriteAllText(Path.Combine(DatabasePath, "inside.txt"), "kept");
                break;
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("flipped bytes")]
    [InlineData("zeroed first page")]
    [InlineData("another program's database")]
    [InlineData("a folder in its place")]
    public async Task An_unusable_platform_database_is_kept_under_a_dated_name_and_a_fresh_one_serves_guests(string damage)
    {
        await Prepare(damage);
        // The prefix match takes in the database file, companions such as a -wal file, and files
        // inside a folder of that name. The bytes are read now, before the service starts and can
        // move anything.
        var before = Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories)
            .Where(f => f.StartsWith(DatabasePath, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(_folder, f), File.ReadAllBytes);
        var log = new ListLogger();

        await using (var service = await Start(log))
        {
            var token = await GuestToken(service, "guest");
            Assert.Equal(JsonValueKind.String, token.GetProperty("access_token").ValueKind);
        }

        foreach (var (name, bytes) in before)
        {
            // Whatever follows the database file name is carried over to the kept name, so a
            // "-wal" companion is expected as platform.damaged-20260615T120000Z.db-wal.
            var keptName = Kept + name[PlatformStore.DatabaseFileName.Length..];
            Assert.True(File.Exists(Path.Combine(_folder, keptName)), name + " was not kept as " + keptName);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_folder, keptName)));
        }

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("platform database", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(_folder, Kept), warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_healthy_platform_database_keeps_its_accounts()
    {
        var refresh = await WriteRealStore();
        var log = new ListLogger();
        await using (var service = await Start(log))
        {
            // The token was issued by the earlier run, so renewing it succeeds only if the stored
            // account outlived the restart.
            var renewed = await GuestToken(service, "refresh_token", refresh);
            Assert.Equal(JsonValueKind.String, renewed.GetProperty("access_token").ValueKind);
        }

        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*damaged*"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("could not be used", StringComparison.Ordinal));
    }
}

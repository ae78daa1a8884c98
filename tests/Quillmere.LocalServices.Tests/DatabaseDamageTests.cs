/*
 * Starts the service on database files that are broken, foreign or healthy and checks what becomes
 * of them. Prepare builds a named kind of damage in a folder private to the test, and Snapshot
 * records the bytes on disk before the start and after the service has closed. The damaged files
 * must reappear under a new name while the service works on an empty store; a usable file must
 * stay where it is with no warning. A last test calls DamagedDatabase directly for clashing names.
 */
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Tests;

/// <summary>A database the service cannot use is set aside whole, and the service starts on a fresh one.</summary>
public sealed class DatabaseDamageTests : IDisposable
{
    private const int PageSize = 4096;
    private const string OldUser = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// A fixed byte pattern, so the log can be recognised after it has been moved.
    /// </summary>
    private static readonly byte[] StrayLog = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 31))];

    private readonly string _folder = ServiceFixture.NewFolderPath();

    private string DatabasePath => Path.Combine(_folder, LocalServicesHost.DatabaseFileName);

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would make deleting the folder
        // fail on Windows.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>A real store with one player, closed so that everything is in the main file.</summary>
    private void WriteRealStore(string? sql = null)
    {
        Directory.CreateDirectory(_folder);
        // The store must be disposed before Execute or Damage touches the file, hence the inner
        // block.
        using (var store = new ServiceStore(DatabasePath, TimeProvider.System, NullLogger.Instance))
        {
            store.CreateUser(OldUser, 77, new UserDataUpdate("{\"solves\":3}", null, null, null, null, null));
            store.AddRewardIds(OldUser, [.. Enumerable.Range(0, 300).Select(i => "REWARD_" + i)], 1000);
        }

        if (sql is not null)
        {
            Execute(sql);
        }
    }

    private void Execute(string sql)
    {
        // Without pooling, disposing the connection really closes the file, so the bytes can be
        // read or rewritten straight afterwards.
        using (var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    private void Damage(Func<byte[], byte[]> change) => File.WriteAllBytes(DatabasePath, change(File.ReadAllBytes(DatabasePath)));

    /// <summary>
    /// Pages count from zero: page 2 is bytes 8192 to 12287. A file shorter than that makes
    /// Array.Clear throw, so the store written first has to fill at least three pages. The array is
    /// changed in place and returned to suit Damage.
    /// </summary>
    private static byte[] ZeroPage(byte[] bytes, int page)
    {
        Array.Clear(bytes, page * PageSize, PageSize);
        return bytes;
    }

    /// <summary>
    /// These strings select the branch in Prepare, and two of them are compared again in the test,
    /// so a name has to be changed in all those places together.
    /// </summary>
    public static TheoryData<string> DamageCases() => new()
    {
        "garbage",
        "truncated",
        "zeroed page",
        "zeroed first page",
        "another program's database",
        "a users table of another form",
        "newer schema",
        "a folder in its place",
        "a log without its database",
    };

    private void Prepare(string damage)
    {
        switch (damage)
        {
            case "garbage":
                Directory.CreateDirectory(_folder);
                // The bytes begin 3, 10, 17, which is not the header of an SQLite file.
                File.WriteAllBytes(DatabasePath, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3))]);
                break;
            case "truncated":
                WriteRealStore();
                Damage(bytes => bytes[..(bytes.Length / 2)]);
                break;
            case "zeroed page":
                WriteRealStore();
                Damage(bytes => ZeroPage(bytes, 2));
                break;
            case "zeroed first page":
                WriteRealStore();
                Damage(bytes => ZeroPage(bytes, 0));
                break;
            case "another program's database":
                Directory.CreateDirectory(_folder);
                // This is a sound SQLite file, so only its tables can show that it belongs to
                // something else.
                Execute("CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('keep me');");
                break;
            case "a users table of another form":
                Directory.CreateDirectory(_folder);
                // The version table is there and holds 1, but users has just two columns, so a
                // look at the version alone would not reveal the mismatch.
                Execute("CREATE TABLE schema_version (version INTEGER); INSERT INTO schema_version VALUES (1); CREATE TABLE users (user_id TEXT, name TEXT);");
                break;
            case "newer schema":
                // Taken from the constant, the version stays one ahead when the schema moves on.
                WriteRealStore("UPDATE schema_version SET version = " + (ServiceStore.SchemaVersion + 1).ToString(CultureInfo.InvariantCulture));
                break;
            case "a folder in its place":
                // The database path itself becomes a folder, and the file inside lets the test see
                // that the contents moved with it.
                Directory.CreateDirectory(DatabasePath);
                File.WriteAllText(Path.Combine(DatabasePath, "inside.txt"), "kept");
                break;
            case "a log without its database":
                Directory.CreateDirectory(_folder);
                // Here there is no main file at all, just the log beside where it would be.
                File.WriteAllBytes(DatabasePath + "-wal", StrayLog);
                break;
        }
    }

    /// <summary>
    /// Keys are paths relative to the folder, so files inside a folder standing in for the database
    /// are compared too.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_folder, f), File.ReadAllBytes);

    [Theory]
    [MemberData(nameof(DamageCases))]
    public async Task An_unusable_database_is_kept_under_a_dated_name_and_a_fresh_one_serves(string damage)
    {
        Prepare(damage);
        // Seven of the nine cases get a stray log beside the database, to show that both are set
        // aside together. Of the others, one already is such a log and the folder goes without.
        if (damage != "a log without its database" && damage != "a folder in its place")
        {
            File.WriteAllBytes(DatabasePath + "-wal", StrayLog);
        }

        // Has to come after Prepare and before the service starts, as the start moves the files.
        var before = Snapshot();
        var log = new ListLogger();
        var clock = new FixedClock(ServiceFixture.Today);

        // The fixed clock makes the kept name predictable, and leaving the block closes the
        // service before the second snapshot reads its files.
        await using (var service = await ServiceFixture.StartAsync(o => o with { DataFolder = _folder, Logger = log, TimeProvider = clock }))
        {
            // Several cases held this player before the damage, so a missing record shows that a
            // fresh store is in use.
            var missing = await service.GetJson("user", OldUser);
            Assert.False(missing.GetProperty("recordExists").GetBoolean());
            var newUser = ServiceFixture.NewUserId();
            await service.CreateUser(newUser, 5);
            Assert.Equal(5, service.Host.Store.GetUser(newUser)!.Coins);
        }

        // Every file there was is still there, byte for byte, under the dated name.
        const string Kept = "localservices.damaged-20260615T120000Z.db";
        var after = Snapshot();
        foreach (var (name, bytes) in before)
        {
            // Only the leading database name is swapped; the rest is carried over. A "-wal" ending
            // stays on the kept name, and so does the path to inside.txt in the folder case.
            var keptName = Kept + name[LocalServicesHost.DatabaseFileName.Length..];
            Assert.True(after.TryGetValue(keptName, out var keptBytes), name + " was not kept as " + keptName);
            Assert.Equal(bytes, keptBytes);
        }

        // The files made here are 0644 under the usual umask, so the log also tells of them being narrowed.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be used", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(_folder, Kept), warning.Message, StringComparison.Ordinal);
        // The folder and lone log cases leave no regular file under the kept name, so the mode is
        // checked only where one exists.
        if (!OperatingSystem.IsWindows() && File.Exists(Path.Combine(_folder, Kept)))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, Kept)));
        }
    }

    [Theory]
    [InlineData("an empty file")]
    [InlineData("a healthy store")]
    public async Task A_usable_database_is_opened_where_it_is(string state)
    {
        if (state == "an empty file")
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(DatabasePath, []);
        }
        else
        {
            WriteRealStore();
        }

        var log = new ListLogger();
        await using (var service = await ServiceFixture.StartAsync(o => o with { DataFolder = _folder, Logger = log }))
        {
            var (response, _) = await service.Get("user", OldUser);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // An empty file holds no players, so GetUser gives null there, although the request
            // above still answers 200. The healthy store must return the 77 coins written earlier.
            Assert.Equal(state == "a healthy store" ? 77 : null, service.Host.Store.GetUser(OldUser)?.Coins);
        }

        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*damaged*"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("could not be used", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_damaged_database_the_same_second_gets_its_own_name()
    {
        Directory.CreateDirectory(_folder);
        var now = ServiceFixture.Today;
        File.WriteAllText(DatabasePath, "first");
        // The same instant is passed twice, so the time alone cannot tell the two names apart.
        // Reading both files back shows that the second move did not overwrite the first.
        var first = DamagedDatabase.MoveAside(DatabasePath, now);
        File.WriteAllText(DatabasePath, "second");
        var second = DamagedDatabase.MoveAside(DatabasePath, now);

        Assert.NotEqual(first, second);
        Assert.Equal(("first", "second"), (File.ReadAllText(first), File.ReadAllText(second)));
    }
}

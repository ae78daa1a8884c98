/*
 * Checks the Unix permission bits on what the service creates or finds in its data folder. The
 * service is started inside the test process under a changed umask, or as a separate process that
 * is given one, and a player record is then written over HTTP so that the database files exist.
 * Modes of new files are read while the service still runs; for a folder that was already there,
 * they are read after it stops, together with the warnings it logged.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Quillmere.LocalServices.Tests;

/// <summary>The umask is the whole process's: tests that set it run alone, after every parallel test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessUmaskCollection
{
    public const string Name = "process umask";
}

/// <summary>Every folder the service makes is 0700 and every file 0600, whatever the umask, embedded or alone.</summary>
[Collection(ProcessUmaskCollection.Name)]
[UnsupportedOSPlatform("windows")]
public sealed class FileModeTests : IDisposable
{
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _root = Directory.CreateTempSubdirectory("qls-modes-").FullName;

    /// <summary>
    /// None of the three levels exists at first, so the service has to create the parents as well,
    /// and their modes are checked too. The root above them is made by the test and left out of the
    /// check.
    /// </summary>
    private string DataFolder => Path.Combine(_root, "made", "by", "service");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    // CA2101 does not know UTF-8 marshalling and there is no string here; source-generated marshalling needs unsafe code.
#pragma warning disable CA2101, SYSLIB1054
    [DllImport("libc", EntryPoint = "umask")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint SetUmask(uint mask);
#pragma warning restore CA2101, SYSLIB1054

    /// <summary>
    /// The mask is octal text: "022" becomes 18. Setting a umask returns the one before it, which
    /// is put back even when the work fails, since it would otherwise affect whatever runs next in
    /// the process. The work must be awaited inside the try, or the mask would be restored too
    /// early.
    /// </summary>
    private static async Task UnderUmask(string umask, Func<Task> work)
    {
        var previous = SetUmask(Convert.ToUInt32(umask, 8));
        try
        {
            await work();
        }
        finally
        {
            _ = SetUmask(previous);
        }
    }

    /// <summary>A player record, so the log and its index exist beside the database.</summary>
    private static async Task WriteARecord(Uri apiUrl)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(apiUrl, "user/new"));
        request.Headers.Add("x-api-key", LocalServicesOptions.DefaultApiKey);
        request.Headers.Add("mw-userId", ServiceFixture.NewUserId());
        request.Content = new StringContent("{\"coins\":5,\"statsData\":\"{}\"}");
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    private void AssertOwnerOnly()
    {
        var database = Path.Combine(DataFolder, LocalServicesHost.DatabaseFileName);
        // SQLite normally removes both files when the last connection closes, so this must be
        // called before the service is stopped.
        Assert.True(File.Exists(database + "-wal") && File.Exists(database + "-shm"), "the log and its index should exist while the service runs");
        foreach (var folder in new[] { Path.Combine(_root, "made"), Path.Combine(_root, "made", "by"), DataFolder })
        {
            // Pairing the path with the mode makes a failure say which folder is wrong.
            Assert.Equal((folder, OwnerFolder), (folder, File.GetUnixFileMode(folder)));
        }

        foreach (var file in Directory.GetFiles(DataFolder))
        {
            Assert.Equal((file, OwnerFile), (file, File.GetUnixFileMode(file)));
        }
    }

    [Theory]
    [InlineData("000")]
    [InlineData("022")]
    public Task Embedded_service_files_are_owner_only(string umask) => UnderUmask(umask, async () =>
    {
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = DataFolder });
        await WriteARecord(host.ApiUrl);
        // The host is disposed only when the lambda ends, so the log and its index are still
        // there.
        AssertOwnerOnly();
    });

    [Theory]
    [InlineData("000")]
    [InlineData("022")]
    public async Task Stand_alone_service_files_are_owner_only(string umask)
    {
        // The umask is handed to the helper and not set here, so this process keeps its own. Port
        // 0 asks the system for a free port, and the address is then read from BaseUrl.
        using var service = await ServiceProcess.StartListening(umask, "--port", "0", "--data", DataFolder);
        await WriteARecord(new Uri(service.BaseUrl, "quillmere/"));
        AssertOwnerOnly();
    }

    /// <summary>
    /// The last row opens the folder and file to the group alone, so access for the group has to be
    /// narrowed even where the rest have none.
    /// </summary>
    [Theory]
    [InlineData("755", "644")]
    [InlineData("777", "666")]
    [InlineData("710", "640")]
    public async Task An_existing_data_folder_open_to_others_is_narrowed_with_a_log_line(string folderMode, string fileMode)
    {
        Directory.CreateDirectory(DataFolder);
        // The mode is set after creation because a mode asked for at creation is cut by the umask,
        // while this call sets it exactly.
        File.SetUnixFileMode(DataFolder, (UnixFileMode)Convert.ToInt32(folderMode, 8));
        var widened = Path.Combine(DataFolder, LocalServicesHost.DatabaseFileName);
        // An empty file is accepted as a new database, so it stays at this path and its mode can
        // be checked there afterwards.
        File.WriteAllBytes(widened, []);
        File.SetUnixFileMode(widened, (UnixFileMode)Convert.ToInt32(fileMode, 8));
        var log = new ListLogger();

        await using (var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = DataFolder, Logger = log }))
        {
            await WriteARecord(host.ApiUrl);
        }

        Assert.Equal(OwnerFolder, File.GetUnixFileMode(DataFolder));
        Assert.Equal(OwnerFile, File.GetUnixFileMode(widened));
        // The folder and the file are reported separately, each by its full path.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(DataFolder + " was open to other users", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(widened + " was open to other users", StringComparison.Ordinal));
    }
}

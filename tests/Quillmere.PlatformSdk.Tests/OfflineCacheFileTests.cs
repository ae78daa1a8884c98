/*
 * Checks how cached requests behave when the offline cache's files on disk are blocked or damaged.
 * A test first makes a successful request so that one entry exists, then puts an obstacle or
 * damage in its path, resets the cache and asks again. The connectivity service is the switch
 * between the two sources: online, the fake backend answers with id 7; offline, only the cache can
 * answer. The cache is reached through a static instance, so resetting it is what separates one
 * phase, or one test, from the next.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>The offline cache's files: one that cannot be written costs only the offline copy; a damaged one is kept aside.</summary>
public sealed class OfflineCacheFileTests : IDisposable
{
    private readonly FakeHttpClient _http;
    private readonly SdkRig _rig;
    private readonly ConnectivityService _connectivity;
    private readonly PlatformRequester _requester;

    /// <summary>
    /// The rig comes first because it attaches the host, and the routine service that connectivity
    /// needs is created in that host's base scene. The cache is reset before the first request so
    /// that nothing held by the static instance carries over from another test.
    /// </summary>
    public OfflineCacheFileTests()
    {
        _http = new FakeHttpClient(_ => FakeHttpClient.Json("{\"id\":7}"));
        _rig = new SdkRig(_http);
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        OfflineCache.Reset();
        _connectivity = new ConnectivityService(routines, () => "http://127.0.0.1:9");
        _requester = new PlatformRequester("http://backend", PlatformService.TokenStorage, _connectivity)
        {
            Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r1", DateTime.UtcNow.AddDays(5)),
        };
    }

    public void Dispose()
    {
        // The read-only case takes the write right from the folder, so it is given back before the
        // rig is torn down. Root may by now be a file or be gone, hence the check, and Unix modes
        // cannot be set on Windows.
        if (!OperatingSystem.IsWindows() && Directory.Exists(Root))
        {
            File.SetUnixFileMode(Root, OwnerOnly.FolderRights);
        }

        _rig.Dispose();
    }

    private static string Root => OfflineCache.Instance.RootDir;

    /// <summary>
    /// The same call works in both directions: online it leaves an entry behind, offline it is
    /// answered from one.
    /// </summary>
    private Promise<User> Me() => _requester.Request<User>(Method.GET, "/basic/accounts/me", null, true, null, useCache: true);

    /// <summary>
    /// Filtered by the cache path, so warnings about other things do not disturb the counts.
    /// </summary>
    private IEnumerable<string> CacheWarnings =>
        _rig.Logger.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(Root, StringComparison.Ordinal)).Select(e => e.Message);

    /// <summary>False when the process may write where the mode forbids it (root), so that case shows nothing.</summary>
    private static bool Unwritable(string folder)
    {
        // A real write is tried because the mode bits alone do not tell. Only a refused access
        // counts as unwritable; another I/O error escapes and fails the test.
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    [Theory]
    [InlineData("a file in the cache folder's place")]
    [InlineData("a file in a parent folder's place")]
    [InlineData("a folder in the entry's place")]
    [InlineData("a read-only cache folder")]
    public void A_cache_that_cannot_be_written_is_skipped_with_one_warning_and_the_answer_still_arrives(string obstacle)
    {
        var first = Me();
        _rig.Settle(first);
        // The single file found gives the entry's path, which the test does not have to compute.
        // It is deleted so that the later requests must write it anew, against the obstacle.
        string entry = Assert.Single(Directory.GetFiles(Root));
        File.Delete(entry);
        OfflineCache.Reset();
        switch (obstacle)
        {
            case "a file in the cache folder's place":
                Directory.Delete(Root);
                File.WriteAllText(Root, "in the way");
                break;
            case "a file in a parent folder's place":
                string parent = Path.GetDirectoryName(Root)!;
                Directory.Delete(parent, recursive: true);
                File.WriteAllText(parent, "in the way");
                break;
            case "a folder in the entry's place":
                // The inner folder makes the obstacle non-empty, so a plain, non-recursive delete
                // cannot clear it away.
                Directory.CreateDirectory(Path.Combine(entry, "inside"));
                break;
            case "a read-only cache folder":
                if (OperatingSystem.IsWindows())
                {
                    return;
                }

                // Read and execute still let the folder be listed and entered, but no file can be
                // created in it.
                File.SetUnixFileMode(Root, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                if (!Unwritable(Root))
                {
                    return;
                }

                break;
        }

        // Two requests mean two chances to store the answer, yet only one warning may appear
        // below.
        var answers = new[] { Me(), Me() };
        foreach (var answer in answers)
        {
            _rig.Settle(answer);
            Assert.Equal(7, SdkRig.ValueOf(answer).id);
        }

        string warning = Assert.Single(CacheWarnings);
        Assert.Contains("cannot be written", warning, StringComparison.Ordinal);

        // Offline, this run's answer is still held in memory.
        _connectivity.SetHasInternet(false);
        var offline = Me();
        _rig.Settle(offline);
        Assert.Equal(7, SdkRig.ValueOf(offline).id);
    }

    [Theory]
    [InlineData("flipped bytes")]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("a folder in its place")]
    public void A_damaged_entry_is_kept_aside_and_counts_as_not_cached(string damage)
    {
        _rig.Settle(Me());
        string entry = Assert.Single(Directory.GetFiles(Root));
        byte[] sound = File.ReadAllBytes(entry);
        // Flipping inverts the bytes at positions 1, 4, 7 and so on, so a quote, 0x22, becomes
        // 0xDD. The folder case has no bytes and yields null, which the branches below use to tell
        // it apart.
        byte[]? damaged = damage switch
        {
            "flipped bytes" => [.. sound.Select((b, i) => i % 3 == 1 ? (byte)(b ^ 0xFF) : b)],
            "truncated" => sound[..(sound.Length / 2)],
            "empty" => [],
            "garbage" => Encoding.UTF8.GetBytes("not json at all"),
            _ => null,
        };
        if (damaged is null)
        {
            File.Delete(entry);
            Directory.CreateDirectory(entry);
        }
        else
        {
            File.WriteAllBytes(entry, damaged);
        }

        // Without the reset, the answer still held in memory could serve the offline request and
        // the damaged file would not be read.
        OfflineCache.Reset();
        _connectivity.SetHasInternet(false);
        var offline = Me();
        _rig.Settle(offline);

        // The damaged entry surfaces as a plain cache miss, the same error as having no entry, and
        // not as a parsing error.
        Assert.IsType<NoConnectivityException>(SdkRig.ErrorOf(offline));
        string aside = DamagedFile.AsidePathOf(entry);
        if (damaged is null)
        {
            Assert.True(Directory.Exists(aside));
        }
        else
        {
            // The file set aside must match byte for byte, so the damage can still be examined.
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        }

        Assert.Single(CacheWarnings, w => w.Contains(aside, StringComparison.Ordinal));
    }
}

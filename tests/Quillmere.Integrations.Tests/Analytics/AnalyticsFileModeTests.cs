/*
 * Checks the Unix permissions of the analytics files and of the folders made for them, under three
 * umasks. The test sets the umask, lets three sinks write one event each, restores the umask and
 * then compares a sorted listing of paths and modes.
 */
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Analytics;

namespace Quillmere.Integrations.Tests.Analytics;

/// <summary>The umask is process-wide: tests that change it run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UmaskCollection
{
    public const string Name = "umask";
}

[Collection(UmaskCollection.Name)]
public sealed class AnalyticsFileModeTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _base = Directory.CreateTempSubdirectory("quillmere-analytics-modes-").FullName;

    public void Dispose() => Directory.Delete(_base, recursive: true);

    [Theory]
    [InlineData("000")]
    [InlineData("022")]
    [InlineData("077")]
    public void Every_sink_file_is_0600_and_its_new_folder_0700_whatever_the_umask(string umask)
    {
        // Windows has no Unix file modes, so the case passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string folder = Path.Combine(_base, "data", "quillmere");
        // The text is read in base 8: "022" becomes 18, which masks the write bits of group and
        // others. Under "000" nothing is masked, so private modes must come from the sinks
        // themselves.
        var previous = ProcessUmask.Set((UnixFileMode)Convert.ToInt32(umask, 8));
        try
        {
            new DesktopHostAnalytics(folder, () => Noon).CustomEvent("COIN_SPEND", new Dictionary<string, object>());
            new DesktopSocialAppEvents(folder, () => Noon).LogPurchase(1.99m, "USD", new Dictionary<string, object>());
            new DesktopAttributionAnalytics(folder, () => Noon).TrackEvent("af_purchase", new Dictionary<string, string>());
        }
        finally
        {
            ProcessUmask.Set(previous);
        }

        string[] expected =
        [
            "data 700",
            "data/quillmere 700",
            $"data/quillmere/{DesktopAttributionAnalytics.FileName} 600",
            $"data/quillmere/{DesktopHostAnalytics.FileName} 600",
            $"data/quillmere/{DesktopSocialAppEvents.FileName} 600",
        ];
        var actual = new List<string>();
        // Ordinal order puts a folder before its contents and does not vary with the culture, so
        // the expected list can be fixed.
        foreach (string path in Directory.GetFileSystemEntries(_base, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            actual.Add($"{Path.GetRelativePath(_base, path)} {Convert.ToString((int)File.GetUnixFileMode(path), 8)}");
        }

        Assert.Equal(expected, actual);
    }
}

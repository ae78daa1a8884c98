/*
 * Checks that what the platform services create in a data folder is private to its owner under two
 * process umasks. The test sets the umask, lets the services create files and folders below a new
 * home folder, restores the umask, then walks the tree and compares modes. Because the umask
 * belongs to the whole process, the class joins a collection that doesn't run in parallel with
 * others.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

/// <summary>The umask is process-wide: tests that change it run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UmaskCollection
{
    public const string Name = "umask";
}

[Collection(UmaskCollection.Name)]
public sealed class OwnerOnlyModesTests : IDisposable
{
    private readonly DataFolder _base = DataFolder.CreateTemporary();

    public void Dispose() => _base.Dispose();

    /// <summary>Everything the platform services create in a data folder, starting from a path two folders deep that does not exist.</summary>
    [Theory]
    [InlineData("000")]
    [InlineData("022")]
    public void Every_folder_is_0700_and_every_file_0600_whatever_the_umask(string umask)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Parsed as octal, 022 strips write from group and others, and 000 strips nothing. A file
        // created with the usual 0666 would end up 0644 or 0666, so 0600 must come from the
        // services themselves.
        var previous = ProcessUmask.Set((UnixFileMode)Convert.ToInt32(umask, 8));
        try
        {
            var data = new DataFolder(_base.PathOf("home/quillmere"));
            using (DataFolderLock.TryAcquire(data.Root))
            {
                var store = FileKeyValueStore.InDataFolder(data, new MemoryLogger());
                store.SetString("token", "secret");
                store.Save();
                using (var logger = new TextLogger(TextWriter.Null, data.PathOf("Logs/quillmere.log")))
                {
                    logger.Info("a line");
                }

                data.WriteAllText("DataCache/daily/puzzle.xml", "<puzzle/>");
                AtomicFile.WriteAllText(data.PathOf("stats.json"), "{}");
                OwnerOnly.CreateFolder(data.PathOf("Screenshots/2026"));
            }
        }
        finally
        {
            ProcessUmask.Set(previous);
        }

        var expected = new List<string>();
        var actual = new List<string>();
        string home = _base.PathOf("home");
        // The enumeration leaves out its own starting folder, so home is appended.
        foreach (string path in Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories).Append(home).Order(StringComparer.Ordinal))
        {
            expected.Add($"{path} {(Directory.Exists(path) ? "700" : "600")}");
            actual.Add($"{path} {Convert.ToString((int)File.GetUnixFileMode(path), 8)}");
        }

        // The count guards against a service that silently creates nothing, which the mode
        // comparison alone would miss.
        Assert.Equal(13, actual.Count);
        Assert.Equal(expected, actual);
    }
}

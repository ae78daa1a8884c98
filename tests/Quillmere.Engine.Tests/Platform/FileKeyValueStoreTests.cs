/*
 * Exercises the file-backed preference store against real files in a temporary data folder. Tests
 * write through one store, call Save, then build a second store over the same path, so that values
 * checked after a reopen come from disk and not from memory. Others damage or block the file
 * before opening or saving, and check that a bad entry is moved to a ".corrupt" name, that the
 * store starts empty and that later saves work. xUnit builds a new instance for each test case, so
 * no case sees another's files.
 */
using System.Text;
using System.Text.Json;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class FileKeyValueStoreTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private readonly MemoryLogger _log = new();

    public void Dispose() => _folder.Dispose();

    private string FilePath => _folder.PathOf(FileKeyValueStore.RelativePath);

    /// <summary>
    /// Each call reads the file afresh, so changes made in an earlier store show up here only after
    /// its Save.
    /// </summary>
    private FileKeyValueStore Open() => FileKeyValueStore.InDataFolder(_folder, _log);

    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        var store = Open();
        store.SetInt("CoinBalance", -42);
        store.SetString("UserId", "ü \"quoted\" ✓");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Save();

        var reopened = Open();

        Assert.Equal(-42, reopened.GetInt("CoinBalance"));
        Assert.Equal("ü \"quoted\" ✓", reopened.GetString("UserId"));
        Assert.False(reopened.HasKey("Gone"));
        // The layout on disk is checked too: one object with an "ints" and a "strings" section,
        // where a key sits only in the section of its type.
        using var json = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal(-42, json.RootElement.GetProperty("ints").GetProperty("CoinBalance").GetInt32());
        Assert.False(json.RootElement.GetProperty("ints").TryGetProperty("UserId", out _));
        Assert.True(json.RootElement.GetProperty("strings").TryGetProperty("UserId", out _));
    }

    [Fact]
    public void The_file_is_not_a_top_level_json_file_of_the_data_folder()
    {
        var store = Open();
        store.SetInt("x", 1);
        store.Save();

        // A data reset deletes these; the preferences must not be among them.
        Assert.Empty(Directory.GetFiles(_folder.Root, "*.json", SearchOption.TopDirectoryOnly));
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        // A new store has nothing pending, so Save does not even create the file.
        var store = Open();
        store.Save();
        Assert.False(File.Exists(FilePath));

        store.SetInt("x", 1);
        store.Save();
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Backdating by a day makes a rewrite visible, however coarse the file system's clock is.
        File.SetLastWriteTimeUtc(FilePath, written.AddDays(-1));

        // Setting the value a key already holds and deleting a key that isn't there both leave the
        // store unchanged, so this Save must not touch the file.
        store.SetInt("x", 1);
        store.DeleteKey("missing");
        store.Save();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));

        store.SetInt("x", 2);
        store.Save();
        Assert.NotEqual(written.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>Each character is written as one byte (Latin-1), so "\u00FF" is a raw 0xFF byte in the file.</summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"ints\":{\"a\":99999999999}}")]
    [InlineData("{\"strings\":{\"a\":3}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"b\"}}")]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("{\"strings\":{\"a\":\"\\ud800\"}}")] // a lone surrogate escape in a value
    [InlineData("{\"strings\":{\"\\udc00\":\"x\"}}")] // ... in a key
    [InlineData("{\"strings\":{\"a\":\"\u00FF\"}}")] // a raw 0xFF in a value
    [InlineData("{\"ints\":{\"\u00FF\":1}}")] // ... in a key
    [InlineData("{\"strings\":{\"a\":\"\u00ED\u00A0\u0080\"}}")] // a surrogate encoded as UTF-8
    [InlineData("{\"strings\":{\"a\":\"\u00C3")] // cut inside a two-byte character
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        byte[] bytes = Encoding.Latin1.GetBytes(content);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, bytes);

        var store = Open();

        // One bad entry rejects the whole file: where "a" is a good int but also appears under
        // strings, neither value is kept. 99999999999 fails because it exceeds the int limit of
        // 2147483647.
        Assert.False(store.HasKey("a"));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));
        Assert.True(_log.Has(LogLevel.Error, "corrupt"));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".corrupt"));
    }

    [Fact]
    public void Every_truncation_of_a_saved_file_starts_empty_and_only_the_whole_file_reads_back()
    {
        var store = Open();
        store.SetInt("coins", 1200);
        store.SetString("name", "Zoë 😀");
        store.Save();
        byte[] whole = File.ReadAllBytes(FilePath);

        // Lengths run from 0 to one byte short of the whole. Losing just the last byte must
        // already make the file invalid, so the saved file can't end in an optional byte such as a
        // newline. Each pass moves its cut file onto ".corrupt", replacing the copy from the pass
        // before.
        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(FilePath, whole[..length]);

            var reopened = Open();

            Assert.False(reopened.HasKey("coins") || reopened.HasKey("name"), $"a file cut at {length} of {whole.Length} bytes read back");
            Assert.Equal(whole[..length], File.ReadAllBytes(FilePath + ".corrupt"));
        }

        File.WriteAllBytes(FilePath, whole);
        Assert.Equal("Zoë 😀", Open().GetString("name"));
    }

    /// <summary>
    /// A bad file replaces the last corrupt copy; a folder can neither replace nor be replaced, so where one is
    /// involved the bad entry takes the first free numbered name.
    /// </summary>
    [Theory]
    [InlineData("folder", null, ".corrupt")]
    [InlineData("folder", "file", ".corrupt.1")]
    [InlineData("folder", "folder", ".corrupt.1")]
    [InlineData("file", "folder", ".corrupt.1")]
    [InlineData("file", "file", ".corrupt")]
    public void A_folder_or_a_bad_file_in_place_is_moved_aside_and_the_store_starts_empty(string inPlace, string? earlierAside, string asideSuffix)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        if (inPlace == "folder")
        {
            Directory.CreateDirectory(FilePath);
            File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");
        }
        else
        {
            File.WriteAllText(FilePath, "{\"ints\":");
        }

        if (earlierAside == "file")
        {
            File.WriteAllText(FilePath + ".corrupt", "earlier");
        }
        else if (earlierAside == "folder")
        {
            Directory.CreateDirectory(FilePath + ".corrupt");
        }

        var store = Open();

        string aside = FilePath + asideSuffix;
        Assert.False(Path.Exists(FilePath));
        Assert.Equal(inPlace == "folder" ? "kept" : "{\"ints\":", File.ReadAllText(inPlace == "folder" ? Path.Combine(aside, "inside") : aside));
        Assert.True(_log.Has(LogLevel.Error, $"; moved it to '{aside}' and started with empty preferences"));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    [Theory]
    [InlineData("\0")]
    [InlineData("\u2028\u2029")]
    [InlineData("\uFEFF leading byte order mark")]
    [InlineData("\uFFFE\uFFFF")]
    [InlineData("😀 a pair")]
    [InlineData("\"\\/\b\f\n\r\t\u001F")]
    [InlineData("</script>&'<!--")]
    public void Awkward_text_reads_back_as_written_in_keys_and_values(string text)
    {
        var store = Open();
        store.SetString("k", text);
        store.SetInt(text, 7);
        store.Save();

        var reopened = Open();

        Assert.Equal(text, reopened.GetString("k"));
        Assert.Equal(7, reopened.GetInt(text));
        // The absence of a ".corrupt" copy shows that the reopened store accepted the file as
        // valid.
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    [Fact]
    public void The_file_and_its_folder_are_owner_only()
    {
        // Unix modes don't exist on Windows, where File.GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = Open();
        store.SetString("token", "secret");
        store.Save();

        // These are modes 0600 and 0700; the folder needs the execute bit for its owner to enter
        // it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_by_the_next_one()
    {
        var store = Open();
        store.SetInt("x", 1);
        // The folder must appear after Open, which would otherwise move it aside as a corrupt
        // entry.
        Directory.CreateDirectory(FilePath); // a folder where the file belongs: the rename fails

        store.Save();
        Assert.True(_log.Has(LogLevel.Error, "Could not save preferences"));

        // This delete is not recursive and works only on an empty folder, so the failed save must
        // have left nothing inside.
        Directory.Delete(FilePath);
        // Nothing changed since the failed save, so this one writes only if the store still counts
        // its changes as unsaved.
        store.Save();
        Assert.Equal(1, Open().GetInt("x"));
    }
}

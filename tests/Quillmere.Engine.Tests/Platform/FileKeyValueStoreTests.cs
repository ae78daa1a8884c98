using System.Text.Json;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class FileKeyValueStoreTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private readonly MemoryLogger _log = new();

    public void Dispose() => _folder.Dispose();

    private string FilePath => _folder.PathOf(FileKeyValueStore.RelativePath);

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
        var store = Open();
        store.Save();
        Assert.False(File.Exists(FilePath));

        store.SetInt("x", 1);
        store.Save();
        var written = File.GetLastWriteTimeUtc(FilePath);
        File.SetLastWriteTimeUtc(FilePath, written.AddDays(-1));

        store.SetInt("x", 1);
        store.DeleteKey("missing");
        store.Save();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));

        store.SetInt("x", 2);
        store.Save();
        Assert.NotEqual(written.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));
    }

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
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.False(store.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));
        Assert.True(_log.Has(LogLevel.Error, "corrupt"));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
    }

    [Fact]
    public void The_file_and_its_folder_are_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = Open();
        store.SetString("token", "secret");
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_by_the_next_one()
    {
        var store = Open();
        store.SetInt("x", 1);
        Directory.CreateDirectory(FilePath); // a folder where the file belongs: the rename fails

        store.Save();
        Assert.True(_log.Has(LogLevel.Error, "Could not save preferences"));

        Directory.Delete(FilePath);
        store.Save();
        Assert.Equal(1, Open().GetInt("x"));
    }
}

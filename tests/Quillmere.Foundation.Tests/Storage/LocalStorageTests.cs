/*
 * Covers what is deleted, kept and saved when local data is reset. LocalStorageManager wraps the
 * key-value store of the FoundationScope, UtilityService.RemoveLocalSavedData deletes listed keys
 * and certain files, and TestingUtils.ClearAllData adds the puzzle cache and a social identity
 * hook. The remaining tests check that the host flushes pending writes on pause or quit, and that
 * the desktop store file lies beyond the reach of the reset.
 */
using Core.Hosting;
using Managers;
using MWUtils;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Foundation.Tests.Storage;

public sealed class LocalStorageTests : IDisposable
{
    private readonly FoundationScope _scope = new();

    public void Dispose()
    {
        // The hook is static, so a delegate left in place would be called by later tests.
        TestingUtils.ClearSocialIdentity = null;
        _scope.Dispose();
    }

    [Fact]
    public void The_catalogue_lists_thirty_two_distinct_reset_keys()
    {
        Assert.Equal(32, LocalStorageManager.ALL_KEYS_FOR_DELETE.Count);
        Assert.Equal(32, LocalStorageManager.ALL_KEYS_FOR_DELETE.Distinct().Count());
        Assert.Equal("LoginTutorial", LocalStorageManager.ALL_KEYS_FOR_DELETE[0]);
        Assert.Equal("UserIdForSubscription", LocalStorageManager.ALL_KEYS_FOR_DELETE[^1]);
        // A bare array could be cast back and altered by a caller, which would change what a reset
        // deletes.
        Assert.IsNotType<string[]>(LocalStorageManager.ALL_KEYS_FOR_DELETE);
    }

    /// <summary>
    /// Deletion matches whole keys, not prefixes: "AnonymouslyRedeemedVoucher-" is removed, but the
    /// same text followed by SPRING survives. A key added to the reset list needs its row here to
    /// say false.
    /// </summary>
    [Theory]
    [InlineData("MW_FIRST_PUZZLE_USER", true)]
    [InlineData("TW_UserID", true)]
    [InlineData("MWA_SaveData", true)]
    [InlineData("AnonymouslyRedeemedVoucher-SPRING", true)]
    [InlineData("config_file_key", true)]
    [InlineData("cid.access_token", true)]
    [InlineData("soundEnabled", true)]
    [InlineData("MW_FIRST_PUZZLE_DATE", false)]
    [InlineData("AnonymouslyRedeemedVoucher-", false)]
    [InlineData("HomeTutorial", false)]
    [InlineData("PK_BONUS_WORKING_PUZZLE", false)]
    [InlineData("UserIdForStats", false)]
    public void Keys_survive_a_data_reset_only_outside_the_list(string key, bool survives)
    {
        LocalStorageManager.SetString(key, "old");

        UtilityService.RemoveLocalSavedData();

        Assert.Equal(survives, LocalStorageManager.HasKey(key));
    }

    [Fact]
    public void Delete_all_leaves_the_deletions_unsaved_and_the_reset_saves_them()
    {
        // The second argument is returned for an absent key, so -1 tells "deleted" apart from the
        // stored 1.
        Assert.Equal(-1, LocalStorageManager.GetInt("HomeTutorial", -1));
        LocalStorageManager.SetInt("HomeTutorial", 1);
        Assert.Equal(1, LocalStorageManager.GetInt("HomeTutorial", -1));
        // Saving first leaves the store with no pending changes, so those seen after DeleteAll can
        // come from the deletions alone.
        LocalStorageManager.Save();

        LocalStorageManager.DeleteAll();

        Assert.Equal(-1, LocalStorageManager.GetInt("HomeTutorial", -1));
        Assert.True(_scope.Store.HasUnsavedChanges);
        UtilityService.RemoveLocalSavedData();
        Assert.False(_scope.Store.HasUnsavedChanges);
    }

    [Fact]
    public void The_reset_deletes_top_level_json_files_and_the_profile_picture_and_nothing_else()
    {
        string root = _scope.DataFolder.Root;
        string[] deleted = ["stats.json", "Profile.png", "a.b.json"];
        // Each name misses the rule in its own way: a further extension, another picture,
        // upper-case JSON, or a place in a sub-folder. DataCache survives this reset and is
        // removed by ClearAllData instead.
        string[] kept = ["stats.json.bak", "other.png", "notes.JSON", "Sub/inner.json", "DataCache/x.json", "Preferences/preferences.kv"];
        foreach (string file in deleted.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), "x");
        }

        UtilityService.RemoveLocalSavedData();

        Assert.All(deleted, f => Assert.False(File.Exists(Path.Combine(root, f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(root, f)), f));
    }

    [Fact]
    public void Clear_all_data_also_removes_the_puzzle_cache_with_its_sub_folders()
    {
        string cache = _scope.DataFolder.PathOf("DataCache");
        // Nested folders with a file at the bottom make sure the cache is deleted recursively; a
        // plain Directory.Delete fails on a folder that is not empty.
        Directory.CreateDirectory(Path.Combine(cache, "nested", "deeper"));
        File.WriteAllText(Path.Combine(cache, "nested", "deeper", "p.xml"), "x");
        File.WriteAllText(Path.Combine(cache, "top.xml"), "x");
        File.WriteAllText(_scope.DataFolder.PathOf("stats.json"), "{}");
        int socialCleared = 0;
        TestingUtils.ClearSocialIdentity = () => socialCleared++;

        TestingUtils.ClearAllData();

        Assert.False(Directory.Exists(cache));
        Assert.False(File.Exists(_scope.DataFolder.PathOf("stats.json")));
        Assert.Equal(1, socialCleared);
        Assert.True(_scope.Logger.Has(LogLevel.Info, "All Local Data Destroyed!"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Writes_through_the_wrapper_are_flushed_when_the_host_pauses_or_quits(bool pause)
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        LocalStorageManager.SetString(LocalStorageManager.PK_MWAPI_USERID, "user-1");
        // Shows that the write alone saves nothing, so the clean state at the end must come from
        // the pause or quit.
        Assert.True(_scope.Store.HasUnsavedChanges);

        if (pause)
        {
            host.Host.SetPaused(true);
        }
        else
        {
            host.Host.Quit();
        }

        Assert.False(_scope.Store.HasUnsavedChanges);
    }

    [Fact]
    public void The_desktop_store_file_is_outside_what_the_reset_deletes_and_owner_only()
    {
        using var folder = DataFolder.CreateTemporary();
        var store = FileKeyValueStore.InDataFolder(folder, new MemoryLogger());
        store.SetString("cid.access_token", "secret");
        store.Save();

        // The reset takes .json files directly in the root, so the folder and the extension each
        // keep the store file out of its reach.
        Assert.NotEqual(folder.Root, Path.GetDirectoryName(store.FilePath));
        Assert.NotEqual(".json", Path.GetExtension(store.FilePath));
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        }
    }
}

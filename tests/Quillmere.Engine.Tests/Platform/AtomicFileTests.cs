/*
 * Checks that a file write either replaces the whole target or leaves it untouched. The content
 * goes to a temporary file that is then renamed, and the BeforeRename hook lets a test look at
 * that file or fail at that very point. Each test works in its own temporary folder and lists its
 * entries afterwards to find leftovers. The hook lives on the static type, so tests that set it
 * clear it in a finally block.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Lists directories and dot-files too, so a stray temp shows up, and sorts because the file
    /// system promises no order.
    /// </summary>
    private string[] FolderEntries() => Directory.GetFileSystemEntries(_folder.Root).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_crash_between_temp_write_and_rename_leaves_the_old_file_and_no_temp()
    {
        string path = _folder.PathOf("stats.json");
        AtomicFile.WriteAllText(path, "old");
        string? tempSeen = null;
        AtomicFile.BeforeRename.Value = (temp, _) =>
        {
            tempSeen = temp;
            // A mismatch here throws an xUnit exception rather than an IOException, so the outer
            // Assert.Throws would fail too.
            Assert.Equal("new", File.ReadAllText(temp));
            throw new IOException("simulated crash");
        };

        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        }
        finally
        {
            AtomicFile.BeforeRename.Value = null;
        }

        Assert.Equal("old", File.ReadAllText(path));
        // The temp must sit beside the target, as a rename is only atomic within one file system.
        Assert.Equal(_folder.Root, Path.GetDirectoryName(tempSeen));
        Assert.Equal(["stats.json"], FolderEntries());
    }

    [Fact]
    public void Writes_replace_the_whole_file_as_utf8_without_bom_even_beside_leftover_temps()
    {
        string path = _folder.PathOf("a.json");
        File.WriteAllText(path + ".tmp", "leftover");
        File.WriteAllText(_folder.PathOf(".a.json.0000000000000000.tmp"), "leftover");
        AtomicFile.WriteAllText(path, "a much longer first version");

        AtomicFile.WriteAllText(path, "é");

        // These two bytes are "é" in UTF-8. A byte order mark would add three in front, and
        // overwriting in place would leave the tail of the longer first version.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
        // The target and the two leftovers: foreign temps are neither reused nor deleted.
        Assert.Equal(3, FolderEntries().Length);
    }

    [Fact]
    public void A_failed_rename_propagates_and_cleans_up()
    {
        string path = _folder.PathOf("taken");
        // A directory already holds the target name, so the temp can be written but the rename
        // must fail.
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));

        Assert.Equal(["taken"], FolderEntries());
    }

    [Fact]
    public void The_mode_is_set_before_the_file_gets_its_name()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string path = _folder.PathOf("secret");
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        UnixFileMode? modeBeforeRename = null;
        AtomicFile.BeforeRename.Value = (temp, _) => modeBeforeRename = OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(temp);
        try
        {
            AtomicFile.WriteAllText(path, "token", owner);
        }
        finally
        {
            AtomicFile.BeforeRename.Value = null;
        }

        // The mode was already right on the temp, so the file never bears its final name with
        // wider rights. Had the hook not run, the value would still be null and fail here.
        Assert.Equal(owner, modeBeforeRename);
        Assert.Equal(owner, File.GetUnixFileMode(path));
    }
}

/*
 * Checks how a data folder maps relative names to paths under its root, and who may enter the
 * folder. PathOf resolves dot segments first and then rejects anything outside the root, and the
 * write methods apply the same rule. The permission tests open an existing folder and compare its
 * Unix mode before and after.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("stats.json", "stats.json")]
    [InlineData("DataCache/puzzle.xml", "DataCache/puzzle.xml")]
    [InlineData("a/../b.json", "b.json")]
    [InlineData("./c.json", "c.json")]
    public void Paths_inside_resolve_under_the_root(string relative, string expected)
    {
        Assert.Equal(Path.Combine(_folder.Root, expected), _folder.PathOf(relative));
    }

    /// <summary>
    /// Going up is judged by the final result: "a/../b.json" above stays inside, while
    /// "a/../../x.json" climbs one level past the root. An absolute path would replace the root
    /// when combined, so it is refused too.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../x.json")]
    [InlineData("a/../../x.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a\0b")]
    public void Paths_that_leave_the_root_are_rejected(string relative)
    {
        Assert.Throws<ArgumentException>(() => _folder.PathOf(relative));
        Assert.Throws<ArgumentException>(() => _folder.WriteAllText(relative, "x"));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_roots_prefix_is_outside()
    {
        // For a root /tmp/abc this resolves to /tmp/abc-other/x, which begins with the root's
        // text. A prefix test without a separator would accept it.
        string sibling = "../" + Path.GetFileName(_folder.Root) + "-other/x";

        Assert.Throws<ArgumentException>(() => _folder.PathOf(sibling));
    }

    [Fact]
    public void Writes_create_parent_folders_and_a_temporary_folder_is_deleted_on_dispose()
    {
        var folder = DataFolder.CreateTemporary();
        folder.WriteAllBytes("DataCache/deep/f.bin", [7]);

        Assert.Equal([7], File.ReadAllBytes(folder.PathOf("DataCache/deep/f.bin")));
        folder.Dispose();
        Assert.False(Directory.Exists(folder.Root));
    }

    /// <summary>
    /// Modes are octal strings, and a null result means that the folder is left alone. Group and
    /// other bits are cleared and the rest stays: 755 becomes 700, and 1770 becomes 1700.
    /// </summary>
    [Theory]
    [InlineData("755", "700")]
    [InlineData("777", "700")]
    [InlineData("711", "700")]
    [InlineData("1770", "1700")] // the sticky bit is not access; it stays
    [InlineData("700", null)]
    [InlineData("500", null)] // the owner's rights are the owner's business
    public void An_existing_folder_open_to_others_is_narrowed_to_owner_only(string before, string? after)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string root = _folder.PathOf("existing");
        Directory.CreateDirectory(root);
        var mode = (UnixFileMode)Convert.ToInt32(before, 8);
        // Set after creation because the process umask can take bits away from a mode given when
        // creating.
        File.SetUnixFileMode(root, mode);

        var folder = new DataFolder(root);

        Assert.Equal(after ?? before, Convert.ToString((int)File.GetUnixFileMode(root), 8));
        // NarrowedFrom holds the earlier mode only if something was changed, so a caller can
        // report it.
        Assert.Equal(after is null ? null : mode, folder.NarrowedFrom);
        // The 500 case leaves the owner without write access, so the rights are reset before
        // Dispose deletes the tree.
        File.SetUnixFileMode(root, OwnerOnly.FolderRights);
    }
}

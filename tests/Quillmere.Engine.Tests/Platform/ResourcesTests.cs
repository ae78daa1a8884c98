/*
 * Checks that resources read from a folder and from memory behave alike. Create fills either kind
 * with the same text file and PNG header, and the theories run against both. Missing files give
 * null or false, while a path of the wrong shape throws, so callers can tell the two apart.
 */
using System.Text;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    // The 24 bytes a PNG's size is read from: signature and IHDR chunk with 3 × 2 pixels.
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 2];

    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Kinds => new() { "folder", "memory" };

    private IResources Create(string kind)
    {
        // The text starts with a byte order mark, which ReadText must drop for the comparison with
        // the plain string to hold.
        byte[] text = [.. Encoding.UTF8.Preamble, .. "Crossword ✓"u8];
        if (kind == "memory")
        {
            return new MemoryResources().Add("Config/db.json", text).Add("Atlases/ui.png", Png);
        }

        _folder.WriteAllBytes("Config/db.json", text);
        _folder.WriteAllBytes("Atlases/ui.png", Png);
        return new FolderResources(_folder.Root);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Files_read_by_relative_path_and_missing_ones_are_null(string kind)
    {
        var resources = Create(kind);

        Assert.True(resources.Exists("Config/db.json"));
        Assert.Equal("Crossword ✓", resources.ReadText("Config/db.json"));
        // The data ends right after the size, so the 3 by 2 result can only come from the header.
        Assert.Equal((3, 2), (resources.LoadTexture("Atlases/ui.png")!.Width, resources.LoadTexture("Atlases/ui.png")!.Height));
        Assert.False(resources.Exists("Config/missing.json"));
        Assert.Null(resources.ReadText("Config/missing.json"));
        Assert.Null(resources.ReadBytes("Nowhere/x.bin"));
        Assert.Null(resources.LoadTexture("Atlases/missing.png"));
    }

    public static TheoryData<string, string> Escapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "folder", "memory" })
        {
            // The cases climb with "..", start at the file system root, use a backslash, are empty
            // or hold an empty segment. "Config//db.json" would reach an existing file if the
            // operating system resolved it, so the shape of the path decides, not whether the file
            // exists.
            foreach (var path in new[] { "../secret.txt", "Config/../../x", "/etc/passwd", "Config\\db.json", "", "Config//db.json" })
            {
                data.Add(kind, path);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_that_are_not_plain_relative_ones_are_rejected(string kind, string path)
    {
        var resources = Create(kind);

        Assert.Throws<ArgumentException>(() => resources.ReadBytes(path));
    }
}

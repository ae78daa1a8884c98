/*
 * Checks how an Atlas is read: the shipped one from the source tree, small descriptions parsed
 * from text, and the errors for bad or missing files. Parsing takes a name, the JSON text and the
 * texture it describes, and the three are checked against each other. The name appears in error
 * messages as the path of the description file.
 */
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;

namespace Quillmere.Engine.Tests.UI.Images;

public sealed class AtlasTests
{
    /// <summary>
    /// Four bytes per pixel. Its 64 by 32 size is what matters, since a description must state the
    /// same width and height; the pixel contents play no part in these tests.
    /// </summary>
    private static readonly Texture Image = Texture.FromPixels(64, 32, new byte[64 * 32 * 4]);

    [Fact]
    public void The_shipped_atlas_loads_with_every_sprite_the_kit_uses()
    {
        var atlas = UIResources.For(new FolderResources(KitHost.ShippedResources)).Atlas("ui");

        // The comparison is by order as well as by name, so adding, removing or moving a sprite in
        // the shipped description needs the same change here.
        Assert.Equal(
            ["panel", "panel_outline", "circle", "ring", "check", "star", "shadow", "pill", "square", "coin", "flame",
             "Icons/Book Smarts", "Icons/TV Time", "Icons/Music Boxes", "Icons/Wildcards", "Icons/Remember When", "Icons/Movie Madness", "Icons/Sports and Games",
             "SolveNow/Book Smarts", "SolveNow/TV Time", "SolveNow/Music Boxes", "SolveNow/Wildcards", "SolveNow/Remember When", "SolveNow/Movie Madness", "SolveNow/Sports and Games"],
            atlas.SpriteNames);
        Assert.Equal(new SpriteBorder(34, 34, 34, 34), atlas["panel"].Border);
        Assert.True(atlas["star"].Border.IsZero);
        Assert.Equal((1080, 520), (atlas.Texture.Width, atlas.Texture.Height));
    }

    [Fact]
    public void A_description_reads_rectangles_borders_and_scale()
    {
        var atlas = Atlas.Parse("t", """
            { "format": 1, "width": 64, "height": 32, "pixelsPerUnit": 2,
              "sprites": [ { "name": "b", "x": 32, "y": 0, "w": 32, "h": 32, "border": [4, 5, 6, 7] },
                           { "name": "a", "x": 0, "y": 0, "w": 16, "h": 8 } ] }
            """, Image);

        // Names keep the order of the file and aren't sorted: "b" stands first here on purpose of
        // the check.
        Assert.Equal(["b", "a"], atlas.SpriteNames);
        Assert.Equal(new RectF(32, 0, 32, 32), atlas["b"].Rect);
        Assert.Equal(new SpriteBorder(4, 5, 6, 7), atlas["b"].Border);
        // Size in units is pixels divided by pixelsPerUnit: 16 by 8 at 2 per unit gives 8 by 4.
        Assert.Equal(new System.Numerics.Vector2(8, 4), atlas["a"].SizeIn(atlas));
        Assert.False(atlas.Contains("c"));
        // The indexer throws for an unknown name, so code that isn't sure of a name asks Contains
        // first.
        Assert.Throws<KeyNotFoundException>(() => atlas["c"]);
    }

    /// <summary>
    /// Each row breaks one rule, so the message can be tied to it. Examples: x 60 plus width 8
    /// reaches 68, past the image's 64; left 4 plus right 5 makes 9, more than a sprite 8 wide can
    /// hold. A border may be left out, but when given it needs four values of 0 or more.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "top level")]
    [InlineData("""{ "width": 64, "height": 32, "sprites": [] }""", "\"format\"")]
    [InlineData("""{ "format": 2, "width": 64, "height": 32, "sprites": [] }""", "format 2")]
    [InlineData("""{ "format": 1, "width": 64, "height": 64, "sprites": [] }""", "but the image is 64×32")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "pixelsPerUnit": 0, "sprites": [] }""", "pixelsPerUnit")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32 }""", "\"sprites\" must be an array")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ 3 ] }""", "sprite 0 must be an object")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "x": 0, "y": 0, "w": 8, "h": 8 } ] }""", "non-empty \"name\"")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8 } ] }""", "'a': \"h\"")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 60, "y": 0, "w": 8, "h": 8 } ] }""", "outside")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 0, "h": 8 } ] }""", "empty")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8 }, { "name": "a", "x": 8, "y": 0, "w": 8, "h": 8 } ] }""", "twice")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8, "border": [4, 0, 5, 0] } ] }""", "wider or taller")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8, "border": [1, 1, 1] } ] }""", "[left, top, right, bottom]")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8, "border": [1, -1, 1, 1] } ] }""", "0 or more")]
    [InlineData("""{ "format": 1, "width": 64, "height": 32, "sprites": [ { "name": "a", "x": 0.5, "y": 0, "w": 8, "h": 8 } ] }""", "\"x\" must be a whole number")]
    public void A_bad_description_fails_with_what_is_wrong(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Atlas.Parse("t", json, Image));
        // The message must name the file as well as the fault, so that a broken atlas can be found
        // from the exception alone.
        Assert.Contains("Atlases/t.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Missing_files_fail_by_name()
    {
        // "{}" would fail as a description for lack of a format, yet the missing image is what
        // gets reported, so the image is looked up before the description is checked. For "b"
        // neither file exists and the description is named first.
        var resources = new MemoryResources().AddText("Atlases/a.json", "{}");
        Assert.Contains("Atlases/a.png", Assert.Throws<FileNotFoundException>(() => Atlas.Load(resources, "a")).Message);
        Assert.Contains("Atlases/b.json", Assert.Throws<FileNotFoundException>(() => Atlas.Load(resources, "b")).Message);
    }
}

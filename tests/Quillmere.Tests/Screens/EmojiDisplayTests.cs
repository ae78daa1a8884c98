/*
 * Places the emoji list in a headless app with a 360-pixel-wide window and checks both its item
 * objects and what a recording renderer receives. Tests write a table file with Store, build the
 * list with Place and, where pixels matter, render one frame with Draw. The file must be written
 * before Place, because the display reads it when it starts.
 */
using System.Numerics;
using Components;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens;

/// <summary>The developer's view of the date-to-emoji table, on the narrowest window, with the shipped emoji atlas.</summary>
public sealed class EmojiDisplayTests : IDisposable
{
    /// <summary>
    /// One entry holds two dates, one names a sprite the atlas lacks, and one has markup-like
    /// brackets in its date, which must show as plain text.
    /// </summary>
    private const string Table = """
        {"emojiList":[
          {"date":"03/05/2024 03/06/2024","emojiID":"christmas-tree"},
          {"date":"03/07/2024","emojiID":"no-such-sprite"},
          {"date":"[b]03/08/2024[/b]","emojiID":"trophy"}
        ]}
        """;

    private readonly FakeHttpClient _http = new();
    private readonly OnlineRig _rig;
    private readonly EmojiManager _emoji;
    private readonly UIRoot _screen;

    /// <summary>
    /// The window is resized before the screen root is made, so the layout is built for the narrow
    /// width. The manager is initialised with no table stored yet.
    /// </summary>
    public EmojiDisplayTests()
    {
        _rig = new OnlineRig(_http);
        _rig.Headless.Resize(360, 780);
        _screen = UIRoot.Create(_rig.Host, "Screen");
        _emoji = _rig.Host.CreateObject("EmojiManager").AddComponent(new EmojiManager(_rig.Api));
        _emoji.Init();
    }

    public void Dispose()
    {
        _rig.Dispose();
    }

    private void Store(string text) => File.WriteAllText(Path.Combine(_rig.DataFolder, EmojiManager.FILE_NAME), text);

    /// <summary>
    /// The two frames let the display start and lay out its items, so callers can read them at
    /// once.
    /// </summary>
    private EmojiDisplay Place()
    {
        EmojiDisplay display = EmojiDisplay.Place(_emoji, _screen.SceneObject, new Vector2(1080, 1500));
        _rig.Headless.RunFrames(2);
        return display;
    }

    private RecordingRenderer Draw()
    {
        var renderer = new RecordingRenderer();
        _rig.Headless.Render(renderer);
        return renderer;
    }

    [Fact]
    public void Every_entry_shows_in_the_tables_order_with_its_emoji_from_the_atlas_and_its_text()
    {
        Store(Table);

        EmojiDisplay display = Place();

        Assert.Same(_emoji, display.emojiMgr);
        Assert.Equal(
            ["03/05/2024 03/06/2024 christmas-tree", "03/07/2024 no-such-sprite", "[b]03/08/2024[/b] trophy"],
            display.Items.Select(i => string.Join(" ", i.Caption.Lines)));
        Assert.Equal(["christmas-tree", "no-such-sprite", "trophy"], display.Items.Select(i => i.Emoji.SpriteName));
        // The unknown sprite keeps its name in the item but finds no image, so only the middle
        // entry is false.
        Assert.Equal([true, false, true], display.Items.Select(i => i.Emoji.Current is not null));
        // Pairs each item's top with the next one's: three items give two gaps, and each must
        // equal one item height.
        float[] tops = [.. display.Items.Select(i => i.SceneObject.GetComponent<Widget>()!.WorldRect.Top)];
        Assert.All(tops.Zip(tops.Skip(1)), pair => Assert.Equal(EmojiDisplayItem.HEIGHT, pair.Second - pair.First, 1));

        RecordingRenderer drawn = Draw();
        // Three entries, one without an image, leave two textures to draw.
        Assert.Equal(2, drawn.Calls.Count(c => c.Kind == "DrawTexture"));
        // Spaces are removed before comparing, so the check depends on the characters drawn and
        // not on how the caption is spaced or broken into lines.
        Assert.Contains("03/07/2024no-such-sprite", drawn.DrawnText.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // Measured in window pixels after scaling, so a layout 1080 units wide must still give
        // readable text at 360 pixels.
        float smallest = drawn.Calls.Where(c => c.Kind == "Glyph").Min(c => c.PixelRect.Height);
        Assert.True(smallest >= 12, $"text drawn at {smallest} px on a {_rig.Host.Screen.Width}-pixel-wide window");
    }

    /// <summary>
    /// The manager has already read the first table when the file is replaced, so only a fresh read
    /// at the display's start can show the sparkles entry.
    /// </summary>
    [Fact]
    public void It_shows_the_stored_table_as_it_is_when_it_starts_not_the_one_the_manager_read_before()
    {
        Store(Table);
        _emoji.LoadEmojiDataFromDisk();
        Store("""{"emojiList":[{"date":"04/01/2024","emojiID":"sparkles"}]}""");

        EmojiDisplay display = Place();

        Assert.Equal(["04/01/2024 sparkles"], display.Items.Select(i => i.Caption.Text));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"emojiList\":[]}")]
    public void Without_entries_it_shows_an_empty_list(string? stored)
    {
        // Null stands for no file at all, which must end the same way as unreadable text and an
        // empty list: nothing drawn and no error logged.
        if (stored is not null)
        {
            Store(stored);
        }

        EmojiDisplay display = Place();

        Assert.Empty(display.Items);
        Assert.DoesNotContain(Draw().Calls, c => c.Kind is "DrawTexture" or "Glyph");
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// Place is bypassed here: the display goes on an object without an emoji manager, so it must
    /// leave its table empty and log a warning instead of failing.
    /// </summary>
    [Fact]
    public void Away_from_an_emoji_manager_it_builds_nothing_and_says_why()
    {
        Store(Table);
        SceneObject list = _screen.SceneObject.CreateChild("List");
        var display = _rig.Host.CreateObject("Elsewhere").AddComponent(new EmojiDisplay { Table = list });

        _rig.Headless.RunFrames(2);

        Assert.Null(display.emojiMgr);
        Assert.Empty(list.Children);
        Assert.Contains(_rig.Warnings, w => w.Contains("emoji manager", StringComparison.Ordinal));
    }
}

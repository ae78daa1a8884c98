/*
 * Checks which rectangles a Sprite or TextureWidget draws, using a small atlas built in the
 * constructor and the draw calls recorded by KitHost. Drawn renders a frame and returns its
 * texture rectangles, while Grid builds the nine expected ones from edge positions. Sprites mostly
 * use a zero pivot, so that their position is the top left corner and the expected numbers follow
 * from position and size.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Images;

namespace Quillmere.Engine.Tests.UI.Images;

public sealed class SpriteTests : IDisposable
{
    private readonly KitHost _kit = new();
    private readonly Atlas _atlas;

    public SpriteTests()
    {
        // The four borders of "nine" all differ (left 10, top 12, right 14, bottom 16), so a
        // mix-up of sides would show in the numbers. "bar" has no border and serves the fill
        // tests.
        _atlas = Atlas.Parse("t", """
            { "format": 1, "width": 128, "height": 64,
              "sprites": [ { "name": "nine", "x": 0, "y": 0, "w": 64, "h": 64, "border": [10, 12, 14, 16] },
                           { "name": "bar", "x": 64, "y": 0, "w": 64, "h": 32 } ] }
            """, Texture.FromPixels(128, 64, new byte[128 * 64 * 4]));
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Renders anew on each call, so a property changed just before is reflected. Only texture
    /// draws are kept, in drawing order.
    /// </summary>
    private List<RectF> Drawn() => [.. _kit.Render().Calls.Where(c => c.Kind == "DrawTexture").Select(c => c.PixelRect)];

    /// <summary>
    /// Four edges on each axis bound three columns and three rows. The rectangles come row by row
    /// from the top left, and this order matters because the lists are compared in sequence.
    /// </summary>
    private static List<RectF> Grid(float[] xs, float[] ys)
    {
        var rects = new List<RectF>();
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                rects.Add(RectF.FromEdges(xs[c], ys[r], xs[c + 1], ys[r + 1]));
            }
        }

        return rects;
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_the_rest()
    {
        var sprite = _kit.Add(new Sprite { Atlas = _atlas, SpriteName = "nine", Type = SpriteType.Sliced, Pivot = Vector2.Zero }, new Vector2(100, 200), new Vector2(400, 300));

        // The corners keep their pixel size: across, 100 + 10 = 110 and 500 - 14 = 486; down, 200
        // + 12 = 212 and 500 - 16 = 484. Only the middle column and row stretch.
        Assert.Equal(Grid([100, 110, 486, 500], [200, 212, 484, 500]), Drawn());
        // The source pieces are cut at the same borders within the 64 by 64 image: 64 - 14 = 50
        // and 64 - 16 = 48.
        Assert.Equal(Grid([0, 10, 50, 64], [0, 12, 48, 64]), NineSlice.Pieces(_atlas["nine"].Rect, _atlas["nine"].Border, sprite.WorldRect, 1, 1).Select(p => p.Source).ToList());

        // Scaled up twice, the corners are twice as big on screen.
        sprite.SceneObject.LocalScale = new Vector2(2, 2);
        // At scale 2 the sprite covers 800 by 600, and the right border is 28 wide: 900 - 28 =
        // 872.
        Assert.Equal(Grid([100, 120, 872, 900], [200, 224, 768, 800]), Drawn());

        // Without its centre, an outline is eight pieces.
        sprite.SceneObject.LocalScale = Vector2.One;
        sprite.FillCenter = false;
        Assert.Equal(8, Drawn().Count);
    }

    [Fact]
    public void A_sliced_sprite_smaller_than_its_corners_shrinks_them_to_meet()
    {
        _kit.Add(new Sprite { Atlas = _atlas, SpriteName = "nine", Type = SpriteType.Sliced, Pivot = Vector2.Zero }, new Vector2(0, 0), new Vector2(12, 60));

        // Left and right borders 10 + 14 scale to 5 + 7; top and bottom 12 + 16 fit as they are.
        var drawn = Drawn();
        // The borders use up the whole width of 12, so the middle column is empty and skipped. The
        // height of 60 still leaves 32 for the middle row, which makes three rows of two pieces.
        Assert.Equal(6, drawn.Count);
        Assert.Equal([0, 5, 0, 5, 0, 5], drawn.Select(r => r.X));
        Assert.Equal([5, 7, 5, 7, 5, 7], drawn.Select(r => r.Width));
    }

    /// <summary>
    /// Horizontal fills grow from the left and vertical ones from the bottom; InvertFill swaps the
    /// edge. A quarter of 400 is 100, so the inverted case starts at x = 300, and half of 200 from
    /// the bottom starts at y = 100. Simple sprites ignore the amount, and 2 is drawn as a full
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData(SpriteType.Simple, FillDirection.Horizontal, false, 0.25f, 0, 0, 400, 200)]
    [InlineData(SpriteType.Filled, FillDirection.Horizontal, false, 0.25f, 0, 0, 100, 200)]
    [InlineData(SpriteType.Filled, FillDirection.Horizontal, true, 0.25f, 300, 0, 100, 200)]
    [InlineData(SpriteType.Filled, FillDirection.Vertical, false, 0.5f, 0, 100, 400, 100)]
    [InlineData(SpriteType.Filled, FillDirection.Vertical, true, 0.5f, 0, 0, 400, 100)]
    [InlineData(SpriteType.Filled, FillDirection.Horizontal, false, 2f, 0, 0, 400, 200)]
    public void A_filled_sprite_draws_its_share_from_the_fill_edge(SpriteType type, FillDirection direction, bool invert, float amount, float x, float y, float w, float h)
    {
        var sprite = _kit.Add(new Sprite { Atlas = _atlas, SpriteName = "bar", Type = type, FillDirection = direction, InvertFill = invert, Pivot = Vector2.Zero }, new Vector2(0, 0), new Vector2(400, 200));
        sprite.FillAmount = amount;

        Assert.Equal([new RectF(x, y, w, h)], Drawn());
    }

    [Fact]
    public void An_empty_fill_or_a_missing_sprite_draws_nothing()
    {
        var sprite = _kit.Add(new Sprite { Atlas = _atlas, SpriteName = "bar", Type = SpriteType.Filled, FillAmount = 0 }, new Vector2(200, 200), new Vector2(400, 200));
        Assert.Empty(Drawn());
        // Switched to Simple first, so the fill of 0 can no longer be why nothing is drawn. An
        // unknown name is passed over here, although the atlas indexer throws for one.
        sprite.Type = SpriteType.Simple;
        sprite.SpriteName = "nope";
        Assert.Empty(Drawn());
    }

    [Fact]
    public void A_texture_widget_draws_its_uv_rect_and_redraws_when_the_pixels_change()
    {
        var texture = Texture.FromPixels(4, 2, new byte[4 * 2 * 4]);
        var widget = _kit.Add(new TextureWidget { Texture = texture, UVRect = new RectF(0.5f, 0, 0.5f, 1) }, new Vector2(100, 100));
        widget.MakePixelPerfect();
        // The UV rectangle covers the right half of a 4 by 2 texture, which is 2 by 2 pixels.
        Assert.Equal(new Vector2(2, 2), widget.Size);
        // Draws the frame first, so the request caused by adding the widget is gone before the
        // quiet step is checked.
        _kit.Render();
        _kit.Headless.Step();
        Assert.False(_kit.Host.RedrawRequested);

        // The new pixels equal the old ones, so the redraw comes from the call itself and not from
        // a comparison of contents.
        texture.SetPixels(new byte[4 * 2 * 4]);
        _kit.Headless.Step();
        Assert.True(_kit.Host.RedrawRequested);
    }
}

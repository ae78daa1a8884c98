/*
 * Checks a ProgressBar, an EventTrigger and a Spinner on a headless KitHost. Each test adds its
 * own widgets and reads the outcome from their properties, from recorded draw calls, from a log of
 * events or from the host's wish for another frame. Sizes are in UI units, which equal window
 * pixels at KitHost's default size, so expected rectangles can be worked out from centre and size.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;

namespace Quillmere.Engine.Tests.UI.Controls;

public sealed class ProgressAndTriggerTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The value is brought into 0 to 1 when set, and NaN becomes 0, so reading it back gives what
    /// is drawn and not what was assigned.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_bar_draws_its_track_and_a_fill_of_the_value(float value, float shown)
    {
        var bar = _kit.Add(new ProgressBar(), new Vector2(540, 500), new Vector2(800, 24));
        bar.Value = value;

        var fills = _kit.Render().Calls.Where(c => c.Kind == "FillRoundedRect").ToList();

        Assert.Equal(shown, bar.Value);
        // The track comes first, so the fill lies over it. A bar of 800 by 24 centred on (540,
        // 500) starts at (140, 488).
        Assert.Equal(new RectF(140, 488, 800, 24), fills[0].PixelRect);
        // At 0 the fill is left out altogether rather than drawn with no width.
        Assert.Equal(shown > 0 ? 2 : 1, fills.Count);
        if (shown > 0)
        {
            Assert.Equal(new RectF(140, 488, 800 * shown, 24), fills[1].PixelRect);
        }
    }

    [Fact]
    public void A_bar_drives_its_foreground_and_thumb()
    {
        var bar = _kit.Add(new ProgressBar(), new Vector2(540, 500), new Vector2(800, 24));
        var plain = _kit.Add(new Box(), new Vector2(540, 500), new Vector2(800, 24), parent: bar.SceneObject);
        var thumb = _kit.Add(new Box(), new Vector2(540, 500), new Vector2(40, 40), parent: bar.SceneObject);
        bar.Foreground = plain;
        bar.Thumb = thumb;
        var values = new List<float>();
        bar.OnChange.Add(b => values.Add(b.Value));

        bar.Value = 0.25f;
        // A plain widget is resized from the left edge: a quarter of 800 is 200. The thumb keeps
        // its size and its centre moves to the end of the fill, 140 + 200 = 340.
        Assert.Equal(new RectF(140, 488, 200, 24), plain.WorldRect);
        Assert.Equal(new Vector2(340, 500), thumb.WorldRect.Center);

        var filled = _kit.Add(new Sprite { Type = SpriteType.Filled }, new Vector2(540, 500), new Vector2(800, 24), parent: bar.SceneObject);
        bar.Foreground = filled;
        bar.Value = 0.75f;
        // A Filled sprite receives the value as its FillAmount, where the plain Box had its width
        // changed.
        Assert.Equal(0.75f, filled.FillAmount);
        // Only the two value changes are reported; swapping the foreground in between adds no
        // entry.
        Assert.Equal([0.25f, 0.75f], values);
    }

    [Fact]
    public void An_event_trigger_reports_a_tap_and_a_drag_as_the_router_sees_them()
    {
        var box = _kit.Add(new Box(), new Vector2(540, 500), new Vector2(300, 300));
        box.SceneObject.AddComponent(new WidgetCollider());
        var trigger = box.SceneObject.AddComponent(new EventTrigger());
        var log = new List<string>();
        trigger.OnPress += _ => log.Add("press");
        trigger.OnRelease += _ => log.Add("release");
        trigger.OnClick += _ => log.Add("click");
        trigger.OnDragStart += _ => log.Add("start");
        trigger.OnDrag += _ => log.Add("drag");
        trigger.OnDragEnd += _ => log.Add("end");

        _kit.Click(box);
        Assert.Equal(["press", "release", "click"], log);

        log.Clear();
        _kit.Headless.Drag(_kit.ScreenOf(box), _kit.ScreenOf(box) + new Vector2(100, 0), steps: 2);
        // Two drag steps give two "drag" entries after "start". The release comes before the end
        // of the drag, and a press that became a drag gives no click.
        Assert.Equal(["press", "start", "drag", "drag", "release", "end"], log);
    }

    [Fact]
    public void A_spinner_animates_and_asks_for_frames_only_while_visible()
    {
        var spinner = _kit.Add(new Spinner(), new Vector2(540, 500));
        _kit.Headless.Advance(0.25);
        Assert.Equal(0.25f, spinner.Phase, 2);
        Assert.True(_kit.Host.NeedsFrame);

        // Once hidden, the spinner must stop asking for frames and its phase must stand still.
        spinner.SceneObject.SetActive(false);
        _kit.Headless.Step();
        _kit.Headless.Step();
        Assert.False(_kit.Host.NeedsFrame);
        Assert.Equal(0.25f, spinner.Phase, 2);
    }
}

/*
 * Checks ScrollView with simulated drags, flings and wheel turns on a list of ten rows, mostly by
 * where the content ends up. The constructor builds the root, the clipped viewport, the view and
 * its rows, then steps one frame so that a test starts from a settled list. Positions are written
 * in UI units and turned into window pixels by Screen, while drag offsets given in pixels move the
 * content twice as far. Each row adds its name to _clicks when clicked, which shows whether a
 * gesture was taken as a scroll or a tap.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Scrolling;

namespace Quillmere.Engine.Tests.UI.Scrolling;

/// <summary>
/// A 800×1000 viewport at (100, 200) holding ten clickable rows of 800×300 (3000 tall). The window is half the
/// design size, so one screen pixel is two UI units.
/// </summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly HeadlessHost _headless = new(width: 540, height: 1080);
    private readonly UIRoot _root;
    private readonly ScrollView _view;
    private readonly List<string> _clicks = [];

    public ScrollViewTests()
    {
        _root = UIRoot.Create(_headless.Host);
        var viewport = _root.SceneObject.CreateChild("list");
        viewport.LocalPosition = new Vector2(100, 200);
        viewport.AddComponent(new Panel { Depth = 1, ClipRect = new RectF(0, 0, 800, 1000) });
        _view = viewport.AddComponent(new ScrollView());
        for (int i = 0; i < 10; i++)
        {
            AddRow(i);
        }

        _headless.Step();
    }

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// 0 at the top and negative further down; the far end is 1000 - 3000 = -2000.
    /// </summary>
    private float ContentY => _view.Content.LocalPosition.Y;

    [Fact]
    public void A_drag_that_starts_on_a_row_button_scrolls_and_does_not_click()
    {
        var events = new List<string>();
        _view.OnDragStarted += () => events.Add("started");
        _view.OnDragFinished += () => events.Add("finished");
        _view.OnStoppedMoving += () => events.Add("stopped");
        var start = Screen(new Vector2(500, 850)); // on row 2
        _headless.PointerDown(start);
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 40 pixels make 200 pixels, or 400 UI units of scrolling.
            _headless.PointerMove(start - new Vector2(0, 40 * i));
        }

        Assert.True(_view.IsDragging);
        Assert.Equal(-400, ContentY, 1);
        // Waiting before the release removes the speed; otherwise momentum would carry the list
        // beyond -400.
        HoldStill(start - new Vector2(0, 200));
        _headless.PointerUp(start - new Vector2(0, 200));
        _headless.Advance(1);

        Assert.Empty(_clicks);
        Assert.Equal(-400, ContentY, 1);
        Assert.Equal(["started", "finished", "stopped"], events);

        // The same row still clicks when tapped, at its new place.
        _headless.Click(Screen(new Vector2(500, 850 - 400)));
        Assert.Equal(["row2"], _clicks);
    }

    [Fact]
    public void Momentum_after_a_fling_decays_and_stops_inside_the_bounds()
    {
        int stopped = 0, glides = 0;
        _view.OnStoppedMoving += () => stopped++;
        _view.OnMomentumMove += () => glides++;
        Fling(new Vector2(500, 900), new Vector2(0, -300));
        float released = ContentY;

        var steps = new List<float>();
        float previous = ContentY;
        for (int i = 0; i < 20; i++)
        {
            _headless.Step();
            // The content moves towards negative y, so this order makes a step in the fling's
            // direction positive.
            steps.Add(previous - ContentY);
            previous = ContentY;
        }

        Assert.True(steps[0] > 0, "glides on in the fling's direction");
        // Pairs each step with the next. The small allowance absorbs float rounding, and steps of
        // zero after a stop pass as well.
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second <= p.First + 0.001f), "slows down every frame");
        _headless.Advance(5);

        Assert.True(ContentY < released - 200, $"glided from {released} to {ContentY}");
        Assert.InRange(ContentY, -2000, 0);
        Assert.False(_view.IsMoving);
        Assert.Equal(1, stopped);
        Assert.True(glides > 10);
        _headless.Step();
        // At rest the view must stop asking for frames, or an idle screen would go on being
        // redrawn.
        Assert.False(_headless.Host.NeedsFrame);
    }

    /// <summary>
    /// The first case pulls down from the top, the second pulls up from the bottom. Both pulls are
    /// in UI units, and each rests at the end it started from.
    /// </summary>
    [Theory]
    [InlineData(800, 0)]
    [InlineData(-3200, -2000)]
    public void Pulled_past_an_end_it_resists_then_springs_back_inside(float pull, float rest)
    {
        if (rest < 0)
        {
            _view.SetDragAmount(0, 1);
        }

        float before = ContentY;
        var start = Screen(new Vector2(500, 1100));
        _headless.PointerDown(start);
        for (int i = 1; i <= 8; i++)
        {
            // Halved to turn UI units into pixels, and split into eight equal moves.
            _headless.PointerMove(start + new Vector2(0, pull / 2 * i / 8));
        }

        float overshoot = MathF.Abs(ContentY - rest);
        float fingerPast = MathF.Abs(before + pull - rest);
        // Resistance means the content goes past the end, but by less than half of what the finger
        // covers beyond it.
        Assert.True(overshoot > 0 && overshoot < fingerPast / 2, $"content {overshoot} past the end, finger {fingerPast}");

        HoldStill(start + new Vector2(0, pull / 2));
        _headless.PointerUp(start + new Vector2(0, pull / 2));
        Assert.True(_view.IsMoving);
        _headless.Advance(2);
        Assert.Equal(rest, ContentY);
        Assert.False(_view.IsMoving);
    }

    [Theory]
    [InlineData(ScrollMovement.Vertical, 0, -300)]
    [InlineData(ScrollMovement.Horizontal, -300, 0)]
    [InlineData(ScrollMovement.Unrestricted, -300, -300)]
    public void Movement_restricts_the_drag_to_its_axes(ScrollMovement movement, float x, float y)
    {
        _view.Movement = movement;
        // The rows are exactly as wide as the viewport, so within the bounds there would be no
        // room to move sideways at all.
        _view.RestrictWithinPanel = false;
        // With no drag effect nothing moves the content after the release, so 150 pixels give
        // exactly 300 units on each allowed axis.
        _view.DragEffect = DragEffect.None;
        var start = Screen(new Vector2(500, 900));
        _headless.Drag(start, start - new Vector2(150, 150), steps: 5);
        Assert.Equal(new Vector2(x, y), _view.Content.LocalPosition);
    }

    /// <summary>
    /// One notch is 120 units and a negative turn scrolls down. Turns add up, so -2 and 1 give -240
    /// + 120 = -120. At the top an upward turn does nothing, and 20 notches, 2400 units, stop at
    /// -2000.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -1 }, -120)]
    [InlineData(new float[] { -2, 1 }, -120)]
    [InlineData(new float[] { 1 }, 0)]
    [InlineData(new float[] { -20 }, -2000)]
    public void The_wheel_scrolls_within_the_bounds(float[] turns, float expected)
    {
        foreach (float turn in turns)
        {
            _headless.Wheel(turn, Screen(new Vector2(500, 900)));
        }

        // Read without a step in between: the wheel moves the content at once and leaves no motion
        // behind.
        Assert.Equal(expected, ContentY);
        Assert.False(_view.IsMoving);
    }

    [Fact]
    public void Reset_returns_to_the_start_and_short_content_rests_at_the_pivot()
    {
        _view.SetDragAmount(0, 0.5f);
        Assert.Equal(-1000, ContentY);
        _view.ResetPosition();
        Assert.Equal(0, ContentY);

        // The pivot decides which end counts as the start, so the same reset now goes to the
        // bottom.
        _view.ContentPivot = new Vector2(0, 1);
        _view.ResetPosition();
        Assert.Equal(-2000, ContentY);

        // Two rows are shorter than the viewport: bottom pivot rests them on the bottom edge, and they do not drag.
        foreach (var row in _view.Content.Children.Skip(2).ToArray())
        {
            row.SetActive(false);
        }

        _view.DisableDragIfFits = true;
        _view.ResetPosition();
        // Two rows are 600 tall in a viewport of 1000, so the content starts 400 down to touch the
        // bottom edge.
        Assert.Equal(400, ContentY);
        Assert.True(_view.ContentFits);
        var start = Screen(new Vector2(500, 900));
        _headless.Drag(start, start - new Vector2(0, 200));
        Assert.Equal(400, ContentY);
    }

    [Fact]
    public void A_disabled_view_does_not_scroll()
    {
        _view.Enabled = false;
        var start = Screen(new Vector2(500, 900));
        _headless.Drag(start, start - new Vector2(0, 200));
        _headless.Wheel(-1, start);
        Assert.Equal(0, ContentY);
    }

    [Fact]
    public void The_scroll_bar_shows_the_visible_share_and_moves_the_list()
    {
        var barObject = _root.SceneObject.CreateChild("bar");
        barObject.LocalPosition = new Vector2(920, 200);
        var bar = barObject.AddComponent(new ScrollBar { Size = new Vector2(20, 1000), Pivot = Vector2.Zero, Depth = 5 });
        barObject.AddComponent(new WidgetCollider());
        _view.VerticalScrollBar = bar;
        // Refreshes the bar now that it is attached: its size is the visible share, 1000 / 3000.
        _view.UpdateContentBounds();
        Assert.Equal(1 / 3f, bar.BarSize, 3);
        Assert.Equal(0, bar.Value);

        _headless.Wheel(-5, Screen(new Vector2(500, 900)));
        // Five notches scroll 600 of the 2000 units there are to scroll, which is 0.3.
        Assert.Equal(0.3f, bar.Value, 3);

        // Dragging the thumb to the bottom of the track scrolls to the end.
        var thumb = bar.ThumbRect.Center;
        // The drag is longer than the way left on the track, so the value must stop at 1.
        _headless.Drag(_root.UIToScreen(thumb), _root.UIToScreen(thumb + new Vector2(0, 1000)));
        Assert.Equal(1, bar.Value);
        Assert.Equal(-2000, ContentY);

        var recorder = new RecordingRenderer();
        _headless.Render(recorder);
        Assert.Contains(recorder.Calls, c => c.Kind == "FillRoundedRect" && c.PixelRect.Bottom == (200 + 1000) / 2f);
    }

    private void AddRow(int i)
    {
        var row = _view.Content.CreateChild($"row{i}");
        // A widget is centred on its object, so row i spans x 0 to 800 and y 300 × i to 300 × (i +
        // 1) within the content.
        row.LocalPosition = new Vector2(400, 150 + (300 * i));
        row.AddComponent(new Widget { Size = new Vector2(800, 300) });
        row.AddComponent(new WidgetCollider());
        row.AddComponent(new Clicker(_clicks));
    }

    private Vector2 Screen(Vector2 ui) => _root.UIToScreen(ui);

    /// <summary>
    /// Ends without a pause, so the speed at release is what starts the glide.
    /// </summary>
    private void Fling(Vector2 fromUi, Vector2 byUi)
    {
        var from = Screen(fromUi);
        var to = Screen(fromUi + byUi);
        _headless.Drag(from, to, steps: 3);
    }

    private void HoldStill(Vector2 at)
    {
        for (int i = 0; i < 10; i++)
        {
            _headless.PointerMove(at);
        }
    }

    /// <summary>
    /// Stands in for a button: it handles the press as well as the click, so the view has to take
    /// the drag over from a row that was already pressed.
    /// </summary>
    private sealed class Clicker(List<string> clicks) : Component, IClickHandler, IPressHandler
    {
        public void OnClick(PointerEventData e) => clicks.Add(Name);

        public void OnPress(PointerEventData e)
        {
        }
    }
}

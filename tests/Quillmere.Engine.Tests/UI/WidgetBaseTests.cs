/*
 * Checks widget layout, clipping, visibility and alpha under a UI root on a headless window of 540
 * × 1080. The constructor creates the root and runs one step; tests then hang widgets below it
 * through Add, change anchors, the window size or the tree, and read rectangles in UI units.
 * Drawing is observed by rendering into a RecordingRenderer and finding a widget's calls by its
 * colour, which is why the colours matter.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

public sealed class WidgetBaseTests : IDisposable
{
    private readonly HeadlessHost _headless = new(width: 540, height: 1080);
    private readonly UIRoot _root;

    public WidgetBaseTests()
    {
        _root = UIRoot.Create(_headless.Host);
        _headless.Step();
    }

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// The sizes follow from one scale, the larger of the two ratios to a design of 1080 × 2160 in
    /// portrait or 2160 × 1080 in landscape. For 400 × 1000 the ratios are 2.7 and 2.16, so 2.7
    /// gives 1080 × 2700; for 1280 × 720 they are 1.6875 and 1.5, giving 2160 × 1215. The shown
    /// area is thus at least the design size.
    /// </summary>
    [Theory]
    [InlineData(540, 1080, 1080, 2160)]
    [InlineData(1080, 1080, 2160, 2160)]
    [InlineData(400, 1000, 1080, 2700)]
    [InlineData(1280, 720, 2160, 1215)]
    [InlineData(1920, 720, 2880, 1080)]
    public void Root_fits_the_design_size_to_the_window(int w, int h, float uiWidth, float uiHeight)
    {
        _headless.Resize(w, h);
        Assert.Equal(new Vector2(uiWidth, uiHeight), _root.ActiveSize);
        Assert.Equal(new Vector2(0, 0), _root.ScreenToUI(Vector2.Zero));
        var bottomRight = _root.ScreenToUI(new Vector2(w, h));
        Assert.Equal(uiWidth, bottomRight.X, 2);
        Assert.Equal(uiHeight, bottomRight.Y, 2);
    }

    [Fact]
    public void Anchors_follow_the_root_from_portrait_to_landscape()
    {
        var bar = Add("bar");
        bar.SetAnchor(_root.SceneObject, left: 20, top: 0, right: 20, bottom: 0);
        // Both vertical edges now hang from the root's bottom, since share 1 is the full height:
        // 2160 − 200 = 1960 for the top. The width is 1080 less 20 on either side.
        bar.TopAnchor.Set(_root.SceneObject, 1, -200);
        bar.BottomAnchor.Set(_root.SceneObject, 1, 0);
        bar.UpdateAnchors();
        Assert.Equal(new RectF(20, 1960, 1040, 200), bar.WorldRect);

        _headless.Resize(1280, 720);
        // The root is now 2160 × 1215, so the top is 1215 − 200 = 1015. No UpdateAnchors call is
        // made here: the resize itself must lay the bar out again.
        Assert.Equal(new RectF(20, 1015, 2120, 200), bar.WorldRect);
    }

    [Fact]
    public void Anchors_given_per_edge_land_on_their_edges_and_apply_when_asked()
    {
        var panel = Add("panel");
        RectF before = panel.WorldRect;
        // The pairs are share and offset for left, top, right and bottom, in that order. Top is
        // 0.5 × 2160 − 100 = 980, right is 0.25 × 1080 + 30 = 300 and bottom is 2160 − 40 = 2120,
        // hence a size of 280 × 1140.
        panel.SetAnchor(_root.SceneObject, (0, 20), (0.5f, -100), (0.25f, 30), (1, -40));
        Assert.Equal(before, panel.WorldRect);

        panel.UpdateAnchors();
        Assert.Equal(new RectF(20, 980, 280, 1140), panel.WorldRect);
    }

    [Fact]
    public void An_anchored_side_keeps_the_size_and_reset_keeps_the_place()
    {
        var badge = Add("badge");
        badge.Size = new Vector2(100, 50);
        // With one side anchored the widget is moved, not stretched: the right edge goes to 1080 −
        // 10 = 1070 and the left to 970.
        badge.RightAnchor.Set(_root.SceneObject, 1, -10);
        badge.UpdateAnchors();
        Assert.Equal(new RectF(970, badge.WorldRect.Y, 100, 50), badge.WorldRect);

        badge.SceneObject.LocalPosition += new Vector2(-100, 0);
        // Takes new offsets from where the badge now stands. Without this the update would pull it
        // back to 970.
        badge.ResetAnchors();
        badge.UpdateAnchors();
        Assert.Equal(870, badge.WorldRect.X);

        badge.ReleaseAnchors();
        // The root doubles in width to 2160; a badge still anchored would move to 1950.
        _headless.Resize(1280, 720);
        Assert.Equal(870, badge.WorldRect.X);
    }

    [Fact]
    public void Keep_aspect_derives_the_other_side()
    {
        var w = Add("photo");
        // The ratio is width over height, so 300 gives 300 / 2 and a height of 100 gives 100 × 2.
        w.AspectRatio = 2;
        w.KeepAspect = AspectMode.BasedOnWidth;
        w.Width = 300;
        Assert.Equal(150, w.Height);
        w.KeepAspect = AspectMode.BasedOnHeight;
        w.Height = 100;
        Assert.Equal(200, w.Width);
    }

    [Fact]
    public void Clipping_hides_widgets_outside_the_panel_and_their_hits()
    {
        var clipObject = _root.SceneObject.CreateChild("list");
        var panel = clipObject.AddComponent(new Panel { Depth = 1, ClipRect = new RectF(0, 0, 500, 500) });
        var inside = Add("inside", clipObject, new Vector2(100, 100));
        var outside = Add("outside", clipObject, new Vector2(100, 900));
        inside.SceneObject.AddComponent(new WidgetCollider());
        outside.SceneObject.AddComponent(new WidgetCollider());
        _headless.Step();

        var recorder = new RecordingRenderer();
        _headless.Render(recorder);
        // Add derives the green part from the length of the name, 6 here and 7 for "outside", so
        // the filter matches the first widget's calls and not the second's.
        Assert.Single(recorder.Calls, c => c.Kind == "FillRect" && c.Color == inside.Color);
        // Clipping leaves the panel's widget list alone; both widgets still belong to it.
        Assert.Equal(2, panel.CollectWidgets().Count);

        Assert.NotNull(_headless.Host.Colliders.HitTest(_root.UIToScreen(new Vector2(100, 100))));
        Assert.Null(_headless.Host.Colliders.HitTest(_root.UIToScreen(new Vector2(100, 900))));
    }

    [Fact]
    public void Only_widgets_active_down_the_whole_chain_are_drawn()
    {
        // Each case hides (or not) a widget three levels below a panel, under its own nested panel or the root's.
        (string Case, Action<SceneObject, SceneObject, Box> Change, bool Drawn)[] cases =
        [
            ("nothing hidden", (_, _, _) => { }, true),
            ("its grandparent inactive", (grandparent, _, _) => grandparent.SetActive(false), false),
            ("its parent inactive", (_, parent, _) => parent.SetActive(false), false),
            ("its own object inactive", (_, _, box) => box.SceneObject.SetActive(false), false),
            ("the widget disabled", (_, _, box) => box.Enabled = false, false),
            ("its grandparent off and on again", (grandparent, _, _) => { grandparent.SetActive(false); grandparent.SetActive(true); }, true),
        ];
        foreach (bool nestedPanel in new[] { false, true })
        {
            foreach (var (name, change, drawn) in cases)
            {
                var grandparent = _root.SceneObject.CreateChild("grandparent");
                if (nestedPanel)
                {
                    grandparent.AddComponent(new Panel { Depth = 2 });
                }

                var parent = grandparent.CreateChild("parent");
                var box = Add("box", parent);
                box.Color = Color.FromRgb(200, 100, 50);
                // The box is taken in while visible, and no step follows the change, so rendering
                // itself must respect the new state.
                _headless.Step();
                change(grandparent, parent, box);
                var recorder = new RecordingRenderer();
                _headless.Render(recorder);
                Assert.True(drawn == recorder.Calls.Any(c => c.Color == box.Color), $"{name}, {(nestedPanel ? "its own panel" : "the root's panel")}");
                // The cases share one colour, so a box left over from this case would count as
                // drawn in the next.
                grandparent.Destroy();
                _headless.Step();
            }
        }
    }

    [Fact]
    public void Panel_alpha_multiplies_down_the_tree()
    {
        // The root's panel, the nested panel and the widget multiply: 0.5 × 0.5 × 0.8 = 0.2.
        _root.Panel.Alpha = 0.5f;
        var nested = _root.SceneObject.CreateChild("nested").AddComponent(new Panel { Alpha = 0.5f });
        var w = Add("w", nested.SceneObject);
        w.Alpha = 0.8f;
        Assert.Equal(0.2f, w.FinalAlpha, 4);
    }

    private Box Add(string name, SceneObject? parent = null, Vector2? at = null)
    {
        var o = (parent ?? _root.SceneObject).CreateChild(name);
        o.LocalPosition = at ?? Vector2.Zero;
        return o.AddComponent(new Box { Size = new Vector2(100, 100), Color = Color.FromRgb(10, (byte)name.Length, 30) });
    }

    private sealed class Box : Widget
    {
        protected internal override void OnDraw(IRenderer renderer, float alpha) => renderer.FillRect(WorldRect, Color.MultiplyAlpha(alpha));
    }
}

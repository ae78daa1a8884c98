/*
 * Drives a headless host with simulated pointer input and checks which objects the camera, the
 * colliders and the event dispatch pick. The constructor places a camera so that world and screen
 * coordinates coincide, which lets a test use one pair of numbers for both a box and a pointer.
 * Tests build targets with Box, attach a Recorder where handlers are wanted, move the pointer, and
 * compare the shared event list with the expected order. xUnit makes a new instance for each test,
 * so host and list start fresh.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Core;

/// <summary>A 100×200 window seen by a camera whose world unit is one pixel, origin at the top-left.</summary>
public sealed class PointerTests : IDisposable
{
    private readonly HeadlessHost _headless = new(width: 100, height: 200);
    private readonly List<string> _events = [];

    public PointerTests()
    {
        // The size is half the visible height: 100 gives 200 units over 200 pixels, one pixel per
        // unit. Centring the camera at (50, 100) then puts world (0, 0) at the window's corner.
        var cam = Host.CreateObject("camera");
        cam.LocalPosition = new Vector2(50, 100);
        cam.AddComponent(new Camera { OrthographicSize = 100 });
    }

    private GameHost Host => _headless.Host;

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Camera_converts_between_world_viewport_and_screen()
    {
        var cam = Host.FindObjectOfType<Camera>()!;
        Assert.Equal(new Vector2(25, 50), cam.WorldToScreenPoint(new Vector2(25, 50)));
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.WorldToViewportPoint(new Vector2(50, 100)));

        // Half the size shows 100 units over the same 200 pixels, hence 2 pixels per unit. The
        // viewport is now the right half, x from 50 to 100, so the camera's centre lands at x =
        // 75.
        cam.OrthographicSize = 50;
        cam.ViewportRect = new(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Vector2(75, 100), cam.WorldToScreenPoint(new Vector2(50, 100)));
        Assert.Equal(new Vector2(50, 100), cam.ScreenToWorldPoint(cam.ViewportToScreenPoint(new Vector2(0.5f, 0.5f))));
        Assert.Equal(2f, cam.PixelsPerUnit);
    }

    [Fact]
    public void Hit_test_honours_layer_mask_and_depth_topmost_first()
    {
        Box("low", new(50, 50), depth: 1);
        var high = Box("high", new(50, 50), depth: 5);
        Box("other-layer", new(50, 50), depth: 9, layer: 3);

        // No mask is given, so the box on layer 3 counts and its depth of 9 puts it first.
        var all = Host.Colliders.HitTestAll(new Vector2(50, 50));
        Assert.Equal(["other-layer", "high", "low"], all.Select(h => h.SceneObject.Name));
        // Mask 1 has only bit 0 set, which admits layer 0 and leaves out layer 3 despite its
        // greater depth.
        Assert.Equal("high", Host.Colliders.HitTest(new Vector2(50, 50), layerMask: 1)!.Value.SceneObject.Name);
        Assert.Null(Host.Colliders.HitTest(new Vector2(5, 190)));

        high.SceneObject.SetActive(false);
        Assert.Equal("low", Host.Colliders.HitTest(new Vector2(50, 50), layerMask: 1)!.Value.SceneObject.Name);
    }

    [Fact]
    public void Press_release_click_and_hover_reach_the_object_under_the_pointer()
    {
        Box("button", new(50, 50)).SceneObject.AddComponent(new Recorder(_events));

        _headless.PointerMove(new Vector2(50, 50));
        // The box spans 40 to 60 on both axes, so (52, 52) is still inside and no second hover
        // event is expected.
        _headless.Click(new Vector2(52, 52));
        _headless.PointerMove(new Vector2(90, 190));

        Assert.Equal(["hover:True", "press", "release", "click", "hover:False"], _events);
    }

    [Fact]
    public void A_drag_goes_to_the_pressed_object_and_is_not_a_click()
    {
        Box("list", new(50, 50)).SceneObject.AddComponent(new Recorder(_events));

        // 100 pixels in 4 steps give a delta of 25 each. The first step already reaches y = 75,
        // past the box's edge at 60, so the later drags arrive only because the press fixed the
        // target.
        _headless.Drag(new Vector2(50, 50), new Vector2(50, 150), steps: 4);

        // The moment at which hover ends during the drag is left open by filtering it out; release
        // must still come before drag-end.
        Assert.Equal(["hover:True", "press", "drag-start", "drag:25", "drag:25", "drag:25", "drag:25", "release", "drag-end"], _events.Where(e => e != "hover:False"));
    }

    [Fact]
    public void Releasing_off_the_pressed_object_is_no_click_and_events_bubble_to_a_handling_parent()
    {
        // The row has handlers but no collider and the label has a collider but no handlers, so
        // each event must be found on the child and passed up.
        var parent = Host.CreateObject("row");
        parent.AddComponent(new Recorder(_events));
        var child = Box("label", new(50, 50));
        child.SceneObject.SetParent(parent);

        _headless.Click(new Vector2(50, 50));
        _headless.PointerDown(new Vector2(50, 50));
        // y = 111 lies below the label's edge at 60: the pressed target still gets its release,
        // but no click follows.
        _headless.PointerUp(new Vector2(50, 51 + 60));

        Assert.Equal(["press", "release", "click", "press", "release"], _events.Where(e => !e.StartsWith("hover", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        Box("button", new(50, 50)).SceneObject.AddComponent(new Recorder(_events));
        // Both events are queued before the single Step, so a host that looked only at the
        // pointer's final state would miss the press.
        _headless.Input.QueuePointerDown(0, new Vector2(50, 50));
        _headless.Input.QueuePointerUp(0, new Vector2(50, 50));
        _headless.Step();
        Assert.Contains("click", _events);
    }

    private BoxCollider2D Box(string name, Vector2 center, int depth = 0, int layer = 0)
    {
        var o = Host.CreateObject(name);
        o.Layer = layer;
        o.LocalPosition = center;
        return o.AddComponent(new BoxCollider2D { Size = new Vector2(20, 20), Depth = depth });
    }

    private sealed class Recorder(List<string> events) : Component, IPressHandler, IReleaseHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IHoverHandler
    {
        public void OnPress(PointerEventData e) => events.Add("press");

        public void OnRelease(PointerEventData e) => events.Add("release");

        public void OnClick(PointerEventData e) => events.Add("click");

        public void OnDragStart(PointerEventData e) => events.Add("drag-start");

        /// <summary>
        /// Invariant formatting keeps the expected strings the same under any machine culture.
        /// </summary>
        public void OnDrag(PointerEventData e) => events.Add(FormattableString.Invariant($"drag:{e.Delta.Y}"));

        public void OnDragEnd(PointerEventData e) => events.Add("drag-end");

        public void OnHover(bool isOver, PointerEventData e) => events.Add(FormattableString.Invariant($"hover:{isOver}"));
    }
}

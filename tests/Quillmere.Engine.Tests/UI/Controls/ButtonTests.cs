/*
 * Tests Button by sending pointer and key input through a headless host, then reading handler
 * logs, colours and sprite names. xUnit creates a new instance of the class for each test, so each
 * gets its own KitHost, which Dispose releases. MakeButton places a button on a coloured Box.
 * Colour changes are animated, so tests advance half a second before comparing final colours.
 */
using System.Numerics;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Engine.Tests.UI.Controls;

public sealed class ButtonTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The button is a component on the box's own object, so it colours that box and takes its
    /// clicks. One step runs before returning, so that new objects have had a frame before input
    /// arrives.
    /// </summary>
    private (Box Box, Button Button) MakeButton(Vector2 center, bool enterKey = false)
    {
        var box = _kit.Add(new Box { CornerRadius = Theme.Radius.Medium }, center, new Vector2(300, 120));
        var button = box.SceneObject.AddComponent(new Button { EnterKey = enterKey });
        _kit.Headless.Step();
        return (box, button);
    }

    [Fact]
    public void Click_list_runs_in_order_and_a_removal_during_a_click_waits_for_the_next_click()
    {
        var (box, button) = MakeButton(new Vector2(540, 500));
        var log = new List<string>();
        Button? seen = null;
        Action<Button> a = _ => log.Add("a");
        Action<Button> c = _ => log.Add("c");
        Action<Button> b = clicked =>
        {
            log.Add("b");
            seen = clicked;
            // At this point a has run and c has not. Since c is still logged, a click must run the
            // list as it stood when the click began.
            clicked.OnClick.Remove(a);
            clicked.OnClick.Remove(c);
        };
        button.OnClick.Add(a);
        button.OnClick.Add(b);
        button.OnClick.Add(c);

        _kit.Click(box);
        Assert.Equal(["a", "b", "c"], log);
        Assert.Same(button, seen);

        log.Clear();
        _kit.Click(box);
        Assert.Equal(["b"], log);

        Action plain = () => log.Add("plain");
        button.OnClick.Add(plain);
        _kit.Click(box);
        // Remove must find the parameterless handler by the same delegate that was added, and
        // reports whether it did.
        Assert.True(button.OnClick.Remove(plain));
        _kit.Click(box);
        // The log was last cleared before the second click, so it holds b, then b and plain, then
        // b again after the removal.
        Assert.Equal(["b", "b", "plain", "b"], log);

        button.OnClick.Clear();
        log.Clear();
        _kit.Click(box);
        Assert.Empty(log);
    }

    [Fact]
    public void A_sprite_target_takes_the_sprite_name_of_each_state()
    {
        var atlas = Quillmere.Engine.UI.Images.Atlas.Load(_kit.Services.Resources, "ui");
        var sprite = _kit.Add(new Quillmere.Engine.UI.Images.Sprite { Atlas = atlas, SpriteName = "circle" }, new Vector2(540, 500), new Vector2(200, 200));
        var button = sprite.SceneObject.AddComponent(new Button { NormalSprite = "circle", PressedSprite = "ring", DisabledSprite = "square" });
        _kit.Headless.Step();

        _kit.Headless.PointerDown(_kit.ScreenOf(sprite));
        // Sprite names change at once, without the wait that colours need.
        Assert.Equal("ring", sprite.SpriteName);
        _kit.Headless.PointerUp(_kit.ScreenOf(sprite));
        Assert.Equal("circle", sprite.SpriteName); // no hover sprite: the normal one
        button.IsEnabled = false;
        Assert.Equal("square", sprite.SpriteName);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_still_run()
    {
        var (box, button) = MakeButton(new Vector2(540, 500));
        int after = 0;
        // The throwing handler is added first, so the second runs only if the exception is caught
        // for each handler separately.
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        button.OnClick.Add(() => after++);

        _kit.Click(box);

        Assert.Equal(1, after);
        Assert.Contains(_kit.Headless.Log!.Entries, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_shows_the_disabled_look()
    {
        var (box, button) = MakeButton(new Vector2(540, 500), enterKey: true);
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        button.IsEnabled = false;
        _kit.Headless.Advance(0.5);

        _kit.Click(box);
        // This button also answers Enter, so disabling has to block both the pointer and the key.
        _kit.Press(Key.Enter);
        Assert.Equal(0, clicks);
        Assert.Equal(Theme.Primary.Disabled, box.Color);

        button.IsEnabled = true;
        _kit.Click(box);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_static_button_wears_the_look_a_built_button_takes_in_that_state_and_has_no_behaviour()
    {
        var live = ControlBuilder.Button(_kit.Root.SceneObject, "Live", Theme.Secondary);
        // The static twin is given the disabled state directly, while the live button has to reach
        // it through IsEnabled and its transition.
        var still = ControlBuilder.StaticButton(_kit.Root.SceneObject, "Still", ControlState.Disabled, Theme.Secondary);
        live.IsEnabled = false;
        _kit.Headless.Advance(0.5);

        var liveBox = live.SceneObject.GetComponent<Box>()!;
        Assert.Equal(liveBox.Color, still.Color);
        Assert.Equal(liveBox.Size, still.Size);
        Assert.Equal(live.Label!.Color, still.SceneObject.Find("Label")!.GetComponent<Label>()!.Color);
        Assert.Equal(Theme.Secondary.DisabledText, live.Label.Color);
        Assert.Null(still.SceneObject.GetComponent<Button>());
    }

    [Fact]
    public void Pressed_and_hover_looks_follow_the_pointer()
    {
        var (box, button) = MakeButton(new Vector2(540, 500));
        Assert.Equal(Theme.Primary.Normal, box.Color);

        _kit.Headless.PointerDown(_kit.ScreenOf(box));
        _kit.Headless.Advance(0.5);
        Assert.Equal(ControlState.Pressed, button.State);
        Assert.Equal(Theme.Primary.Pressed, box.Color);

        // Released over the button: the mouse still hovers it.
        _kit.Headless.PointerUp(_kit.ScreenOf(box));
        _kit.Headless.Advance(0.5);
        Assert.Equal(Theme.Primary.Hover, box.Color);

        // This point is far outside the button, so the hover ends.
        _kit.Headless.PointerMove(new Vector2(5, 5));
        _kit.Headless.Step();
        Assert.NotEqual(Theme.Primary.Normal, box.Color); // the change is a short transition, not a jump
        _kit.Headless.Advance(0.5);
        Assert.Equal(Theme.Primary.Normal, box.Color);
        // Once the transition is over the host must stop asking for frames, or an idle screen
        // would keep redrawing.
        Assert.False(_kit.Host.NeedsFrame);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void Enter_clicks_the_default_button_only_while_it_is_active_and_no_field_takes_the_submit(Key enter)
    {
        var (_, defaultButton) = MakeButton(new Vector2(540, 400), enterKey: true);
        var (_, other) = MakeButton(new Vector2(540, 700));
        int defaults = 0, others = 0;
        defaultButton.OnClick.Add(() => defaults++);
        other.OnClick.Add(() => others++);

        _kit.Press(enter);
        Assert.Equal((1, 0), (defaults, others));

        var field = _kit.Add(new InputField(), new Vector2(540, 1000));
        // The handler does nothing, but it gives the field a submit of its own. Clicking the field
        // focuses it, so Enter goes there and the count stays at 1.
        field.OnSubmit.Add(() => { });
        _kit.Click(field);
        _kit.Press(enter);
        Assert.Equal(1, defaults);

        // The blur comes first, so that the focused field cannot be what stops Enter and only the
        // inactive button is tested.
        field.Blur();
        defaultButton.SceneObject.SetActive(false);
        _kit.Press(enter);
        Assert.Equal(1, defaults);
    }
}

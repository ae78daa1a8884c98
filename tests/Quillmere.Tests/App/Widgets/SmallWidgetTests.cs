/*
 * Checks small reusable widgets one by one: a two-label switch, fade-in, the coin pill, particle
 * bursts, links, scale and anchor tweens, the shine and the title bar. Tests build their widget
 * under the rig's screen, usually run a frame so that it starts, then click or advance the clock
 * and read back state, sounds or draw calls. The shine tests go further: BandNow finds the band of
 * light in a recorded render, and RunUntilQuiet imitates an idle window, so they can tell when
 * frames are asked for as well as what is drawn.
 */
using System.Numerics;
using Components;
using Components.Widgets;
using Crossword.Hints;
using Mediators;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Tweens;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App.Widgets;

/// <summary>The small template widgets, driven through the pointer and the clock.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private SceneObject Screen => _rig.Screen.SceneObject;

    /// <summary>
    /// Runs a single frame, which new components need in order to start and lay themselves out.
    /// </summary>
    private void Frame() => _rig.Headless.Step();

    // ---- Two-label toggle ----

    private (ShowToggleButton Switch, Label Mine, Label All, List<bool> Heard) BuildSwitch()
    {
        Button button = ControlBuilder.Button(Screen, "Show", size: new Vector2(400, 120));
        button.SceneObject.LocalPosition = new Vector2(540, 600);
        // The Toggle holds the value; the test of a switch without one shows that SetValue is then
        // ignored.
        button.SceneObject.AddComponent(new Toggle());
        Label mine = button.SceneObject.CreateChild("Mine").AddComponent(new Label { Text = "My puzzles" });
        Label all = button.SceneObject.CreateChild("All").AddComponent(new Label { Text = "All puzzles" });
        var toggle = button.SceneObject.AddComponent(new ShowToggleButton { ShowMineLabel = mine, ShowAllLabel = all });
        var heard = new List<bool>();
        toggle.ToggleChange += heard.Add;
        // The frame comes before the tuple is returned, so callers can use the switch's button and
        // click it at once.
        Frame();
        return (toggle, mine, all, heard);
    }

    [Fact]
    public void The_two_label_switch_shows_one_caption_per_value_and_tells_each_change()
    {
        var (toggle, mine, all, heard) = BuildSwitch();
        Button button = toggle.button!;

        _rig.Click(button);
        // Read before the second click, which swaps the captions again.
        bool mineAfterFirst = mine.SceneObject.ActiveSelf, allAfterFirst = all.SceneObject.ActiveSelf;
        _rig.Click(button);
        // The second click has already left the value at false, so this is no change and must not
        // be heard. The next call does change it.
        toggle.SetValue(false);
        toggle.SetValue(true);

        Assert.Equal((true, false), (mineAfterFirst, allAfterFirst));
        // First click true, second click false, SetValue(false) silent, SetValue(true) heard:
        // three entries from four actions.
        Assert.Equal([true, false, true], heard);
        Assert.Equal((true, false), (mine.SceneObject.ActiveSelf, all.SceneObject.ActiveSelf));
        // Two sounds for two clicks: values set from code are silent.
        Assert.Equal(["click-tap-01", "click-tap-01"], _rig.SoundsPlayed);
    }

    [Fact]
    public void The_two_label_switch_without_a_toggle_ignores_a_value()
    {
        Label mine = Screen.CreateChild("Mine").AddComponent(new Label { Text = "Mine" });
        var toggle = Screen.CreateChild("Switch").AddComponent(new ShowToggleButton { ShowMineLabel = mine });
        var heard = new List<bool>();
        toggle.ToggleChange += heard.Add;

        // There is no Toggle on the object, so nothing can hold the value: no event, and the
        // caption stays as it was.
        toggle.SetValue(true);

        Assert.Empty(heard);
        Assert.True(mine.SceneObject.ActiveSelf);
    }

    // ---- Fade-in starter ----

    public static TheoryData<string, bool, float, float> FadeCases => new()
    {
        // what draws the object, hide at start, alpha on the first frame, alpha once the tween has run
        { "widget", true, 0, 1 },
        { "panel", true, 0, 1 },
        { "widget", false, 1, 1 },

        // Nothing would bring these back, so they are not hidden.
        { "child widget", true, 1, 1 },
        { "widget without tween", true, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(FadeCases))]
    public void A_fade_in_object_starts_transparent_only_when_its_tween_brings_it_in(string drawn, bool hideAtStart, float firstAlpha, float laterAlpha)
    {
        SceneObject obj = Screen.CreateChild("Faded");
        // The case name decides what sits where. In "child widget" the object draws nothing itself
        // and its box is one level down; in "panel" the object has a Panel with a box below it;
        // otherwise the box is on the object.
        Box? own = drawn is "widget" or "widget without tween" ? obj.AddComponent(new Box { Size = new Vector2(100) }) : null;
        Panel? panel = drawn == "panel" ? obj.AddComponent(new Panel()) : null;
        Box? child = drawn is "panel" or "child widget" ? obj.CreateChild("Face").AddComponent(new Box { Size = new Vector2(100) }) : null;
        if (drawn != "widget without tween")
        {
            // Added before HideToFadeIn, which hides the object only if a tween is there to bring
            // it back.
            obj.AddComponent(new TweenAlpha { From = 0, To = 1, Duration = 0.5f });
        }

        obj.AddComponent(new HideToFadeIn { HideAtStart = hideAtStart });
        // The panel is asked first because that case has a child box as well, whose own alpha is
        // not the one being faded.
        float Alpha() => panel?.Alpha ?? (own ?? child)!.Alpha;

        Frame();
        float first = Alpha();
        // Runs past the tween's half second, so the later value is the final one.
        _rig.Advance(0.6);

        // The margin of 0.05 allows for the tween having moved a little during the first frame.
        Assert.InRange(first, firstAlpha - 0.05f, firstAlpha + 0.05f);
        Assert.Equal(laterAlpha, Alpha(), 2);
    }

    // ---- Coin balance pill ----

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_balance_pill_is_a_store_button_only_while_it_offers_the_store(bool offered, int opened)
    {
        var size = new Vector2(330, 110);
        CoinBalanceButton balance = CoinBalanceButton.Build(Screen, size);
        balance.SceneObject.LocalPosition = new Vector2(540, 600);
        balance.Show(1234);
        int clicks = 0;
        // The counter stands in for opening the store: it must go up only while the store is
        // offered.
        balance.Button!.OnClick.Add(() => clicks++);
        balance.OfferStore(offered);
        Frame();

        // The click lands on the pill as a whole, not on the plus, so the entire pill has to act
        // as the button.
        _rig.Click(balance.Pill!);
        RectF pill = balance.Pill!.WorldRect, label = balance.CoinsLabel!.WorldRect;

        Assert.Equal(opened, clicks);
        Assert.Equal(offered, balance.Plus!.SceneObject.ActiveInHierarchy);
        Assert.Equal(CoinBalanceButton.BalanceText(1234), balance.CoinsLabel.Text);
        // Offering the store or not must leave the pill's size alone; only the room inside is
        // shared out differently.
        Assert.Equal(size, pill.Size);

        // The plus takes the pill's last 86 units (at the standard height); without it the balance reaches into them.
        float plusRoom = 86 * size.Y / CoinBalanceButton.HEIGHT;
        // Comparing with the flag checks both ways: with the store the gap right of the balance is
        // at least the plus's room, without it the gap must be smaller.
        Assert.Equal(offered, pill.Right - label.Right >= plusRoom);
        Assert.InRange(label.Right, pill.Left, pill.Right);
    }

    // ---- Particle bursts ----

    [Theory]
    [InlineData("coins")]
    [InlineData("stars")]
    public void A_burst_runs_its_lifetime_on_the_clock_freezes_when_paused_and_tells_its_end_once(string kind)
    {
        SceneObject obj = Screen.CreateChild("Burst");
        ParticleBurst burst = kind == "coins" ? obj.AddComponent(new CoinBurst { Size = new Vector2(200) }) : obj.AddComponent(new StarTouch { Size = new Vector2(200) });
        // Stars switch their object off when idle and coins do not, which decides both the
        // starting state and the state expected at the end.
        bool hidesWhenIdle = kind == "stars";

        // Hint sparks are built hidden and show themselves; the reward window shows its coins before playing them.
        obj.SetActive(!hidesWhenIdle);
        int finished = 0;
        burst.Finished = () => finished++;

        burst.Play();
        _rig.Advance(burst.Lifetime / 2);
        // Kept for later, since both values change once the burst has ended. For stars it also
        // proves that Play switched the hidden object on.
        bool midway = burst.IsPlaying && obj.ActiveSelf;
        burst.Pause();
        float paused = burst.Time;
        // A full lifetime passes while paused; if the time still ran, the burst would end here.
        _rig.Advance(burst.Lifetime);
        float afterPause = burst.Time;
        burst.Play();
        // Half the lifetime is left, so this runs well past the end and would show a second
        // Finished call.
        _rig.Advance(burst.Lifetime * 1.5);

        Assert.True(midway);
        Assert.Equal(paused, afterPause);
        Assert.False(burst.IsPlaying);
        Assert.Equal(1, finished);

        // Stars hide themselves again at the end, while coins stay active for their owner to deal
        // with.
        Assert.Equal(!hidesWhenIdle, obj.ActiveSelf);
    }

    // ---- Link button and tappable link text ----

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void A_link_button_opens_its_address_with_the_click_sound(string url, bool opens)
    {
        var box = Screen.CreateChild("Link").AddComponent(new Box { Size = new Vector2(300, 100) });
        box.SceneObject.LocalPosition = new Vector2(540, 900);
        // The box is no button, so the collider is what lets the pointer hit it.
        box.SceneObject.AddComponent(new WidgetCollider());
        box.SceneObject.AddComponent(new LinkComponent { UrlLink = url });
        Frame();

        _rig.Click(box);

        var opener = (RecordingUrlOpener)_rig.Services.UrlOpener;
        // An empty or blank address opens nothing, and the click must then be silent too.
        Assert.Equal(opens ? [url] : [], opener.Opened);
        Assert.Equal(opens ? ["click-tap-01"] : [], _rig.SoundsPlayed);
    }

    [Fact]
    public void A_tap_on_a_link_in_a_text_hands_its_address_on_and_a_tap_beside_it_does_nothing()
    {
        // The plain words come first so that the label has a stretch at its left which is not a
        // link.
        Label label = Screen.CreateChild("Terms").AddComponent(new Label
        {
            Text = "Plain words first, then the [url=https://example.org/terms]terms[/url].",
            Size = new Vector2(900, 120),
            FontSize = 48,
        });
        label.SceneObject.LocalPosition = new Vector2(540, 1200);
        label.SceneObject.AddComponent(new WidgetCollider());
        var links = label.SceneObject.AddComponent(new ClickableLinkTextComponent());
        var heard = new List<string>();
        links.SendLinkInfo += heard.Add;
        Frame();
        RectF rect = label.WorldRect;
        // Twenty units in from the left edge falls on the plain words.
        Vector2 beside = new(rect.Left + 20, rect.Center.Y);
        // Finds the link by trying 90 evenly spaced points along the middle line, so the test does
        // not depend on the font's widths. With a width of 900 the points are 10 units apart.
        // First throws if no point hits a link.
        Vector2 onLink = Enumerable.Range(0, 90).Select(i => new Vector2(rect.Left + (i * rect.Width / 90), rect.Center.Y)).First(p => label.LinkAt(p) is not null);

        // LinkAt works in UI units but the pointer in screen pixels, hence the conversion.
        _rig.Headless.Click(_rig.Screen.UIToScreen(beside));
        Assert.Empty(heard);
        _rig.Headless.Click(_rig.Screen.UIToScreen(onLink));

        Assert.Equal(["https://example.org/terms"], heard);
        Assert.Equal(["click-tap-01"], _rig.SoundsPlayed);
    }

    // ---- Settle-back scale ----

    [Fact]
    public void A_pop_settles_back_from_its_largest_scale_once_and_only_once()
    {
        SceneObject obj = Screen.CreateChild("Badge");
        obj.AddComponent(new Box { Size = new Vector2(100) });
        // The pop starts when this tween ends at 0.2 s; PopToScale then uses the same tween again,
        // from 1.5 down to 1 in 0.6 s.
        var tween = obj.AddComponent(new TweenScale { From = Vector2.One, To = new Vector2(1.2f), Duration = 0.2f });
        var pop = obj.AddComponent(new PopToScale { ScaleMax = new Vector2(1.5f) });
        tween.PlayForward();

        // At 0.25 s the settling has run for 0.05 s. An even settle would be at 1.5 - 0.5 * 0.05 /
        // 0.6, about 1.46, which lies in the range checked below.
        _rig.Advance(0.25);
        Vector2 settling = obj.LocalScale;
        // This makes 0.95 s in all, past the 0.8 s that growing and settling take together.
        _rig.Advance(0.7);
        Vector2 settled = obj.LocalScale;
        // Playing the tween again now replays the settling itself and must end at 1 without
        // setting off another pop.
        tween.ResetToBeginning();
        tween.PlayForward();
        _rig.Advance(0.7);

        Assert.InRange(settling.X, 1.3f, 1.5f);
        Assert.Equal(Vector2.One, settled);
        Assert.Equal(Vector2.One, obj.LocalScale);
        // The tween keeps the settling's values, and the check after it shows that no finish
        // handler is left that could start a second one.
        Assert.Equal((new Vector2(1.5f), Vector2.One, 0.6f), (tween.From, tween.To, tween.Duration));
        Assert.Equal(0, tween.OnFinished.Count);
        Assert.Same(tween, pop._TweenScaleEffect);
    }

    // ---- Tween between anchored markers ----

    private (Box Frame, Widget Start, Widget End, SceneObject Mover, MW_AnchorTween Tween) BuildAnchorTween()
    {
        // The pivot at zero puts the frame's origin in its corner, so the markers' local X runs
        // from 0 to the frame's width.
        var frame = Screen.CreateChild("Frame").AddComponent(new Box { Pivot = Vector2.Zero, Size = new Vector2(1080, 2160) });
        var start = frame.SceneObject.CreateChild("Start").AddComponent(new Box { Size = new Vector2(10) });
        var end = frame.SceneObject.CreateChild("End").AddComponent(new Box { Size = new Vector2(10) });
        // The start marker spans 100 to 110 from the left edge, centre 105. The end marker spans
        // 110 to 100 before the right edge, so its centre is the width less 105: 975 at 1080 wide,
        // 495 at 600.
        start.LeftAnchor.Set(frame.SceneObject, 0, 100);
        start.RightAnchor.Set(frame.SceneObject, 0, 110);
        end.LeftAnchor.Set(frame.SceneObject, 1, -110);
        end.RightAnchor.Set(frame.SceneObject, 1, -100);
        SceneObject mover = frame.SceneObject.CreateChild("Mover");
        mover.AddComponent(new Box { Size = new Vector2(10) });
        // Added switched off, so that nothing moves before the anchor tween has set its ends.
        mover.AddComponent(new TweenPosition { Duration = 0.4f }).Enabled = false;
        var tween = mover.AddComponent(new MW_AnchorTween { StartPoint = start, EndPoint = end });
        return (frame, start, end, mover, tween);
    }

    [Fact]
    public void An_anchor_tween_runs_between_where_its_markers_are_on_the_current_screen()
    {
        var (frame, start, end, mover, anchorTween) = BuildAnchorTween();
        Frame();

        // The frame narrows after the markers were placed; the tween must use where they are now.
        frame.Size = new Vector2(600, 2160);
        // No frame runs between the resize and this call, so the markers have not been laid out
        // again by the host; the call has to bring them up to date itself.
        anchorTween.SetupAnchors();
        // Read before another frame: the mover must already stand on the start marker.
        Vector2 first = mover.LocalPosition;
        // Longer than the tween's 0.4 s, so the mover has arrived.
        _rig.Advance(0.5);

        Assert.Equal(start.SceneObject.LocalPosition.X, first.X, 0);
        Assert.Equal(end.SceneObject.LocalPosition.X, mover.LocalPosition.X, 0);
        // Expects about 495. A tween that kept the old width would end near 975.
        Assert.InRange(end.SceneObject.LocalPosition.X, 480, 500);
    }

    [Fact]
    public void A_portrait_screen_sets_its_anchor_tweens_up_as_it_starts()
    {
        var (_, _, end, mover, anchorTween) = BuildAnchorTween();
        var screen = Screen.CreateChild("Probe").AddComponent(new ScreenProbe());
        // Nothing here calls SetupAnchors: the screen has to do it for the tweens in its list when
        // it starts in the next frame.
        screen.AnchorTweens.Add(anchorTween);

        Frame();
        _rig.Advance(0.5);

        Assert.Equal(end.SceneObject.LocalPosition.X, mover.LocalPosition.X, 0);
    }

    [Fact]
    public void An_anchor_tween_without_both_markers_or_a_tween_stays_put()
    {
        SceneObject mover = Screen.CreateChild("Mover");
        mover.LocalPosition = new Vector2(5, 5);
        // Both markers are set, so it is the missing TweenPosition that keeps the mover where it
        // is.
        var noTween = mover.AddComponent(new MW_AnchorTween { StartPoint = Screen.CreateChild("S").AddComponent(new Box()), EndPoint = Screen.CreateChild("E").AddComponent(new Box()) });

        noTween.SetupAnchors();
        Frame();

        Assert.Equal(new Vector2(5, 5), mover.LocalPosition);
    }

    // ---- Shine ----

    private (ShiningUIElement Shine, RectF Pixels) BuildShiningBadge()
    {
        SceneObject obj = Screen.CreateChild("Pass Badge");
        obj.LocalPosition = new Vector2(540, 1000);
        // The shine needs a sprite on the same object; it turns up as mySprite after the frame
        // below.
        obj.AddComponent(new Sprite { Atlas = UIResources.For(_rig.Host).Atlas("ui"), SpriteName = "coin", Size = new Vector2(300, 200) });
        var shine = obj.AddComponent(new ShiningUIElement());
        Frame();
        RectF world = shine.mySprite!.WorldRect;
        // Both corners are converted to pixels because the band is measured by its PixelRect, and
        // the two must share one unit to be compared.
        Vector2 topLeft = _rig.Screen.UIToScreen(world.Position), bottomRight = _rig.Screen.UIToScreen(world.Position + world.Size);
        return (shine, new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y));
    }

    /// <summary>The light drawn over the sprite in each of <paramref name="frames"/> frames, as the middle of its band.</summary>
    private List<float?> ShineOverFrames(int frames)
    {
        var seen = new List<float?>();
        for (int i = 0; i < frames; i++)
        {
            // At 0.05 s a frame, 60 frames cover three seconds.
            _rig.Advance(0.05);
            seen.Add(BandNow());
        }

        return seen;
    }

    /// <summary>The middle of the band of light drawn now, or null when none is.</summary>
    private float? BandNow()
    {
        var renderer = new RecordingRenderer();
        // Draws once more into a recorder without moving the clock, so looking does not disturb
        // the timing.
        _rig.Headless.Render(renderer);
        // The light is told apart by its look: filled rectangles in pure white that are partly
        // transparent. If several match, the rightmost centre stands for the band.
        var light = renderer.Calls.Where(c => c.Kind == "FillRect" && c.Color.R == 1 && c.Color.G == 1 && c.Color.B == 1 && c.Color.A < 1).ToList();
        return light.Count == 0 ? null : light.Max(c => c.PixelRect.Center.X);
    }

    /// <summary>
    /// Runs frames the way the window does when nobody touches it: at 60 a second while something asks for them, else
    /// at the next timer. Stops where the window would wait for good, or after <paramref name="seconds"/>.
    /// </summary>
    private List<(double Time, float? Band)> RunUntilQuiet(double seconds)
    {
        var frames = new List<(double Time, float? Band)>();
        double end = _rig.Host.Clock.UnscaledTime + seconds;
        while (_rig.Host.Clock.UnscaledTime < end)
        {
            // While something is moving a frame comes after 1/60 s; otherwise the window sleeps
            // until its next timer. Null means neither, so it would sleep for good and the loop
            // ends.
            double? step = _rig.Host.NeedsFrame ? 1.0 / 60 : _rig.Host.SecondsUntilNextTimer;
            if (step is not { } wait)
            {
                break;
            }

            // A timer that is already due gives zero; the small minimum keeps the clock moving, so
            // the loop cannot hang.
            _rig.Headless.Step(Math.Max(wait, 1e-6));
            frames.Add((_rig.Host.Clock.UnscaledTime, BandNow()));
        }

        return frames;
    }

    /// <summary>The start time of each sweep seen in <paramref name="frames"/>: each run of frames with a band.</summary>
    private static List<double> SweepStarts(List<(double Time, float? Band)> frames) =>
        [.. frames.Where((f, i) => f.Band is not null && (i == 0 || frames[i - 1].Band is null)).Select(f => f.Time)];

    /// <summary>
    /// At rest means no frame asked for and no timer kept, so only input or other outside work
    /// could wake the window.
    /// </summary>
    private bool WindowAtRest => !_rig.Host.NeedsFrame && _rig.Host.SecondsUntilNextTimer is null;

    [Fact]
    public void A_shining_sprite_sweeps_a_band_of_light_across_itself_then_rests_until_it_is_switched_off()
    {
        var (shine, pixels) = BuildShiningBadge();

        shine.EnableShine(true);
        List<float?> on = ShineOverFrames(60);
        shine.EnableShine(false);
        List<float?> off = ShineOverFrames(10);

        // Splits the frames into three parts: those before the first band, the first unbroken
        // sweep, and the rest.
        int before = on.TakeWhile(x => x is null).Count();
        float[] sweep = [.. on.Skip(before).TakeWhile(x => x is not null).Select(x => x!.Value)];
        // At 0.05 s a frame this asks for a band within four frames and a sweep that shows in at
        // least ten, about half a second.
        Assert.True(before <= 3 && sweep.Length >= 10, $"the band showed in {sweep.Length} frames after {before}");
        // Pairs each position with the next one; every step must go to the right.
        Assert.True(sweep.Zip(sweep.Skip(1)).All(p => p.Second > p.First), "the band does not move one way");
        // Starting left of the sprite's middle and ending right of it shows that the band really
        // crosses over.
        Assert.True(sweep[^1] > pixels.Left + (pixels.Width / 2) && sweep[0] < pixels.Left + (pixels.Width / 2), "the band does not cross the sprite");
        List<float?> after = [.. on.Skip(before + sweep.Length)];
        Assert.Contains(null, after);
        // After the rest the band has to come back, so the sweep repeats.
        Assert.Contains(after.SkipWhile(x => x is null), x => x is not null);
        // Off must take effect at once, with no sweep allowed to run out.
        Assert.All(off, x => Assert.Null(x));
    }

    [Fact]
    public void A_resting_shine_asks_for_no_frames_until_its_next_sweep_is_due()
    {
        var (shine, _) = BuildShiningBadge();
        // A period is one sweep and the rest after it; the sweep takes the given share of it.
        double period = Theme.Motion.ShinePeriod, sweep = period * Theme.Motion.ShineSweepShare;

        shine.EnableShine(true);
        Frame();
        Assert.True(_rig.Host.NeedsFrame, "a moving band does not ask for the next frame");

        // Jumps in one step to 0.1 s after the sweep's end, well into the rest.
        _rig.Headless.Step(sweep + 0.1);
        Assert.False(_rig.Host.NeedsFrame, "a shine at rest keeps the host running frames");
        // What is left of the period is the period less the sweep and the 0.1 s. NaN stands in for
        // a missing timer, so that the comparison fails instead of throwing.
        Assert.Equal(period - sweep - 0.1, _rig.Host.SecondsUntilNextTimer ?? double.NaN, 3);

        // Steps by exactly the time the timer asked for, which must be enough to start the next
        // sweep.
        _rig.Headless.Step(_rig.Host.SecondsUntilNextTimer!.Value);
        Assert.True(_rig.Host.NeedsFrame, "the next sweep is not woken when it is due");
        Assert.Contains(ShineOverFrames(10), x => x is not null);

        shine.EnableShine(false);
        Frame();
        Assert.Null(_rig.Host.SecondsUntilNextTimer);
        Assert.False(_rig.Host.NeedsFrame, "a shine switched off still asks for frames");
    }

    [Fact]
    public void A_shine_nobody_is_about_for_sweeps_three_times_then_rests_with_no_frames_or_timers()
    {
        var (shine, _) = BuildShiningBadge();
        double period = Theme.Motion.ShinePeriod;

        shine.EnableShine(true);
        Frame();
        // The rhythm is counted from this frame, the first one run after the switch.
        double on = _rig.Host.Clock.UnscaledTime;
        var frames = RunUntilQuiet(60);

        Assert.Equal(Sprite.SweepsWhileAbout, SweepStarts(frames).Count);
        Assert.True(WindowAtRest, "a shine nobody is about for still asks for frames or keeps a timer");
        // The third sweep begins two periods in, so the last frame has to come before three
        // periods are over; a later one would mean a needless wake for a fourth sweep.
        Assert.True(frames[^1].Time < on + (Sprite.SweepsWhileAbout * period), $"the last frame ran {frames[^1].Time - on:0.00} s after the switch");
        Assert.Null(frames[^1].Band);

        // Switched off, input no longer brings it back.
        shine.EnableShine(false);
        _rig.Headless.Input.QueuePointerMove(0, new Vector2(12, 12));
        // Ten periods would leave ample time for a sweep to show if the input had woken the shine.
        Assert.All(RunUntilQuiet(10 * period), f => Assert.Null(f.Band));
        Assert.True(WindowAtRest, "a shine switched off asks for frames after an input");
    }

    public static TheoryData<string> Inputs => ["pointer move", "press", "key", "wheel", "typed text"];

    /// <summary>
    /// Puts one kind of input in the queue, where it waits for the next Step. The point (12, 12) is
    /// far from the badge, so input anywhere must count. Presses and keys are released again, so
    /// nothing stays held.
    /// </summary>
    private void Queue(string input)
    {
        var at = new Vector2(12, 12);
        InputState queue = _rig.Headless.Input;
        switch (input)
        {
            case "pointer move":
                queue.QueuePointerMove(0, at);
                break;
            case "press":
                queue.QueuePointerDown(0, at);
                queue.QueuePointerUp(0, at);
                break;
            case "key":
                queue.QueueKeyDown(Key.LeftShift);
                queue.QueueKeyUp(Key.LeftShift);
                break;
            case "wheel":
                queue.QueueWheel(1);
                break;
            default:
                queue.QueueText("a");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void An_input_wakes_a_resting_shine_for_three_sweeps_on_its_rhythm_never_half_way_through_one(string input)
    {
        var (shine, _) = BuildShiningBadge();
        double period = Theme.Motion.ShinePeriod, sweep = period * Theme.Motion.ShineSweepShare;
        shine.EnableShine(true);
        Frame();
        double on = _rig.Host.Clock.UnscaledTime;
        // Lets the first three sweeps, numbers 0 to 2 of the rhythm, play out until the window
        // sleeps.
        RunUntilQuiet(60);

        // The window sleeps until the input, which comes when a sweep of the rhythm is under way.
        Queue(input);
        // Wakes the window in one step at a third of the way into sweep number 5, had it been
        // running. The time since the switch is subtracted because Step takes a length, not a
        // moment.
        _rig.Headless.Step(on + (5 * period) + (sweep / 3) - _rig.Host.Clock.UnscaledTime);

        // Sweep 5 must not appear from its middle; the shine waits for number 6, and the timer
        // check below expects it at six periods after the switch.
        Assert.Null(BandNow());
        Assert.False(_rig.Host.NeedsFrame, "a shine waiting for its next sweep asks for frames");
        Assert.Equal(on + (6 * period) - _rig.Host.Clock.UnscaledTime, _rig.Host.SecondsUntilNextTimer ?? double.NaN, 3);
        var starts = SweepStarts(RunUntilQuiet(60));
        Assert.Equal(Sprite.SweepsWhileAbout, starts.Count);
        // Woken sweeps must keep the old rhythm, at 6, 7 and 8 periods. Up to a quarter of a sweep
        // late is allowed, as the band begins off the sprite and is seen only on a frame.
        Assert.All(starts.Select((t, i) => t - (on + ((6 + i) * period))), late => Assert.InRange(late, 0, sweep / 4));
        Assert.True(WindowAtRest, "the shine does not rest again once the player has gone");
    }

    [Fact]
    public void An_input_during_a_sweep_lets_it_finish_and_counts_three_more_from_it()
    {
        var (shine, _) = BuildShiningBadge();
        double period = Theme.Motion.ShinePeriod, sweep = period * Theme.Motion.ShineSweepShare;
        shine.EnableShine(true);
        Frame();
        double on = _rig.Host.Clock.UnscaledTime;

        // Stops about half-way through the second sweep, so the input arrives while the band is
        // moving.
        var frames = RunUntilQuiet(period + (sweep / 2));
        Queue("pointer move");
        frames.AddRange(RunUntilQuiet(60));

        // Two sweeps had begun before the input, the second of which finishes, and three more
        // follow: five starts. A sweep broken off and begun again would add to the count.
        Assert.Equal(2 + Sprite.SweepsWhileAbout, SweepStarts(frames).Count);
        // The band enters and leaves off the sprite; across its middle it shows in every frame.
        Assert.DoesNotContain(frames, f => f.Time > on + period + (sweep / 4) && f.Time < on + period + (sweep * 3 / 4) && f.Band is null);
        Assert.True(WindowAtRest, "the shine does not rest once the player has gone");
    }

    [Fact]
    public void The_shine_switch_without_a_sprite_does_nothing()
    {
        var shine = Screen.CreateChild("Bare").AddComponent(new ShiningUIElement());
        Frame();

        // Must pass quietly with no sprite to light up, and mySprite stays null.
        shine.EnableShine(true);

        Assert.Null(shine.mySprite);
        Assert.Equal("_Active", ShiningUIElement.ACTIVE);
    }

    // ---- Title bar ----

    [Fact]
    public void A_title_bar_shows_its_date_and_author_as_they_are_written()
    {
        SceneObject bar = Screen.CreateChild("Title Bar");
        Label date = bar.CreateChild("Date").AddComponent(new Label { Size = new Vector2(900, 80) });
        // Markup is off on this label but left as it comes on the date label, so Init has to give
        // literal text in both situations.
        Label author = bar.CreateChild("Author").AddComponent(new Label { Size = new Vector2(900, 80), SupportMarkup = false });
        var titleBar = bar.AddComponent(new TitleBar { titleDate = date, author = author });

        titleBar.Init("Tuesday [b]5[/b] March", "Ann [i]Lee[/i]");

        // The brackets must come through as characters, with none taken as style tags, and the
        // text must stay on one line.
        Assert.Equal(["Tuesday [b]5[/b] March"], date.Lines);
        Assert.Equal(["Ann [i]Lee[/i]"], author.Lines);
    }

    /// <summary>
    /// Adds nothing of its own, so what the anchor tween test sees is the behaviour of
    /// BaseSceneMediator.
    /// </summary>
    private sealed class ScreenProbe : BaseSceneMediator
    {
    }
}

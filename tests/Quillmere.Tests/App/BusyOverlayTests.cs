/*
 * Drives the busy overlay through simulated time and compares its looks at chosen moments: how
 * dark the blocker is, and whether the spinner plate and its halo are on. Each test shows the
 * overlay through the window manager of a WindowsRig, advances the rig's clock and reads the
 * overlay from the static SystemWindowManager.CurrentBusyOverlay. That property is null once a
 * hidden overlay has been destroyed, so tests that look at an overlay after hiding it keep their
 * own reference.
 */
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

public sealed class BusyOverlayTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    /// <summary>
    /// Frames of a hundredth of a second let the tests stop close to the times they name, such as
    /// 0.05 s or 0.30 s.
    /// </summary>
    public BusyOverlayTests() => _rig.Headless.FrameSeconds = 0.01;

    public void Dispose() => _rig.Dispose();

    private static BusyOverlay Overlay => SystemWindowManager.CurrentBusyOverlay!;

    /// <summary>What the overlay shows: the blocker's alpha, whether the spinner plate and the blinking halo are on.</summary>
    private static (float Blocker, bool Plate, bool Halo) Looks(BusyOverlay o) =>
        (MathF.Round(o.Blocker!.Alpha, 2), o.busyOverlayImage_02!.SceneObject.ActiveSelf, o.busyOverlayImage_01!.SceneObject.ActiveSelf);

    [Theory]
    [InlineData(0.30, 0.01f, false, false)] // blocking, still clear
    [InlineData(0.70, 0.55f, false, false)] // darkened, no spinner yet
    [InlineData(2.20, 0.55f, true, true)] // spinner at 2.0 s, its halo lit for 0.4 s
    [InlineData(2.60, 0.55f, true, false)] // ... dark for 0.4 s
    [InlineData(3.00, 0.55f, true, true)] // ... and lit again: a period of 0.8 s
    public void A_delayed_overlay_blocks_at_once_darkens_at_half_a_second_and_shows_a_blinking_spinner_at_two(double at, float blocker, bool plate, bool halo)
    {
        _rig.Windows.ShowBusyOverlay(isNotDelayed: false);
        Assert.True(_rig.Windows.BusyOverlayIsOpen);
        // The sample times fall in the middle of a phase, away from its edges: from 2.0 s the halo
        // is lit until 2.4, dark until 2.8 and lit until 3.2, so 2.20, 2.60 and 3.00 tolerate a
        // frame of drift.
        _rig.Advance(at);
        Assert.Equal((blocker, plate, halo), Looks(Overlay));
    }

    [Fact]
    public void An_undelayed_overlay_darkens_and_spins_in_its_first_frames()
    {
        _rig.Windows.ShowBusyOverlay(isNotDelayed: true);
        _rig.Advance(0.05);
        Assert.Equal((0.55f, true, true), Looks(Overlay));
    }

    [Fact]
    public void A_second_show_keeps_the_first_overlay_and_its_delays_and_one_hide_ends_both()
    {
        _rig.Windows.ShowBusyOverlay(isNotDelayed: false);
        var first = Overlay;
        _rig.Windows.ShowBusyOverlay(isNotDelayed: true);
        Assert.Same(first, Overlay);
        _rig.Advance(0.3);
        // An undelayed overlay would have reached 0.55 by now, so 0.01 shows that the second call
        // did not cut the first one's delay short.
        Assert.Equal(0.01f, Looks(first).Blocker);

        _rig.Windows.HideBusyOverlay();
        Assert.False(_rig.Windows.BusyOverlayIsOpen);
        // The flag falls within the hide call itself, but destruction is checked only after one
        // more frame.
        _rig.Headless.Step();
        Assert.True(first.IsDestroyed);
        Assert.Null(SystemWindowManager.CurrentBusyOverlay);

        _rig.Windows.HideBusyOverlay(); // without an overlay it only clears the flag
        Assert.False(_rig.Windows.BusyOverlayIsOpen);
    }

    [Fact]
    public void Hidden_within_half_a_second_it_never_darkens_and_presses_meanwhile_reach_nothing_under_it()
    {
        var button = ControlBuilder.Button(_rig.Screen.SceneObject, "Play");
        button.SceneObject.LocalPosition = new Vector2(540, 1500);
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        _rig.Headless.Step();

        _rig.Windows.ShowBusyOverlay(isNotDelayed: false);
        _rig.Advance(0.1);
        _rig.Click(button);
        var overlay = Overlay;
        _rig.Advance(0.2);
        Assert.Equal((0.01f, false, false), Looks(overlay));
        _rig.Windows.HideBusyOverlay();
        // Well past the half-second mark, so a darkening timer that outlived the hide would change
        // the looks compared below.
        _rig.Advance(1);
        Assert.Equal(0, clicks);
        Assert.Equal((0.01f, false, false), Looks(overlay));

        // The same press now counts, which shows that the earlier zero came from the overlay and
        // not from a button that cannot be hit.
        _rig.Click(button);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("On", 1.4f)]
    [InlineData("Off", 1f)]
    [InlineData(null, 1f)]
    public void With_the_landscape_setting_on_the_overlay_is_drawn_larger(string? landscape, float scale)
    {
        // The null case leaves the setting out of the store altogether, which must give the same
        // normal scale as "Off".
        if (landscape is not null)
        {
            _rig.Store.SetString(SettingsManager.SETTING_LANDSCAPE_ENABLED, landscape);
        }

        _rig.Windows.ShowBusyOverlay(isNotDelayed: true);
        _rig.Advance(0.05);
        Assert.Equal(new Vector2(scale), Overlay.SceneObject.LocalScale);
    }
}

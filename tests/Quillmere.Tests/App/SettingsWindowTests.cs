/*
 * Drives the settings window through a rig without the game controller, checking which rows it
 * lays out, how it closes, how it scales and how it tracks the sound service. Tests open the
 * window through the window manager, let its animation settle, then read labels, buttons and
 * rectangles from the scene. Input and state changes take effect in frames, so each check of their
 * outcome follows an advance or a step of the rig.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The settings window on its own; what its switches do with the controller's managers is tested with the controller.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up again on each use, so the tests hold no reference of their own between closing and
    /// reopening.
    /// </summary>
    private SettingsWindowDisplay Window => _rig.Window<SettingsWindowDisplay>("SettingsWindowPopup");

    /// <summary>The captions of the rows on show, top to bottom.</summary>
    private List<string> Rows() =>
        [.. Window.SceneObject.GetComponentsInChildren<Label>()
            .Where(l => l.Bold && l.SceneObject.Name != "Label" && l.SceneObject.Name.EndsWith("Label", StringComparison.Ordinal))
            .OrderBy(l => l.WorldRect.Top)
            .Select(l => l.Text)];

    /// <summary>
    /// The phone layout has no landscape row, so Button_07 is null there. Opening as a tablet
    /// afterwards brings the row back and makes the card taller, which shows that the layout is
    /// worked out at each opening and not kept from the last one.
    /// </summary>
    [Fact]
    public void A_phone_shows_five_rows_and_a_tablet_six_and_the_landscape_row_comes_back_when_the_window_turns_tablet_shaped()
    {
        _rig.Windows.OpenSettingsWindow(isTablet: false);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["Sound effects", "Smart step", "Skip filled squares", "Small clues", "Best times cleared"], Rows());
        float phoneHeight = Window.AnimateTarget!.Find("Card")!.GetComponent<Box>()!.Height;
        Assert.Equal("SmallCluesSwitch", Window.Button_06!.SceneObject.Name);
        Assert.Null(Window.Button_07);

        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        _rig.Windows.OpenSettingsWindow(isTablet: true);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["Sound effects", "Smart step", "Skip filled squares", "Small clues", "Landscape", "Best times cleared"], Rows());
        Assert.Equal("LandscapeSwitch", Window.Button_07!.SceneObject.Name);
        Assert.True(Window.AnimateTarget!.Find("Card")!.GetComponent<Box>()!.Height > phoneHeight);

        // With both flags false the open window drops the small clues and landscape rows at once,
        // leaving four.
        Window.SetupBottomButtons(false, false);
        Assert.Equal(["Sound effects", "Smart step", "Skip filled squares", "Best times cleared"], Rows());
    }

    [Fact]
    public void Without_the_controller_the_rows_switch_nothing_and_Done_and_Enter_close_the_window()
    {
        _rig.Windows.OpenSettingsWindow(isTablet: true);
        _rig.Advance(WindowsRig.Settle);
        _rig.Click(Window.Button_03!);
        _rig.Click(Window.Button_06!);
        _rig.Click(Window.Button_07!);
        _rig.Advance(WindowsRig.Settle);
        Assert.True(Window.ShowPanel);
        // The clicks landed on live switches, yet neither key exists in the store, so the window
        // itself writes no settings; that is left to whoever handles its switches.
        Assert.False(_rig.Store.HasKey(SettingsManager.SETTING_SMART_STEP));
        Assert.False(_rig.Store.HasKey(SettingsManager.SETTING_LANDSCAPE_ENABLED));

        // No best times: the clear-times row stays ticked and opens no question.
        _rig.Click(Window.Button_02!);
        Assert.True(Window.Button_02!.SceneObject.GetComponent<Quillmere.Engine.UI.Controls.Toggle>()!.Value);
        // The settings window is still the only one on the stack, so no confirmation was opened
        // over it.
        Assert.Equal(["SettingsWindowPopup"], _rig.StackNames);

        _rig.Click(Window.Button_04!);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(Window.SceneObject.ActiveSelf);

        _rig.Windows.OpenSettingsWindow(isTablet: false);
        _rig.Advance(WindowsRig.Settle);
        _rig.Press(Key.Enter);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(Window.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_a_wide_short_window_the_six_rows_shrink_to_stay_on_screen()
    {
        // At 700 units high the six-row card does not fit at its design size, so this test needs a
        // rig of its own with a wide, short window.
        using var rig = new WindowsRig(width: 1200, height: 700);
        rig.Windows.OpenSettingsWindow(isTablet: true);
        rig.Advance(WindowsRig.Settle);
        var card = rig.Window<SettingsWindowDisplay>("SettingsWindowPopup").AnimateTarget!.Find("Card")!.GetComponent<Box>()!;
        var area = rig.Windows.SysMsgUIRoot.WorldRect;
        Assert.True(card.WorldRect.Top > area.Top && card.WorldRect.Bottom < area.Bottom, $"{card.WorldRect} inside {area}");
        // Height is the design size and WorldRect the size after scaling, so a smaller world
        // height proves that the card was shrunk and not merely moved.
        Assert.True(card.WorldRect.Height < card.Height);

        // Where it fits, a window keeps its design size.
        rig.Windows.OpenAppMsgWindow("Short", "Fits");
        rig.Advance(WindowsRig.Settle);
        var small = rig.Windows.AppMessageWindowPopup!.AnimateTarget!.Find("Card")!.GetComponent<Box>()!;
        Assert.Equal(small.Height, small.WorldRect.Height, 2);
    }

    [Fact]
    public void The_sound_row_follows_the_sound_service()
    {
        _rig.Windows.OpenSettingsWindow(isTablet: false);
        _rig.Advance(WindowsRig.Settle);
        var sound = Window._soundToggle!;
        Assert.True(sound.Value);
        // The state is changed in the service and not by a click. The toggle picks it up in the
        // next frame, so the step is needed before reading it.
        AudioService.SetSoundState(false);
        _rig.Headless.Step();
        Assert.False(sound.Value);
    }
}

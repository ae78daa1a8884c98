/*
 * Checks who receives Escape, Enter and presses beside a window when windows lie over a screen.
 * The rig holds a key witness on the screen and an ExitRule component standing for the controller,
 * so a key that leaks past the top window shows up in the witness's list or opens the exit window.
 * Tests open windows through the window manager, let the animations settle, send input and then
 * compare the stack, the witness and the action counters. Settling matters, because a window stays
 * on the stack until its close has ended.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>Escape and Enter go to the top window only; nothing under it (windows, the screen, the controller) sees them.</summary>
public sealed class PopupKeysTests : IDisposable
{
    private readonly WindowsRig _rig = new();
    private readonly KeyWitness _screen;
    private readonly ExitRule _controller;

    public PopupKeysTests()
    {
        _screen = _rig.AddKeyWitness();
        _controller = _rig.Base.CreateChild("Controller").AddComponent(new ExitRule { Windows = _rig.Windows });
        // Lets the witness and the rule start before the first key is pressed.
        _rig.Headless.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The controller's rule: Escape with no overlay and no popup open opens the exit window.</summary>
    private sealed class ExitRule : Component
    {
        public SystemWindowManager Windows { get; init; } = null!;

        public int Quits { get; private set; }

        protected override void Update()
        {
            // The exit window itself counts as an open popup, so the Escape that closes it does
            // not also reopen it here.
            if (Input.WasKeyPressed(Key.Escape) && !Windows.BusyOverlayIsOpen && !Windows.AnyPopupsOpen())
            {
                Windows.OpenExitWindow(() => Quits++);
            }
        }
    }

    /// <summary>
    /// Null until the exit window has first been made; inactive ones are included so that a closed
    /// one can be inspected.
    /// </summary>
    private ExitWindowDisplay? Exit => _rig.Host.FindObjectOfType<ExitWindowDisplay>(includeInactive: true);

    [Fact]
    public void Escape_closes_only_the_later_of_two_windows_and_the_earlier_one_once_that_close_has_ended()
    {
        _rig.Windows.OpenMessageWindowPopup("First", "");
        _rig.Windows.OpenAppMsgWindow("Second", "Body");
        _rig.Advance(WindowsRig.Settle);
        // The stack lists windows in the order they were opened, the top one last.
        Assert.Equal(["MessageSysMsgPopup", "AppMessageWindowPopup"], _rig.StackNames);

        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["MessageSysMsgPopup"], _rig.StackNames);

        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        Assert.Empty(_rig.StackNames);
        Assert.Empty(_screen.Seen);
        Assert.Null(Exit); // the controller never saw those presses

        // With the stack empty, the same key now reaches both the screen and the controller's
        // rule.
        _rig.Press(Key.Escape);
        Assert.Equal([Key.Escape], _screen.Seen);
        Assert.True(Exit!.ShowPanel);
    }

    [Fact]
    public void The_later_window_is_drawn_and_pressed_above_the_earlier_one_whichever_was_made_first()
    {
        // This window exists before the confirmation is opened but is itself opened last, so depth
        // must follow the order of opening, not of creation.
        var later = _rig.Windows.AppMessageWindowPopup!;
        _rig.Windows.OpenFunctionWindowPopup("Sure?", "Really", null, null);
        _rig.Windows.OpenAppMsgWindow("Over", "it");
        _rig.Advance(WindowsRig.Settle);

        Assert.True(later.WindowDepth > _rig.Host.FindObjectOfType<FunctionalWindowDisplay>()!.WindowDepth);

        // The confirmation's Continue lies under the message's card or scrim: the press goes to the message window.
        var confirm = _rig.StackNames.First();
        _rig.Click(later.ContinueButton!);
        _rig.Advance(WindowsRig.Settle);
        // Only the confirmation is left, so the press went to the upper window and did not fall
        // through.
        Assert.Equal([confirm], _rig.StackNames);
    }

    [Fact]
    public void Enter_runs_the_top_window_s_enter_action_only_and_a_window_without_one_swallows_it()
    {
        var screenButton = ControlBuilder.Button(_rig.Screen.SceneObject, "Go");
        // This button would answer Enter if the key got past the windows; its click count is the
        // proof that it did not.
        screenButton.EnterKey = true;
        int screenClicks = 0;
        screenButton.OnClick.Add(() => screenClicks++);

        _rig.Windows.OpenMessageWindowPopup("No Enter action here", "");
        _rig.Advance(WindowsRig.Settle);
        _rig.Press(Key.Enter);
        _rig.Press(Key.KeypadEnter);
        _rig.Advance(WindowsRig.Settle);
        // Both Enter keys were swallowed: the message has no action for them, so it stays open.
        Assert.Equal(["MessageSysMsgPopup"], _rig.StackNames);

        _rig.Windows.OpenAppMsgWindow("Enter closes", "this one");
        _rig.Advance(WindowsRig.Settle);
        _rig.Press(Key.Enter);
        _rig.Advance(WindowsRig.Settle);
        // Enter closed the upper window only; the one below did not see the key as well.
        Assert.Equal(["MessageSysMsgPopup"], _rig.StackNames);

        Assert.Equal(0, screenClicks);
        Assert.Empty(_screen.Seen);
    }

    [Fact]
    public void While_the_busy_overlay_is_shown_Escape_and_Enter_reach_no_window_and_a_form_cannot_be_sent_twice()
    {
        int sent = 0;
        _rig.Windows.OpenFunctionWindowPopup("Send?", "Once only", () => sent++, null);
        _rig.Advance(WindowsRig.Settle);
        // Shown without its usual delay, so the overlay is already up when the keys arrive.
        _rig.Windows.ShowBusyOverlay(isNotDelayed: true);
        _rig.Press(Key.Enter);
        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        // Enter would have sent the form and Escape would have closed it; with the overlay up,
        // neither happened.
        Assert.Equal(0, sent);
        Assert.Single(_rig.StackNames);
        Assert.Empty(_screen.Seen);

        // Two quick Enters: the second finds the window closing and is swallowed.
        _rig.Windows.HideBusyOverlay();
        _rig.Press(Key.Enter);
        _rig.Press(Key.Enter);
        _rig.Advance(WindowsRig.Settle);
        // The confirm action ran for the first Enter alone, and the window closed.
        Assert.Equal(1, sent);
        Assert.Empty(_rig.StackNames);
    }

    [Fact]
    public void The_shown_exit_window_counts_as_open_off_the_stack_and_Escape_closes_it_without_reopening_it()
    {
        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        var exit = Exit!;
        Assert.True(exit.ShowPanel);
        Assert.Empty(_rig.StackNames);
        // The exit window is not on the stack, so this answer has to take it into account
        // separately.
        Assert.True(_rig.Windows.AnyPopupsOpen());

        // Drops the earlier sounds, so that the one click checked below belongs to the close.
        _rig.Audio.Clear();
        _rig.Press(Key.Escape);
        Assert.False(exit.ShowPanel); // closing: not opened again by the controller in the same frame
        Assert.Equal(["click-tap-01"], _rig.SoundsPlayed);
        Assert.True(_rig.Windows.AnyPopupsOpen()); // still on screen while it closes

        _rig.Press(Key.Escape); // during the close: neither reopens nor closes again
        Assert.False(exit.ShowPanel);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(exit.SceneObject.ActiveSelf);
        Assert.False(_rig.Windows.AnyPopupsOpen());
        // Only the Escape that opened the exit window got through to the screen.
        Assert.Equal([Key.Escape], _screen.Seen);
    }

    [Fact]
    public void Enter_on_the_exit_window_quits_with_the_first_quit_action_given()
    {
        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        int other = 0;
        // The window is already shown, so this call must not replace the quit action it was given
        // first.
        _rig.Windows.OpenExitWindow(() => other++);
        _rig.Press(Key.Enter);
        Assert.Equal((1, 0), (_controller.Quits, other));

        // Possible because Enter left the window open; the click runs the same first action again.
        _rig.Click(Exit!.ExitAppButton!);
        Assert.Equal(2, _controller.Quits);
        Assert.True(Exit.ShowPanel); // leaving does not close the window first
    }

    [Fact]
    public void A_press_beside_a_window_closes_it_unless_its_blocker_is_enabled()
    {
        int cancelled = 0;
        _rig.Windows.OpenFunctionWindowPopup("Sure?", "", null, () => cancelled++);
        _rig.Advance(WindowsRig.Settle);
        var window = _rig.Host.FindObjectOfType<FunctionalWindowDisplay>()!;
        // The blocker stops the closing but not the click sound, as the two sounds below show, one
        // for each attempt.
        window.EnableCloseBlocker = true;
        _rig.Audio.Clear();

        _rig.PressBeside();
        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        Assert.True(window.ShowPanel);
        Assert.Equal(["click-tap-01", "click-tap-01"], _rig.SoundsPlayed);
        Assert.Equal(0, cancelled);

        window.EnableCloseBlocker = false;
        _rig.PressBeside();
        _rig.Advance(WindowsRig.Settle);
        Assert.False(window.ShowPanel);
        // A press beside the window counts as cancelling and runs the cancel action once.
        Assert.Equal(1, cancelled);
    }

    /// <summary>
    /// Each name selects an opener in the switch below; "settings" is the one that falls to the
    /// default arm, so a new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Openers => ["message", "app message", "got coins", "got item", "confirmation", "reward", "welcome back", "settings"];

    [Theory]
    [MemberData(nameof(Openers))]
    public void Every_window_opens_over_the_screen_and_Escape_closes_it(string which)
    {
        Action open = which switch
        {
            "message" => () => _rig.Windows.OpenMessageWindowPopup("Message", "Title"),
            "app message" => () => _rig.Windows.OpenAppMsgWindow("Title", "Body"),
            "got coins" => () => _rig.Windows.OpenGotCoinsWindow(25, false),
            "got item" => () => _rig.Windows.OpenGotItemWindow("Thirty-day pass"),
            "confirmation" => () => _rig.Windows.OpenFunctionWindowPopup("Heading", "Message", null, null),
            "reward" => () => _rig.Windows.OpenRewardWindowPopup("Well done", "You solved it", "+10", null, null),
            "welcome back" => _rig.Windows.OpenWelcomeBackWindowPopup,
            _ => () => _rig.Windows.OpenSettingsWindow(false),
        };
        open();
        _rig.Advance(WindowsRig.Settle);
        // Checked through the stack, so one test serves windows of different types.
        var window = Assert.Single(_rig.Stack.Popups);
        Assert.True(window.SceneObject.ActiveInHierarchy);
        Assert.Equal(SystemWindowManager.POPUP_LAYER, window.SceneObject.Layer);

        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        Assert.Empty(_rig.Stack.Popups);
        Assert.False(window.SceneObject.ActiveSelf);
        // The window used up the Escape that closed it, so the screen saw nothing.
        Assert.Empty(_screen.Seen);
        Assert.Empty(_rig.Errors);
    }
}

/*
 * Opens the confirmation window with two actions that only note their names, closes it in
 * different ways and compares the notes. Open waits until the window has settled, whereas Close
 * only starts the closing, so a test can look at the moment between the press and the end. The
 * order of the notes in _ran therefore shows which action ran, how often and in which phase.
 */
using Components.Windows;
using Quillmere.Engine.Input;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>Each close of the confirmation window runs exactly one of its actions, chosen by what closed it.</summary>
public sealed class ConfirmationWindowTests : IDisposable
{
    private readonly WindowsRig _rig = new();
    private readonly List<string> _ran = [];

    public void Dispose() => _rig.Dispose();

    private FunctionalWindowDisplay Window => _rig.Window<FunctionalWindowDisplay>("FunctionWindowPopup");

    /// <summary>
    /// The tag marks which opening an action belongs to, so a stale action from an earlier opening
    /// can be told from the current one.
    /// </summary>
    private void Open(string tag = "")
    {
        _rig.Windows.OpenFunctionWindowPopup("Clear Top Times?", "This will clear the times.", () => _ran.Add("continue" + tag), () => _ran.Add("cancel" + tag));
        _rig.Advance(WindowsRig.Settle);
    }

    private void Close(string cause)
    {
        switch (cause)
        {
            case "close button": _rig.Click(Window.CloseXButton!); break;
            case "cancel button": _rig.Click(Window.CancelButton!); break;
            case "blocker": _rig.PressBeside(); break;
            case "Escape": _rig.Press(Key.Escape); break;
            // Closes without a press, which is why this cause alone is expected to play no sound.
            case "code": Window.ShowPanel = false; break;
            case "Continue": _rig.Click(Window.ContinueButton!); break;
            case "Enter": _rig.Press(Key.Enter); break;
            default: throw new ArgumentOutOfRangeException(nameof(cause));
        }
    }

    [Theory]
    [InlineData("close button", "cancel")]
    [InlineData("cancel button", "cancel")]
    [InlineData("blocker", "cancel")]
    [InlineData("Escape", "cancel")]
    [InlineData("code", "cancel")]
    [InlineData("Continue", "continue")]
    [InlineData("Enter", "continue")]
    public void A_close_runs_one_action_continue_at_once_and_cancel_when_the_close_has_ended(string cause, string action)
    {
        Open();
        // Drops the sounds of the opening, so that only those of the close are compared below.
        _rig.Audio.Clear();
        Close(cause);

        // The continue action runs at the press; the cancel action waits for the end of the closing.
        Assert.Equal(action == "continue" ? ["continue"] : [], _ran);
        Assert.True(Window.SceneObject.ActiveSelf);
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal([action], _ran);
        Assert.False(Window.SceneObject.ActiveSelf);
        Assert.Equal(cause == "code" ? [] : ["click-tap-01"], _rig.SoundsPlayed);
    }

    [Fact]
    public void After_a_continue_the_next_opening_runs_its_cancel_again()
    {
        Open("1");
        // A continue must silence the cancel of its own close only: "cancel1" may not appear, yet
        // "cancel2" must, so the suppression has to end with that close.
        Close("Continue");
        _rig.Advance(WindowsRig.Settle);
        Open("2");
        Close("close button");
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["continue1", "cancel2"], _ran);
    }

    [Fact]
    public void Reopened_while_a_continue_started_close_runs_its_next_cancel()
    {
        Open("1");
        Close("Continue");
        // The first closing is interrupted before its end, the point where a cancel would run, so
        // anything the window remembers about the continue must be cleared by the reopening.
        _rig.Advance(0.2); // still closing
        Open("2");
        Close("close button");
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal(["continue1", "cancel2"], _ran);
    }
}

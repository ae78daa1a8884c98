/*
 * Drives the cheat button, the cheat window and the typed reveal code through the whole app, from
 * an opened puzzle on the solving screen. A RecordingGuiBackend stands in for the window's
 * drawing, so a test can look for a text and click it. Whether the screen has a CheatManager
 * depends on the developer panels being attached or on the developer build flag. Each test
 * launches its own app through SolvingAppDriver, and changes to the cheat switch show only after a
 * frame has run.
 */
using Managers;
using Mediators;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Tests.Crossword;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using Test.IMGUI;

namespace Quillmere.Tests.DevTools;

/// <summary>The solving screen's cheat button, cheat window and reveal code on the whole app, with and without the developer panels.</summary>
public sealed class CheatWindowTests : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// The 23 answer letters in grid order, one per letter square, in the same layout as the
    /// driver's saved letters and its Grid string.
    /// </summary>
    private const string Solution = "PANGCORALALIKERISENTOED";

    /// <summary>
    /// Shared by the tests of the class; the SolvingAppDriver constructor resets it, so each app
    /// starts on a fresh service.
    /// </summary>
    private readonly LocalPublisher _service;

    public CheatWindowTests(LocalPublisher service) => _service = service;

    [Fact]
    public void The_cheat_button_opens_the_window_whose_solve_leaves_one_letter_for_the_tester_to_finish()
    {
        var cheats = new RecordingGuiBackend();
        using var app = new SolvingAppDriver(_service, testGui: new RecordingGuiBackend(), cheats: cheats);
        // Square 0 is right, square 1 holds a wrong X and square 2 is the first blank. After the
        // solve the grid must read PA.GCORAL and so on, which leaves N as the missing key.
        SolvingSceneMediator screen = app.Open("PX" + new string('.', Solution.Length - 2));
        PuzzleCheatManager manager = screen.CheatManager!;
        Assert.False(manager.CheatDebugButton!.SceneObject.ActiveInHierarchy);

        // The switch is static, and the button follows it only when a frame runs, hence the step
        // before the check.
        PuzzleCheatManager.EnableCheatButton = true;
        app.Rig.Headless.Step();
        Assert.True(manager.CheatDebugButton.SceneObject.ActiveInHierarchy);
        app.Press(manager.CheatDebugButton);
        Assert.True(app.Rig.Controller.PuzzleCheatGUI!.TestingEnabled, "button at " + manager.CheatDebugButton.Target!.WorldRect + " screen " + HeadlessAppRig.ScreenPoint(manager.CheatDebugButton.Target));
        Assert.True(cheats.Contains("Words Completed: NA"));

        Click(app, cheats, "Solve Puzzle");
        // Wrong letters are overwritten; the first blank stays for the tester's own key.
        Assert.Equal(Solution.Remove(2, 1).Insert(2, "."), app.Grid);
        Assert.False(app.State.puzzleDone);
        app.Type("N");
        Assert.True(app.Rig.RunUntil(() => app.State.puzzleDone && app.State.puzzleCorrect), "typing the last letter did not finish the puzzle");
        Assert.Empty(app.Rig.Errors);
    }

    [Fact]
    public void A_second_click_of_the_cheat_button_is_taken_only_five_seconds_after_the_first()
    {
        using var app = new SolvingAppDriver(_service, testGui: new RecordingGuiBackend(), cheats: new RecordingGuiBackend());
        PuzzleCheatManager manager = app.Open().CheatManager!;
        PuzzleCheatDisplayPane window = app.Rig.Controller.PuzzleCheatGUI!;
        PuzzleCheatManager.EnableCheatButton = true;
        app.Rig.Headless.Step();

        manager.OnClickCheatButton();
        Assert.True(window.TestingEnabled);
        // The click at 4.9 seconds is ignored and the one at 5.1 closes the window. The ignored
        // click must not restart the wait, or the last one, 0.2 seconds later, would be ignored
        // too.
        app.Rig.Headless.Advance(4.9f);
        manager.OnClickCheatButton();
        Assert.True(window.TestingEnabled);
        app.Rig.Headless.Advance(0.2f);
        manager.OnClickCheatButton();
        Assert.False(window.TestingEnabled);

        PuzzleCheatManager.EnableCheatButton = false;
        app.Rig.Headless.Step();
        Assert.False(manager.CheatDebugButton!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, "QUILLREVEALS", true)]
    [InlineData(true, "ABQUILLREVEALS", true)]
    [InlineData(true, "QUILLREVEAL", false)]
    // A shell without the developer panels (a Release build's) does not even listen for the code.
    [InlineData(false, "QUILLREVEALS", true)]
    public void The_reveal_code_typed_on_the_keyboard_turns_on_reveal_all_only_with_the_cheat_window(bool panels, string typed, bool matches)
    {
        using var app = panels ? new SolvingAppDriver(_service, testGui: new RecordingGuiBackend(), cheats: new RecordingGuiBackend()) : new SolvingAppDriver(_service);
        SolvingSceneMediator screen = app.Open();
        // A developer build has the cheat manager even without attached panels, so the expected
        // result of the last row depends on the build.
        bool window = panels || Quillmere.DevTools.DeveloperBuild.Enabled;
        bool revealAll = window && matches;
        Assert.Equal(window, screen.CheatManager is not null);
        foreach (char letter in typed)
        {
            // Each letter waits out the step to the next word that a completed word starts.
            app.Type(letter.ToString());
            app.Rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        Assert.True(revealAll == app.Rig.Controller.settingsMgr!.revealAll, "kept: " + string.Concat(screen.revealDebugChars) + " grid " + app.Grid);
    }

    private static void Click(SolvingAppDriver app, RecordingGuiBackend gui, string text)
    {
        Assert.True(gui.Contains(text), text + " is not shown: " + string.Join(", ", gui.Controls.Select(c => c.Text)));
        gui.Click(text);
        // An immediate-mode control answers a click while it is being drawn, so a frame has to run
        // before the effect can settle.
        app.Rig.Headless.Step();
        app.Rig.Headless.Advance(HeadlessAppRig.Settle);
    }
}

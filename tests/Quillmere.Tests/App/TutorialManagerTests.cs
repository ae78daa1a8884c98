/*
 * Drives a TutorialManager built from four plain pages through button presses, dimmer taps and the
 * skip button, and reads the result from which page root is active. The constructor builds the
 * pages inside a WindowsRig and counts calls of TutorialIsFinished; a test then starts the run
 * with BeginTutorialAnimations and must advance the clock past the entry or exit animations before
 * a press can count. Page numbers in the tests are indexes from 0, while the page texts count from
 * 1.
 */
using System.Numerics;
using Components.Tutorial;
using Managers;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;
using static Components.Tutorial.CoachMarks;

namespace Quillmere.Tests.App;

/// <summary>The coach-mark engine on four pages of its own, each with Back and Next and one arrow, driven through its buttons and dimmer.</summary>
public sealed class TutorialManagerTests : IDisposable
{
    /// <summary>Entry, arrows and the buttons' pop, with a frame to spare.</summary>
    private const double Arrive = TutorialManager.ENTRY_ANIM_TIME + TutorialManager.ARROW_ANIM_TIME + TutorialManager.BUTTON_ANIM_TIME + 0.05;

    /// <summary>Exit of one page and the press guard, so the next press counts.</summary>
    private const double Leave = TutorialManager.BUTTON_PRESS_GUARD + 0.05;

    private readonly WindowsRig _rig = new();
    private readonly TutorialManager _tutorial;
    /// <summary>
    /// A count rather than a flag, so that finishing twice would show.
    /// </summary>
    private int _finished;

    public TutorialManagerTests()
    {
        // The one target that the pages' arrows point at; it has to exist before the pages are
        // built, as each Arrow takes it.
        Widget target = _rig.Screen.SceneObject.CreateChild("Target").AddComponent(new Box { Size = new Vector2(300, 120) });
        target.SceneObject.LocalPosition = new Vector2(540, 1700);
        var pages = Enumerable.Range(1, 4).Select(i => new Page("Page text " + i, [new Arrow(target)], [BACK, NEXT])).ToList();
        _tutorial = CoachMarks.Build(_rig.Host.Scenes.BaseScene, "Test", pages);
        _tutorial.TutorialIsFinished = () => _finished++;
        // One frame lets the new objects start before a test touches them.
        _rig.Headless.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Single throws when no page or more than one is active, so each use also checks that pages do
    /// not overlap.
    /// </summary>
    private TutorialPage Shown => _tutorial.Tutorials.Single(p => p.Root.ActiveSelf);

    /// <summary>
    /// Gives -1 when no page is active, as after the end, where Shown would throw.
    /// </summary>
    private int ShownIndex => _tutorial.Tutorials.ToList().FindIndex(p => p.Root.ActiveSelf);

    /// <summary>
    /// Searches the shown page's box only, because the hidden pages hold buttons of the same names.
    /// </summary>
    private Button PageButton(string name) =>
        Shown.Box.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name.Contains(name, StringComparison.Ordinal));

    /// <summary>
    /// Waits out the old page's exit, the press guard and the new page's whole entry, so presses
    /// made one after another are each accepted.
    /// </summary>
    private void Press(string name)
    {
        _rig.Click(PageButton(name));
        _rig.Advance(Leave + Arrive);
    }

    /// <summary>A tap on the dimmer near the bottom-left corner, beside the box, its arrows and the skip button.</summary>
    private void TapDimmer() => _rig.Headless.Click(new Vector2(30, 2130));

    /// <summary>
    /// The first value is the index of the page to pass over; -1 matches none. With 2, "Next Next
    /// Back" goes 0, 1, then over 2 to 3, and back over 2 to 1. With 3, the third Next on page 2
    /// passes the last page and so finishes. With 1, "Next Back Back" goes 0, 2, 0 and stays on 0.
    /// </summary>
    [Theory]
    [InlineData(2, "Next Next", "0 1 3")]
    [InlineData(2, "Next Next Back", "0 1 3 1")]
    [InlineData(-1, "Next Next Next", "0 1 2 3")]
    [InlineData(-1, "Next Next Next Back Back Back", "0 1 2 3 2 1 0")]
    [InlineData(3, "Next Next Next", "0 1 2 end")]
    [InlineData(-1, "Next Next Next Next", "0 1 2 3 end")]
    [InlineData(-1, "Back", "0 0")]
    [InlineData(1, "Next Back", "0 2 0")]
    [InlineData(1, "Next Back Back", "0 2 0 0")]
    public void Page_steps_skip_the_special_page_both_ways_stay_on_the_first_page_and_finish_past_the_last(int skip, string presses, string expected)
    {
        _tutorial.BeginTutorialAnimations(skip, isTallScreen: false);
        _rig.Advance(Arrive);
        var seen = new List<string> { ShownIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (string press in presses.Split(' '))
        {
            Press(press);
            // Once finished no page is shown, so "end" is noted in place of an index and the loop
            // stops, there being no button left to press.
            seen.Add(_finished > 0 ? "end" : ShownIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (_finished > 0)
            {
                break;
            }
        }

        Assert.Equal(expected, string.Join(' ', seen));
        // The dimmer must be off exactly when the run has finished, and on in the cases that stop
        // on a page.
        Assert.Equal(_finished > 0, !_tutorial.Blocker!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_double_tap_on_a_page_button_steps_once()
    {
        _tutorial.BeginTutorialAnimations(-1, isTallScreen: false);
        _rig.Advance(Arrive);
        var next = PageButton(NEXT);
        // The button is looked up once and clicked twice with no Advance between, so the second
        // click falls within the press guard. Were both counted, the index would be 2.
        _rig.Click(next);
        _rig.Click(next);
        _rig.Advance(Leave + Arrive);
        Assert.Equal(1, ShownIndex);
    }

    [Fact]
    public void The_dimmer_steps_forward_once_the_box_has_arrived_even_before_the_arrows_and_the_box_position_tells_entry_from_exit()
    {
        _tutorial.BeginTutorialAnimations(-1, isTallScreen: false);
        var first = Shown;
        // Half-way in, the box is still moving, so the tap that follows must be ignored and the
        // same page still be shown when the entry ends.
        _rig.Advance(TutorialManager.ENTRY_ANIM_TIME / 2);
        TapDimmer();
        _rig.Advance(TutorialManager.ENTRY_ANIM_TIME / 2);
        Assert.Same(first, Shown);

        // The box rests on screen: its arrows are on their way and the dimmer takes taps.
        Assert.True(first.Arrows[0].ActiveSelf);
        // Viewport Y grows downwards with 1 at the bottom edge: below 1 the box is on screen, at 1
        // or more it has left. The same measure is used after the exit.
        Assert.True(_rig.Screen.Camera.WorldToViewportPoint(first.Box.Position).Y < 1);
        TapDimmer();
        _rig.Advance(TutorialManager.EXIT_ANIM_TIME + 0.05);

        // Below the screen it counts as gone, and the next page enters.
        Assert.False(first.Root.ActiveSelf);
        Assert.True(_rig.Screen.Camera.WorldToViewportPoint(first.Box.Position).Y >= 1);
        Assert.Equal(1, ShownIndex);
        // The next page is only entering, and its arrow waits until its box has arrived.
        Assert.False(Shown.Arrows[0].ActiveSelf);
    }

    [Fact]
    public void Skip_marks_the_home_tutorial_seen_hides_everything_and_finishes()
    {
        // The flag must start unset, or the check after the skip would prove nothing.
        Assert.False(TutorialManager.HasSeenHomeTutorial());
        _tutorial.BeginTutorialAnimations(-1, isTallScreen: false);
        // A third of the way in, Skip must already work, unlike the dimmer.
        _rig.Advance(TutorialManager.ENTRY_ANIM_TIME / 3);
        _rig.Click(_tutorial.SkipTutorialButton!);

        Assert.True(TutorialManager.HasSeenHomeTutorial());
        Assert.Equal(1, _finished);
        Assert.False(_tutorial.IsRunning);
        Assert.All(_tutorial.Tutorials, p => Assert.False(p.Root.ActiveSelf));
        Assert.False(_tutorial.SkipTutorialButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Shutting_off_twice_does_nothing_the_second_time_and_works_again_after_a_new_start()
    {
        _tutorial.BeginTutorialAnimations(-1, isTallScreen: false);
        _tutorial.ShutOffTutorials();
        Assert.False(_tutorial.Blocker!.SceneObject.ActiveSelf);

        // Switching the dimmer on by hand makes a second shut-off visible: if it did any work, the
        // dimmer would go off again.
        _tutorial.Blocker.SceneObject.SetActive(true);
        _tutorial.ShutOffTutorials();
        Assert.True(_tutorial.Blocker.SceneObject.ActiveSelf);

        // A new start must make shut-off work again.
        _tutorial.BeginTutorialAnimations(-1, isTallScreen: false);
        Assert.True(_tutorial.IsRunning);
        _tutorial.ShutOffTutorials();
        Assert.False(_tutorial.Blocker.SceneObject.ActiveSelf);
        Assert.All(_tutorial.Tutorials, p => Assert.False(p.Root.ActiveSelf));
        // Shutting off is not finishing: unlike Skip, it must not call TutorialIsFinished.
        Assert.Equal(0, _finished);
    }
}

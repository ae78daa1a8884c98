/*
 * Drives the developer console as a player would, by queueing keys, text, clicks and touches on a
 * headless host and stepping frames, then reads the console's state, its output lines and the
 * recorded GUI. Input takes effect only when a frame is stepped, so the order of queueing and
 * stepping is part of what is tested. The swipe table feeds ThreeFingerSwipe directly, one array
 * of finger positions per frame, and a last test sends the same gesture through the host's input.
 */
using System.Numerics;
using Quillmere.Engine.Input;
using Test;

namespace Quillmere.Tests.DevTools;

/// <summary>The console window: who gets it, how it opens and closes, and how typed lines become commands.</summary>
public sealed class ConsoleWindowTests
{
    /// <summary>
    /// Without force, the account needs either the exact scope "cli:console" or the wildcard "*";
    /// another cli scope or no scope list at all leaves the console off. Force wins even with no
    /// scopes.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, new[] { "cli:other" }, false)]
    [InlineData(false, new[] { "cli:console" }, true)]
    [InlineData(false, new[] { "*" }, true)]
    [InlineData(true, null, true)]
    public void The_console_switches_on_when_forced_or_for_an_account_with_its_scope(bool forced, string[]? scopes, bool expected)
    {
        using var rig = new ConsoleRig(forceEnabled: forced, scopes: scopes);
        Assert.Equal(expected, rig.Console.isInitialized);
        Assert.Contains(rig.LogLines, l => l.EndsWith("TWTT 00 =============== - Enabled on Start  " + (expected ? "True" : "False"), StringComparison.Ordinal));

        // On a console that never switched on, the key must have no effect at all.
        rig.Headless.PressKey(Key.Grave);
        Assert.Equal(expected, rig.Console.isActive);
    }

    [Fact]
    public void Back_quote_shows_the_panel_a_frame_later_and_hides_it_at_once_and_its_character_is_not_typed()
    {
        using var rig = new ConsoleRig();
        rig.Headless.Input.QueueKeyDown(Key.Grave);
        // The key and its character arrive in the same frame, as from a real keyboard. Showing is
        // put off to the next frame, so the character is gone before the input line starts to take
        // text.
        rig.Headless.Input.QueueText("`");
        rig.Headless.Step();
        Assert.False(rig.Console.isActive);
        Assert.True(rig.Console.showNextTick);

        rig.Headless.Input.QueueKeyUp(Key.Grave);
        rig.Headless.Step();
        Assert.True(rig.Console.isActive);
        Assert.Equal("", rig.Console.txtInput);
        Assert.True(rig.Gui.Contains("> _"));

        rig.Headless.Input.QueueKeyDown(Key.Grave);
        rig.Headless.Step();
        // Hiding needs no second frame, unlike showing.
        Assert.False(rig.Console.isActive);
        Assert.False(rig.Gui.Contains("> _"));
    }

    [Fact]
    public void A_typed_line_runs_on_Enter_and_keys_go_to_the_console_not_the_screen_under_it()
    {
        using var rig = new ConsoleRig();
        rig.Open();
        rig.Headless.TypeText("echo hello there");
        rig.Headless.Input.QueueKeyDown(Key.Enter);
        rig.Headless.Step();
        // The console uses up the Enter press, so after the step a screen that asks the same input
        // no longer sees it.
        Assert.False(rig.Headless.Input.WasKeyPressed(Key.Enter));
        Assert.Equal(["> echo hello there", "hello there"], rig.OutputLines);
        Assert.Equal("", rig.Console.txtInput);
        Assert.Contains("hello there", rig.LogLines);
    }

    [Fact]
    public void An_empty_line_does_nothing_and_hiding_drops_the_line_in_the_input()
    {
        using var rig = new ConsoleRig();
        rig.Open();
        rig.Headless.PressKey(Key.Enter);
        Assert.Empty(rig.OutputLines);

        // The text is typed but never entered; closing the panel must discard it rather than run
        // it.
        rig.Headless.TypeText("echo lost");
        rig.Headless.PressKey(Key.Grave);
        Assert.False(rig.Console.isActive);
        Assert.Empty(rig.OutputLines);
    }

    [Fact]
    public void A_press_outside_the_input_ends_editing_and_runs_the_line()
    {
        using var rig = new ConsoleRig();
        rig.Open();
        rig.Headless.TypeText("echo tapped");
        // The point lies outside the input line of the 600 by 800 window. Losing focus counts as
        // submitting, so no Enter is needed.
        rig.Headless.Click(new Vector2(300, 60));
        Assert.Equal(["> echo tapped", "tapped"], rig.OutputLines);
    }

    [Fact]
    public void The_panel_reaches_the_emoji_table_and_only_a_developer_build_reaches_the_JSON_test()
    {
        using var rig = new ConsoleRig();
        rig.Open();
        // Compared with the build switch instead of a fixed value, so the test holds in both kinds
        // of build.
        Assert.Equal(Quillmere.DevTools.DeveloperBuild.Enabled, rig.Gui.Contains("JSON test"));

        // Without the app's emoji table there is nothing to show, and the console says so.
        rig.Gui.Click("Emoji table");
        rig.Headless.Step();
        Assert.Equal(["The emoji table is not loaded yet."], rig.OutputLines);
    }

    /// <summary>
    /// Each blank separates, so neighbouring blanks make empty arguments: "ECHO  a b" gives "", "a"
    /// and "b", which ECHO joins back with blanks into " a b". A closing blank survives the same
    /// way, and a tab stays inside its argument.
    /// </summary>
    [Theory]
    [InlineData("ECHO  a b", " a b")]
    [InlineData("ECHO a\tb", "a\tb")]
    [InlineData("ECHO a b ", "a b ")]
    public void A_line_is_split_at_every_blank_and_only_at_blanks(string line, string reply)
    {
        using var rig = new ConsoleRig();
        Assert.Equal(reply, rig.Run(line)[^1]);
    }

    [Fact]
    public void A_failing_command_leaves_the_line_without_a_reply_and_the_log_gets_what_failed()
    {
        using var rig = new ConsoleRig();
        Assert.Equal(["> HEARTBEAT notanumber"], rig.Run("HEARTBEAT notanumber"));
        Assert.Contains(rig.LogLines, l => l.StartsWith("Console command failed: HEARTBEAT", StringComparison.Ordinal));
        // The failure must not leave the console stuck: the next command still gets its reply.
        Assert.Equal(["> ECHO next", "next"], rig.Run("ECHO next"));
    }

    /// <summary>
    /// The swipe fires when exactly three fingers have moved more than 20 px from where all three
    /// were first seen. In "two then a third" the start is 50, so 70 is 20 px away and stays
    /// silent, while 72 fires. After firing, every finger must lift before it can fire again: an
    /// empty frame rearms it, dropping to two fingers does not. With four fingers nothing is
    /// measured, and going down to three begins a new start, so 40 to 80 fires on frame 2.
    /// </summary>
    public static TheoryData<string, Vector2[][], int[]> Swipes => new()
    {
        // name, the touching fingers of each frame, the frames that toggle
        { "held still", [Three(0), Three(0), Three(0)], [] },
        { "moved 20 px", [Three(0), Three(10), Three(20)], [] },
        { "moved 21 px", [Three(0), Three(21)], [1] },
        { "kept moving", [Three(0), Three(21), Three(60), Three(120)], [1] },
        { "lifted and swiped again", [Three(0), Three(30), [], Three(30), Three(60)], [1, 4] },
        { "one finger lifted is not all", [Three(0), Three(30), Two(30), Three(30), Three(60)], [1] },
        { "two then a third", [Two(0), Three(50), Three(70)], [] },
        { "two then a third, then far", [Two(0), Three(50), Three(72)], [2] },
        { "four fingers", [Four(0), Four(40), Four(80)], [] },
        { "four then three restarts", [Four(0), Three(40), Three(80)], [2] },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void The_three_finger_swipe_fires_once_per_swipe(string name, Vector2[][] frames, int[] toggles)
    {
        var swipe = new ThreeFingerSwipe();
        // The detector keeps state between steps, so the frames go through one instance, once each
        // and in order; the indexes of the frames that fired are collected.
        int[] fired = [.. frames.Select((f, i) => (Fired: swipe.Step(f), i)).Where(x => x.Fired).Select(x => x.i)];
        Assert.True(toggles.SequenceEqual(fired), name + ": fired on " + string.Join(",", fired));
    }

    [Fact]
    public void A_swipe_of_three_touches_on_the_host_toggles_the_console()
    {
        using var rig = new ConsoleRig();
        var input = rig.Headless.Input;
        for (int id = 1; id <= 3; id++)
        {
            input.QueuePointerDown(id, new Vector2(100 * id, 400));
        }

        // This frame fixes the starting positions; without it the move below would have nothing to
        // be measured from.
        rig.Headless.Step();
        for (int id = 1; id <= 3; id++)
        {
            // From y 400 to 430 is 30 px for each finger, past the 20 px limit.
            input.QueuePointerMove(id, new Vector2(100 * id, 430));
        }

        rig.Headless.Step();
        Assert.True(rig.Console.showNextTick);
        rig.Headless.Step();
        Assert.True(rig.Console.isActive);
    }

    private static Vector2[] Two(float dy) => [new(100, 400 + dy), new(200, 400 + dy)];

    // The third finger sits where the average of three is the average of two: only movement counts.
    private static Vector2[] Three(float dy) => [new(100, 400 + dy), new(200, 400 + dy), new(150, 400 + dy)];

    /// <summary>
    /// The fourth finger sits 100 px lower, and all four shift together by dy.
    /// </summary>
    private static Vector2[] Four(float dy) => [new(100, 400 + dy), new(200, 400 + dy), new(150, 400 + dy), new(150, 500 + dy)];
}

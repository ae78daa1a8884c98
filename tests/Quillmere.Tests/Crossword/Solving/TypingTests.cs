/*
 * Checks how keys change the letters and the typing position, from the mapping of hardware keys to
 * commands up to their effect on the grid. HardwareKeyMap turns the keys and text of a frame into
 * commands, ApplyHardwareKey or ProcessExternalKeyboardInput carries them out, and ProcessKeyInput
 * takes a single key text directly. Filling a word sets nextWordDelay, a pause of a quarter second
 * in which keys are dropped before the next word is selected. Most cases work on 5-Across with the
 * rest of the grid blank, so that its crossing words do not get in the way.
 */
using Crossword.Solving;
using Quillmere.Engine.Input;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Support;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>Typing into 5-Across (CORAL, squares 5 to 9) of the 5×5 grid; '.' is a blank square.</summary>
public sealed class TypingTests : IDisposable
{
    private readonly SolvingRig _rig = SolvingRig.Of();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Saves four blanks for 1-Across, the five letters given and 14 blanks for the rows below, 23
    /// values in total; a word of another length would make the saved progress reset. The setting
    /// and the letters must be in place before Open.
    /// </summary>
    private void OpenWith(string coral, bool skip = true)
    {
        _rig.Settings.SkipTypingEnabled = skip;
        _rig.Save("...." + coral + "..............");
        _rig.Open();
    }

    /// <summary>
    /// Filling a blank with skipping on goes to the next blank further along: from C.R.L at 1 the R
    /// is jumped and typing lands on 3. If none lies ahead the pause begins, even when an earlier
    /// square is still blank, as in .ORAL. Typing over a letter moves just one square, as does any
    /// typing with skipping off.
    /// </summary>
    [Theory]
    // skip typing, word before, typing position, key, word after, position after (-1: the pause before the next word)
    [InlineData(true, "C.R.L", 1, "O", "COR.L", 3)]
    [InlineData(true, "COR.L", 3, "A", "CORAL", -1)]
    [InlineData(true, "CORAL", 1, "X", "CXRAL", 2)]
    [InlineData(true, "CORAL", 4, "X", "CORAX", -1)]
    [InlineData(true, ".OR.L", 3, "A", ".ORAL", -1)]
    [InlineData(true, ".....", 0, "C", "C....", 1)]
    [InlineData(false, "C.R.L", 1, "O", "COR.L", 2)]
    [InlineData(false, "CORAL", 1, "X", "CXRAL", 2)]
    public void Typing_moves_on_by_the_skip_rule(bool skip, string before, int at, string key, string after, int position)
    {
        OpenWith(before, skip);
        _rig.Place("5A", at);

        _rig.State.ProcessKeyInput(key);

        Assert.Equal(after, _rig.Letters(_rig.W("5A")));
        Assert.Equal(position < 0, _rig.State.nextWordDelay);
        // During the pause the position stays on the square just typed.
        Assert.Equal(position < 0 ? at : position, _rig.Position);
    }

    /// <summary>
    /// Both keys clear a filled square and stay on it. On a blank one Backspace steps back and
    /// clears the square before, so C.R.L at 1 loses its C, while Delete does nothing. At position
    /// 0 there is no square before, and Backspace leaves the word as it is.
    /// </summary>
    [Theory]
    // word before, typing position, key, word after, position after
    [InlineData("C.R.L", 1, "Backspace", "..R.L", 0)]
    [InlineData("C.R.L", 2, "Backspace", "C...L", 2)]
    [InlineData(".OR.L", 0, "Backspace", ".OR.L", 0)]
    [InlineData("C.R.L", 1, "Delete", "C.R.L", 1)]
    [InlineData("C.R.L", 2, "Delete", "C...L", 2)]
    [InlineData("CORAL", 4, "Backspace", "CORA.", 4)]
    public void Backspace_and_Delete_erase_by_the_square_they_start_on(string before, int at, string key, string after, int position)
    {
        OpenWith(before);
        _rig.Place("5A", at);

        _rig.State.ProcessKeyInput(key);

        Assert.Equal((after, position), (_rig.Letters(_rig.W("5A")), _rig.Position));
        Assert.False(_rig.State.puzzleDone || _rig.State.puzzleCorrect);
    }

    /// <summary>
    /// The way back survives picking a word from the list, but a tap, an arrow key or the clue
    /// arrows end it. Going back and forward again with the clue arrows ends it too, although it
    /// returns to the same word.
    /// </summary>
    [Theory]
    // what happens between the automatic advance and the Backspace, and whether the Backspace returns
    [InlineData("", true)]
    [InlineData("pick:6A", true)]
    [InlineData("tap:12", false)]
    [InlineData("arrow", false)]
    [InlineData("clue-arrow", false)]
    public void Backspace_right_after_the_automatic_advance_returns_to_the_word_before(string between, bool returns)
    {
        _rig.Settings.SmartStepEnabled = true;
        _rig.Open();
        var faces = new List<WordDirection>();
        _rig.Run("8A@0=TOED wait");
        // After TOED, 5-Down has three blanks and the other words crossed have four, so the smart
        // step goes there.
        Assert.Equal(("5D", DOWN), (_rig.Selected, _rig.State.CurPuzzleDir));
        // Subscribed only after the advance, so the list holds the turns made from here on.
        _rig.State.DirectionChanged += faces.Add;
        switch (between)
        {
            case "arrow": _rig.State.ApplyHardwareKey(HardwareKeyMap.Translate([Key.Down], false, "", false)); break;
            case "clue-arrow": _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_BACK_BUTTON); _rig.State.OnPressWordInfoArrow(SolvingState.CLUE_FORWARD_BUTTON); break;
            default: _rig.Run(between); break;
        }

        // Read after the step in between, because that step may itself have changed the word.
        string before = _rig.Selected;
        _rig.State.ProcessKeyInput(SolvingState.KEY_BACKSPACE);

        Assert.Equal(returns ? "TOE." : "TOED", _rig.Letters(_rig.W("8A")));
        if (returns)
        {
            Assert.Equal(("8A", 3, ACROSS), (_rig.Selected, _rig.Position, _rig.State.CurPuzzleDir));
            Assert.Equal(ACROSS, faces[^1]);
        }
        else
        {
            Assert.Equal(before, _rig.Selected);
        }
    }

    [Theory]
    [InlineData("a")]
    [InlineData("AB")]
    [InlineData("1")]
    [InlineData("[")]
    [InlineData("")]
    public void Text_that_is_not_one_capital_letter_is_not_typed(string key)
    {
        _rig.Open();

        _rig.State.ProcessKeyInput(key);

        Assert.Equal(("....", 0), (_rig.Letters(_rig.W("1A")), _rig.Position));
        // The stored progress is checked as well, so a refused text cannot slip into the save
        // while the grid looks right.
        Assert.All(_rig.Progress.cellValues!, v => Assert.Equal("", v));
    }

    [Fact]
    public void Keys_during_the_pause_are_dropped_and_the_next_word_follows_a_quarter_second_later()
    {
        // With the smart step off the next word is simply 5-Across.
        _rig.Settings.SmartStepEnabled = false;
        _rig.Open();
        _rig.Run("1A@0=PANG");

        _rig.Type("X");
        _rig.State.ApplyHardwareKey(HardwareKeyMap.Translate([Key.Tab], false, "", false));
        // 0.2 seconds is still inside the pause; the further 0.06 carries it past 0.25.
        _rig.Advance(0.2);
        Assert.Equal(("1A", true), (_rig.Selected, _rig.State.nextWordDelay));

        _rig.Advance(0.06);
        Assert.Equal(("5A", false, "PANG"), (_rig.Selected, _rig.State.nextWordDelay, _rig.Letters(_rig.W("1A"))));
        // The X was dropped and not kept for later, or it would now stand in 5-Across.
        Assert.Equal(".....", _rig.Letters(_rig.W("5A")));
    }

    /// <summary>
    /// Position 1 of CORAL wants an O, so X is wrong and O is right. The wrong letter is marked
    /// only while showErrors is on.
    /// </summary>
    [Theory]
    [InlineData(false, "X", false)]
    [InlineData(true, "X", true)]
    [InlineData(true, "O", false)]
    public void With_errors_shown_a_wrong_letter_is_drawn_red(bool showErrors, string key, bool red)
    {
        OpenWith(".....");
        _rig.State.showErrors = showErrors;
        _rig.Place("5A", 1);

        _rig.State.ProcessKeyInput(key);

        Assert.Equal(red, _rig.State.SquareOf(_rig.W("5A"), 1).LetterIsWrongColor);
    }

    [Fact]
    public void A_completed_puzzle_refuses_letters_and_erasing_but_turns_direction()
    {
        _rig.Daily.SetPuzzleCompleted(SolvingRig.PuzzleId, true);
        _rig.Open();

        _rig.Type("X");
        _rig.State.ProcessKeyInput(SolvingState.KEY_BACKSPACE);
        // Turning changes no letter and still works: the first square of 1-Across is also the
        // first of 1-Down.
        _rig.State.ProcessKeyInput(SolvingState.KEY_DIR);

        Assert.Equal(("PANG", "1D", DOWN), (_rig.Letters(_rig.W("1A")), _rig.Selected, _rig.State.CurPuzzleDir));
    }

    /// <summary>
    /// Space wins over Backspace and over its own typed text. Letters are taken from the typed text
    /// and not from the key, which is why E with "é" gives nothing and "q" gives Q. Enter steps
    /// through the clues only in landscape, where Shift reverses it; otherwise it asks for the clue
    /// list pin, with or without Shift.
    /// </summary>
    [Theory]
    // keys down, shift held, typed text, landscape layout, command, key text or arrow (rows, columns)
    [InlineData(new[] { Key.Space }, false, " ", false, HardwareKeyCommand.CommandKind.Key, "Dir")]
    [InlineData(new[] { Key.Space, Key.Backspace }, false, "", false, HardwareKeyCommand.CommandKind.Key, "Dir")]
    [InlineData(new[] { Key.Backspace }, false, "", false, HardwareKeyCommand.CommandKind.Key, "Backspace")]
    [InlineData(new[] { Key.Delete }, false, "", false, HardwareKeyCommand.CommandKind.Key, "Delete")]
    [InlineData(new[] { Key.Tab }, false, "", false, HardwareKeyCommand.CommandKind.NextClue, null)]
    [InlineData(new[] { Key.Tab }, true, "", true, HardwareKeyCommand.CommandKind.PreviousClue, null)]
    [InlineData(new[] { Key.Enter }, false, "", true, HardwareKeyCommand.CommandKind.NextClue, null)]
    [InlineData(new[] { Key.KeypadEnter }, true, "", true, HardwareKeyCommand.CommandKind.PreviousClue, null)]
    [InlineData(new[] { Key.Enter }, false, "", false, HardwareKeyCommand.CommandKind.PinClueList, null)]
    [InlineData(new[] { Key.KeypadEnter }, true, "", false, HardwareKeyCommand.CommandKind.PinClueList, null)]
    [InlineData(new[] { Key.Up }, false, "", false, HardwareKeyCommand.CommandKind.Arrow, "-1,0")]
    [InlineData(new[] { Key.Down }, false, "", false, HardwareKeyCommand.CommandKind.Arrow, "1,0")]
    [InlineData(new[] { Key.Left }, false, "", false, HardwareKeyCommand.CommandKind.Arrow, "0,-1")]
    [InlineData(new[] { Key.Right }, false, "", false, HardwareKeyCommand.CommandKind.Arrow, "0,1")]
    [InlineData(new[] { Key.Q }, false, "q", false, HardwareKeyCommand.CommandKind.Key, "Q")]
    [InlineData(new[] { Key.Q }, true, "Q", false, HardwareKeyCommand.CommandKind.Key, "Q")]
    [InlineData(new[] { Key.D1 }, false, "1", false, HardwareKeyCommand.CommandKind.None, null)]
    [InlineData(new[] { Key.Comma }, false, ",", false, HardwareKeyCommand.CommandKind.None, null)]
    [InlineData(new[] { Key.E }, false, "é", false, HardwareKeyCommand.CommandKind.None, null)]
    [InlineData(new Key[0], false, "", false, HardwareKeyCommand.CommandKind.None, null)]
    public void Hardware_keys_map_to_one_command(Key[] down, bool shift, string typed, bool landscape, HardwareKeyCommand.CommandKind kind, string? value)
    {
        HardwareKeyCommand c = HardwareKeyMap.Translate(down, shift, typed, landscape);

        Assert.Equal(kind, c.Kind);
        // An arrow carries its step as rows and columns, other commands are compared by their key
        // text, which is null for the clue commands.
        Assert.Equal(value, kind == HardwareKeyCommand.CommandKind.Arrow ? $"{c.ArrowRows},{c.ArrowColumns}" : c.Key);
    }

    [Fact]
    public void The_frames_hardware_keys_reach_the_grid_through_the_host_input()
    {
        _rig.Open();
        var input = _rig.Headless.Input;

        input.QueueKeyDown(Key.Q);
        input.QueueText("q");
        // Queued events reach the input with the next step, so the frame must advance before the
        // state reads it.
        _rig.Headless.Step();
        _rig.State.ProcessExternalKeyboardInput(input);
        // Q is let go first, so that the second frame holds only Shift and Tab.
        input.QueueKeyUp(Key.Q);
        input.QueueKeyDown(Key.LeftShift);
        input.QueueKeyDown(Key.Tab);
        _rig.Run("pick:5A");
        _rig.Headless.Step();
        _rig.State.ProcessExternalKeyboardInput(input);

        // From 5-Across the previous clue is 1-Across, which shows that the held Shift was read
        // together with Tab.
        Assert.Equal(("Q...", "1A"), (_rig.Letters(_rig.W("1A")), _rig.Selected));
    }

    /// <summary>
    /// Characters that are not letters are left out without ending the run, so "a1b" types A and B.
    /// A control key such as Space or Backspace discards the letters of its frame and is the only
    /// command.
    /// </summary>
    [Theory]
    // keys down, typed text (a slow frame carries several letters), the commands' keys in order
    [InlineData(new[] { Key.C, Key.O, Key.R }, "cor", "C O R")]
    [InlineData(new[] { Key.A, Key.A }, "aA", "A A")]
    [InlineData(new[] { Key.D1, Key.A }, "1a", "A")]
    [InlineData(new[] { Key.A, Key.D1, Key.B }, "a1b", "A B")]
    [InlineData(new[] { Key.A, Key.Space }, "a ", "Dir")]
    [InlineData(new[] { Key.A, Key.Backspace }, "a", "Backspace")]
    [InlineData(new[] { Key.E }, "é", "")]
    public void A_frame_types_each_of_its_letters_and_a_control_key_alone(Key[] down, string typed, string keys)
    {
        IReadOnlyList<HardwareKeyCommand> commands = HardwareKeyMap.TranslateAll(down, false, typed, false);

        Assert.Equal(keys, string.Join(' ', commands.Select(c => c.Key)));
    }

    /// <summary>
    /// From C.R.L at 1 the O moves typing on to 3, where the A fills the word. In "coralx" the L
    /// starts the pause, so the x is dropped and does not spill into the next word.
    /// </summary>
    [Theory]
    // word before, typing position, typed in one frame, word after, the pause before the next word
    [InlineData(".....", 0, "cor", "COR..", false)]
    [InlineData(".....", 0, "coralx", "CORAL", true)]
    [InlineData("C.R.L", 1, "oa", "CORAL", true)]
    public void Letters_that_arrive_in_one_frame_are_all_typed_until_the_word_is_full(string before, int at, string typed, string after, bool paused)
    {
        OpenWith(before);
        _rig.Place("5A", at);
        var input = _rig.Headless.Input;
        foreach (char c in typed)
        {
            input.QueueText(c.ToString());
        }

        _rig.Headless.Step();
        _rig.State.ProcessExternalKeyboardInput(input);

        Assert.Equal((after, paused), (_rig.Letters(_rig.W("5A")), _rig.State.nextWordDelay));
    }

    [Theory]
    // landscape layout, shift held, word reached from 5-Across, clue list pin asked for
    [InlineData(true, false, "6A", false)]
    [InlineData(true, true, "1A", false)]
    [InlineData(false, false, "5A", true)]
    public void Enter_steps_through_the_clues_in_landscape_and_pins_the_clue_list_otherwise(bool landscape, bool shift, string reached, bool pinned)
    {
        // Makes the steps follow grid order: 6-Across comes after 5-Across and 1-Across before it.
        _rig.Settings.SmartStepEnabled = false;
        _rig.Settings.LandscapeEnabled = landscape;
        _rig.Open();
        bool pin = false;
        _rig.State.ClueListPinRequested += () => pin = true;
        _rig.Run("pick:5A");

        // The layout is passed to the key map separately from the setting, so both must be given
        // the same value.
        _rig.State.ApplyHardwareKey(HardwareKeyMap.Translate([Key.Enter], shift, "", landscape));

        Assert.Equal((reached, pinned), (_rig.Selected, pin));
    }

    /// <summary>
    /// An arrow across the typing direction only turns it and stays on the square: 9 with Down
    /// selects 4-Down. Along the direction it moves and jumps solid squares, from 2 over 3 to 4, or
    /// from 30 over 45 to 60, which can lead into another word. With no letter square ahead it
    /// stays, as at 19, where only the solid corner 24 lies below.
    /// </summary>
    [Theory]
    // grid, typing square, direction, arrow key, typing square after, word after, direction after
    [InlineData(FixtureText.Mini, 5, ACROSS, Key.Left, 5, "5A", ACROSS)]
    [InlineData(FixtureText.Mini, 6, ACROSS, Key.Right, 7, "5A", ACROSS)]
    [InlineData(FixtureText.Mini, 9, ACROSS, Key.Right, 9, "5A", ACROSS)]
    [InlineData(FixtureText.Mini, 9, ACROSS, Key.Down, 9, "4D", DOWN)]
    [InlineData(FixtureText.Mini, 19, DOWN, Key.Down, 19, "4D", DOWN)]
    [InlineData(FixtureText.Mini, 6, DOWN, Key.Left, 6, "5A", ACROSS)]
    [InlineData(FixtureText.Mini, 6, DOWN, Key.Up, 1, "1D", DOWN)]
    [InlineData(FixtureText.Grid15, 2, ACROSS, Key.Right, 4, "4A", ACROSS)]
    [InlineData(FixtureText.Grid15, 30, DOWN, Key.Down, 60, "21D", DOWN)]
    [InlineData(FixtureText.Grid15, 60, DOWN, Key.Up, 30, "1D", DOWN)]
    public void Arrow_keys_move_along_the_typing_direction_over_solid_squares_or_turn_it(string grid, int from, WordDirection dir, Key arrow, int to, string word, WordDirection dirAfter)
    {
        using SolvingRig rig = SolvingRig.Of(grid);
        SolvingState s = rig.Open();
        GridSquare start = s.gridCells[from];
        s.SelectFromClueList(start.WordIn(dir)!);
        // Selecting the word fixes the direction but may put typing on another of its squares. The
        // tap corrects that, and it is left out when the square is already selected, since a
        // second tap would turn the direction.
        if (s.CurSelectedCell != start)
        {
            s.TapSquare(start);
        }

        s.ApplyHardwareKey(HardwareKeyMap.Translate([arrow], false, "", false));

        Assert.Equal((to, word, dirAfter), (s.CurSelectedCell!.Index, rig.Selected, s.CurPuzzleDir));
    }
}

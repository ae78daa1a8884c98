/*
 * Plays the solving screen inside the complete app, from a guest login to typed letters, taps,
 * pinches, resizes and the sliding clue list. The constructor brings a new app to the home screen
 * for each test, and Open then loads a puzzle, closes its intro and returns the screen's mediator.
 * From there the tests send input through the headless host and read results from the mediator,
 * its SolvingState and its cameras. Time passes only as the tests step or advance the host, so a
 * test must advance past a fade, slide or pause before it checks the outcome. Many expected
 * positions are worked out in screen pixels from square indices, which run row by row from the top
 * left.
 */
using System.Numerics;
using Crossword;
using Crossword.Solving;
using Managers;
using Mediators;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// The solving screen in the whole app, reached through the shell's scene change from the home screen, driven
/// through the real input path: clicks on the grid camera's squares and typed keys.
/// </summary>
public sealed class SolvingScreenTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// Puzzles of every type opened here carry this id, and the solve test looks up the completion
    /// under it.
    /// </summary>
    private const string PuzzleId = "03/10/2024";

    /// <summary>
    /// The index of the first square and the answer of each across word in the 5 by 5 mini grid.
    /// Squares 0 and 24 belong to none of these words, so PANG fills 1 to 4 and TOED 20 to 23.
    /// </summary>
    private static readonly (int Square, string Answer)[] MiniAcross = [(1, "PANG"), (5, "CORAL"), (10, "ALIKE"), (15, "RISEN"), (20, "TOED")];

    private readonly SystemHttpClient _http = new();
    private readonly AppRig _rig;

    /// <summary>
    /// The publisher is shared by the tests of the class, so it is reset before the app starts and
    /// no test sees what an earlier one left there. The steps follow the first launch: progress
    /// screen, login with its coach marks, guest button, home. Each wait is asserted so that a
    /// failed start is reported here and not as a puzzling failure later.
    /// </summary>
    public SolvingScreenTests(LocalPublisher service)
    {
        ArgumentNullException.ThrowIfNull(service);
        service.Reset();
        _rig = new AppRig(_http, service.Root);
        _rig.Start();
        Assert.True(_rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", _rig.Errors));
        _rig.Headless.Advance(8.1);
        Assert.True(_rig.WaitForScreen(GameController.LOGIN_SCENE));
        Assert.True(_rig.SkipTutorial());
        _rig.Click(_rig.Find<LoginSceneMediator>().GuestButton!);
        Assert.True(_rig.WaitForScreen(GameController.HOME_SCENE));
    }

    /// <summary>
    /// The app goes first because it was built on the HTTP client.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so it finds the mediator of the scene loaded now; it is of use only
    /// after Open.
    /// </summary>
    private SolvingSceneMediator Screen => _rig.Find<SolvingSceneMediator>();

    private SolvingState State => Screen.State!;

    /// <summary>
    /// Opens a puzzle and leaves the screen ready to play. The puzzle must be the manager's active
    /// one before the scene loads, because the screen turns back when it finds none. A given xml
    /// wins over the fixture name.
    /// </summary>
    private SolvingSceneMediator Open(string fixture = FixtureText.Mini, CrosswordPuzzleType type = CrosswordPuzzleType.Daily, string? xml = null)
    {
        var puzzle = new Puzzle(type) { PuzzleID = PuzzleId };
        puzzle.LoadData(xml ?? FixtureText.Read(fixture));
        _rig.Controller.currentType = type;
        _rig.Controller.currentDataPuzzleMgr!.activePuzzle = puzzle;
        _rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        Assert.True(_rig.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", _rig.Errors));

        // A puzzle without a letter opens with its intro window; Play closes it and starts the clock.
        _rig.Headless.Advance(HeadlessAppRig.Settle);
        // This expects a puzzle with no letters in it. One with saved letters would need another
        // path, since the intro is required here and not merely closed if present.
        Assert.True(Screen.CurIntroWindowDisplay!.ShowPanel);
        _rig.Click(Screen.CurIntroWindowDisplay.playButton!);
        _rig.Headless.Advance(HeadlessAppRig.Settle);
        Assert.True(State.isTimerActive);

        // A player with no solve meets the coach marks on the first visit, and skips them.
        if (_rig.SkipTutorial())
        {
            _rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        return Screen;
    }

    /// <summary>Clicks the middle of a square as the grid camera shows it.</summary>
    private void ClickSquare(int index)
    {
        // The position is read through the camera at the moment of the click, so the helper still
        // hits the square after a zoom, pan or resize.
        Cell cell = Screen.gridCells[index];
        _rig.Headless.Click(Screen.puzzleCamera!.WorldToScreenPoint(cell.SceneObject.Position));
    }

    /// <summary>Clicks a square until its word of the wanted direction is selected, as a player taps again to turn.</summary>
    private void SelectWordAt(int index, Word.WordDirection dir)
    {
        // Two taps are enough: one to move to the square and one to turn the word. When the square
        // and direction are already right no tap is sent, since a tap on the typing square would
        // turn the word away.
        for (int taps = 0; taps < 2 && !(State.CurSelectedCell?.Index == index && State.CurPuzzleDir == dir); taps++)
        {
            ClickSquare(index);
        }

        Assert.Equal(index, State.CurSelectedCell?.Index);
        Assert.Equal(dir, State.CurPuzzleDir);
    }

    private void Type(string letters)
    {
        // Letters go in lower case, one text event each, while the tests expect capitals in the
        // grid, so the change of case is covered as well.
        foreach (char c in letters)
        {
            _rig.Headless.TypeText(c.ToString().ToLowerInvariant());
        }
    }

    /// <summary>
    /// Follows the grid from camera geometry through draw calls to cell colours. Squares 0 and 24
    /// are opposite corners of the mini grid, so their centres are enough to check how it sits in
    /// the view.
    /// </summary>
    [Fact]
    public void The_grid_fits_its_camera_and_draws_one_box_per_square_with_the_letters_as_text()
    {
        SolvingSceneMediator screen = Open();

        RectF grid = screen.puzzleCamera!.PixelRect;
        Assert.Equal(25, screen.gridCells.Count);
        Vector2 topLeft = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[0].SceneObject.Position);
        Vector2 bottomRight = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[24].SceneObject.Position);
        Assert.InRange(topLeft.X, grid.Left, grid.Right);
        Assert.InRange(bottomRight.Y, grid.Top, grid.Bottom);
        // A square grid in a wider view: centred across, touching the top and bottom.
        Assert.Equal(grid.Center.X, (topLeft.X + bottomRight.X) / 2, 1f);

        SelectWordAt(5, Word.ACROSS);
        Type("CO");
        // The colours fade in, so the frame is recorded after the fade has ended.
        _rig.Headless.Advance(CellTemplates.FadeSeconds);
        var renderer = new RecordingRenderer();
        _rig.Headless.Render(renderer);
        // Keeps the boxes of single squares: glyphs are left out, and so is anything centred
        // outside the view or at least a quarter of its width. A square is a fifth of the grid, so
        // it passes the width test.
        DrawCall[] inGrid = [.. renderer.Calls.Where(c => c.Kind != "Glyph" && grid.Contains(c.PixelRect.Center) && c.PixelRect.Width < grid.Width / 4)];
        // One background per square and a ring per circled square.
        Assert.Equal(25 + 3, inGrid.Length);
        Assert.StartsWith("5a. ", screen.clueLabel!.Text, StringComparison.Ordinal);
        Assert.Contains("5a.", renderer.DrawnText, StringComparison.Ordinal);
        Assert.Equal("C", screen.gridCells[5].GetEnteredLetter());
        Assert.Equal("O", screen.gridCells[6].GetEnteredLetter());
        // After C and O in squares 5 and 6 the typing square is 7. Square 5 shows the colour of
        // the selected word, and square 1, outside 5-Across, keeps the plain background.
        Assert.Equal(SolvingSceneMediator.SELECTED_CELL_COLOR, screen.gridCells[7].Sprite!.Color);
        Assert.Equal(SolvingSceneMediator.SELECTED_WORD_COLOR, screen.gridCells[5].Sprite!.Color);
        Assert.Equal(CellTemplates.LetterBackground, screen.gridCells[1].Sprite!.Color);
    }

    /// <summary>
    /// Runs a whole solve, from the first answer to the calendar, and counts the solve at both
    /// ends.
    /// </summary>
    [Fact]
    public void Typing_every_answer_registers_the_solve_saves_it_and_the_results_panel_leads_to_the_calendar()
    {
        Open();
        Assert.Equal(0, _rig.Controller.statsMgr!.GetTotalSolves());

        foreach ((int square, string answer) in MiniAcross)
        {
            SelectWordAt(square, Word.ACROSS);
            Type(answer);
            // Keys are dropped during the pause after a finished word, so the test waits it out
            // before the next answer.
            _rig.Headless.Advance(SolvingState.NEXT_WORD_DELAY_SECONDS + 0.05);
        }

        Assert.True(State.IsPuzzleCompleted);
        // The solve is counted as soon as the last letter is in, before the results panel appears.
        Assert.Equal(1, _rig.Controller.statsMgr.GetTotalSolves());
        Assert.True(_rig.Controller.dailyPuzzleMgr!.IsPuzzleCompleted(PuzzleId));
        Assert.Equal(GameController.SOLVING_SCENE, _rig.Controller.CurrentScene);

        // The panel comes up some time after the solve; three seconds cover the wait.
        _rig.Headless.Advance(3);
        Assert.True(Screen.successResultsInfo!.SceneObject.ActiveSelf);
        _rig.Click(Screen.successResultsInfo.Buttons.Single(b => b.SceneObject.Name == "NextButton"));
        Assert.True(_rig.WaitForScreen(GameController.CALENDAR_SCENE));
        // Still one: going on to the calendar must not register the same solve again.
        Assert.Equal(1, _rig.Controller.statsMgr.GetTotalSolves());
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// Gives the screen point of a key's centre on the keyboard in use. Take it again after a
    /// layout change, because both the keyboard and its place may differ.
    /// </summary>
    private Vector2 KeyPoint(string key)
    {
        Box face = Screen.CurKeyboard!.KeyFaces[key];
        return Screen.uiRoot!.UIToScreen(face.WorldRect.Center);
    }

    /// <summary>
    /// Both orders matter because the landscape keyboard may be shown at once or only later, after
    /// the portrait one has been in use. It must type and follow the direction either way.
    /// </summary>
    [Theory]
    [InlineData(true)] // the landscape setting is on when the puzzle opens
    [InlineData(false)] // the puzzle opens in portrait, and a resize brings the landscape layout
    public void The_landscape_keyboard_types_once_a_landscape_layout_shows_it(bool landscapeFirst)
    {
        _rig.Headless.Resize(1536, 2048);
        _rig.Controller.settingsMgr!.landscapeEnabled = landscapeFirst;
        SolvingSceneMediator screen = Open();
        if (!landscapeFirst)
        {
            Assert.Same(screen.RegularKeyboard, screen.CurKeyboard);
            _rig.Controller.settingsMgr.landscapeEnabled = true;
            // Changing the setting is followed by a resize of one pixel, from 2048 to 2047, and a
            // frame, which make the screen choose its layout again.
            _rig.Headless.Resize(1536, 2047);
            _rig.Headless.Step();
        }

        Assert.Same(screen.LandscapeKeyboard, screen.CurKeyboard);
        SelectWordAt(5, Word.ACROSS);
        _rig.Headless.Click(KeyPoint("C"));
        Assert.Equal("C", screen.gridCells[5].GetEnteredLetter());
        _rig.Headless.Click(KeyPoint(SolvingState.KEY_DIR));
        // The state and the key's face are checked separately, since the face of this keyboard has
        // to be kept in step with the state.
        Assert.Equal(Word.DOWN, State.CurPuzzleDir);
        Assert.True(screen.CurKeyboard!.Keys.DirFaceDown);
    }

    /// <summary>
    /// Follows one key through press and release, then a cancelled press, then the direction key
    /// and Backspace on the word it turned to.
    /// </summary>
    [Fact]
    public void On_screen_keys_type_on_release_a_slide_off_cancels_and_the_direction_key_turns_the_word()
    {
        SolvingSceneMediator screen = Open();
        SelectWordAt(5, Word.ACROSS);
        Vector2 c = KeyPoint("C"), o = KeyPoint("O");

        _rig.Headless.PointerDown(c);
        Assert.Equal(MW_Keyboard.PressedKeyColor, screen.CurKeyboard!.KeyFaces["C"].Color);
        Assert.Equal("", screen.gridCells[5].GetEnteredLetter());
        _rig.Headless.PointerUp(c);
        Assert.Equal("C", screen.gridCells[5].GetEnteredLetter());
        Assert.Equal(MW_Keyboard.KeyColor, screen.CurKeyboard.KeyFaces["C"].Color);

        // Slid more than a key's width away before the release: nothing is typed.
        float keyWidth = screen.uiRoot!.UIToScreen(new Vector2(screen.CurKeyboard.Keys.MaxDragDistance, 0)).X - screen.uiRoot.UIToScreen(Vector2.Zero).X;
        // The key width is the difference of two converted points, which removes the offset of the
        // UI's origin and leaves a length in pixels. One and a half times the drag limit cancels
        // the press, so square 6 stays empty.
        _rig.Headless.Drag(o, o + new Vector2(0, -keyWidth * 1.5f), steps: 4);
        Assert.Equal("", screen.gridCells[6].GetEnteredLetter());

        _rig.Headless.Click(o);
        Assert.Equal("O", screen.gridCells[6].GetEnteredLetter());

        // C and O fill squares 5 and 6, which leaves the typing square on 7. That square lies in
        // column 2, so turning gives 2-Down: squares 2, 7, 12, 17 and 22.
        _rig.Headless.Click(KeyPoint(SolvingState.KEY_DIR));
        Assert.Equal(Word.DOWN, State.CurPuzzleDir);
        Assert.Equal("2D", SolvingRig.Name(State.CurSelectedWord));
        Assert.True(screen.CurKeyboard.Keys.DirFaceDown);

        // The typing square (7, empty) is in 2D now: Backspace steps up the down word.
        _rig.Headless.Click(KeyPoint(SolvingState.KEY_BACKSPACE));
        // One step back in a down word of a five-column grid is 7 - 5 = 2. The O in square 6, the
        // neighbour to the left, must survive.
        Assert.Equal(2, State.CurSelectedCell!.Index);
        Assert.Equal("O", screen.gridCells[6].GetEnteredLetter());
    }

    /// <summary>
    /// Covers the press tint for both ways a press can end, as a tap and as a drag.
    /// </summary>
    [Fact]
    public void A_pressed_letter_square_is_tinted_until_the_press_ends_the_first_letter_square_included()
    {
        SolvingSceneMediator screen = Open();
        // Square 0 is solid, so square 1 is the first letter square and has letter index 0. The
        // tint must therefore treat 0 as a valid index and not as no square.
        Assert.Equal(0, screen.gridCells[1].letterIndex);
        Vector2 first = screen.puzzleCamera!.WorldToScreenPoint(screen.gridCells[1].SceneObject.Position);

        _rig.Headless.PointerDown(first);
        Assert.Equal(SolvingSceneMediator.PRESS_TINT_COLOR, screen.gridCells[1].Sprite!.Color);
        _rig.Headless.PointerUp(first);
        // The tint fades into the selection colour, so the colour is checked after the fade.
        _rig.Headless.Advance(CellTemplates.FadeSeconds);
        // A tap on the typing square turns the word: 1D now, the square still the typing square.
        Assert.Equal("1D", SolvingRig.Name(State.CurSelectedWord));
        Assert.Equal(SolvingSceneMediator.SELECTED_CELL_COLOR, screen.gridCells[1].Sprite!.Color);

        // A press that becomes a drag gives the square its colour back and selects nothing.
        Vector2 other = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[13].SceneObject.Position);
        _rig.Headless.PointerDown(other);
        Assert.Equal(SolvingSceneMediator.PRESS_TINT_COLOR, screen.gridCells[13].Sprite!.Color);
        // A move of 60 pixels is beyond the tap slop, so the press turns into a pan. The tint is
        // gone at the move itself, before the finger lifts.
        _rig.Headless.PointerMove(other + new Vector2(60, 0));
        Assert.Equal(CellTemplates.LetterBackground, screen.gridCells[13].Sprite!.Color);
        _rig.Headless.PointerUp(other + new Vector2(60, 0));
        Assert.Equal("1D", SolvingRig.Name(State.CurSelectedWord));
    }

    /// <summary>
    /// The three windows give the clue bar different widths, and the label has to be fitted again
    /// in each because the puzzle opens before the resize.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    [InlineData(2048, 1536)]
    public void A_long_clue_fits_the_clue_bar_on_whole_lines_and_is_fitted_again_after_a_resize(int width, int height)
    {
        const string clue = "Sudden sharp pain felt by a long-suffering, self-deprecating crossword-compiler after a hard-won, late-night solve of 6-Across";
        // The clue of 1-Across, the word selected on opening, is swapped for the long one inside
        // the fixture's xml.
        SolvingSceneMediator screen = Open(xml: FixtureText.ReadWith(FixtureText.Mini, ">Sudden sharp pain<", ">" + clue + "<"));
        _rig.Headless.Resize(width, height);
        _rig.Headless.Step();
        Label label = screen.clueLabel!;

        TextLayoutResult layout = label.Layout;
        Assert.True(layout.Lines.Count > 1, string.Join("|", label.Lines));
        // No line may be broken by force, which together with the check for truncation means that
        // the whole clue is shown in proper lines.
        Assert.DoesNotContain(layout.Lines, l => l.Break == TextLineBreak.Forced);
        Assert.False(layout.IsTruncated);
        Assert.True(layout.Size.Y <= label.Height + 0.5f, $"{layout.Size} in {label.Size}");
        // A space in the last line means that it holds at least two words, so no word is left
        // alone there.
        Assert.Contains(" ", label.Lines[^1], StringComparison.Ordinal);
        // Joining the lines with spaces must give the clue back. A line that ends at a hyphen
        // joins as "long- suffering", so the added space after a hyphen is taken out again; the
        // clue has no such space of its own.
        Assert.Equal("1a. " + clue, string.Join(" ", label.Lines).Replace("- ", "-", StringComparison.Ordinal));
        // The reference to 6-Across has to stay one link even though it stands at the end of
        // wrapped text and contains a hyphen.
        Assert.Equal("6-Across", layout.LinkRegions[^1].Link);
    }

    /// <summary>
    /// Forward from 1-Across goes to 5-Across, the next across word, and not to 1-Down or 2-Down.
    /// </summary>
    [Fact]
    public void The_clue_bar_arrows_step_forward_and_back_through_the_words()
    {
        SolvingSceneMediator screen = Open();
        Assert.Equal("1A", SolvingRig.Name(State.CurSelectedWord));
        Assert.StartsWith("1a. Sudden", screen.clueLabel!.Text, StringComparison.Ordinal);

        _rig.Click(screen.ClueForwardButton!);
        Assert.Equal("5A", SolvingRig.Name(State.CurSelectedWord));
        Assert.StartsWith("5a. Reef", screen.clueLabel.Text, StringComparison.Ordinal);

        _rig.Click(screen.ClueBackButton!);
        Assert.Equal("1A", SolvingRig.Name(State.CurSelectedWord));
    }

    /// <summary>
    /// The 1536 by 2048 window appears twice and shows that the setting alone can change the
    /// layout. A window of 2048 by 1536 gets the hardware-keyboard layout with the setting off.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, SolvingLayout.LAYOUT_TYPE.PHONE)]
    [InlineData(900, 2000, false, SolvingLayout.LAYOUT_TYPE.PHONE_TALL)]
    [InlineData(1080, 2400, false, SolvingLayout.LAYOUT_TYPE.PHONE_TALL)]
    [InlineData(1200, 1600, false, SolvingLayout.LAYOUT_TYPE.TABLET_PORTRAIT)]
    [InlineData(1536, 2048, false, SolvingLayout.LAYOUT_TYPE.TABLET_PORTRAIT)]
    [InlineData(1536, 2048, true, SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE)]
    [InlineData(2048, 1536, false, SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY)]
    public void A_resize_lays_the_screen_out_again_in_the_window_s_layout_and_the_grid_fits_above_the_clue_bar(int width, int height, bool landscapeSetting, SolvingLayout.LAYOUT_TYPE layout)
    {
        SolvingSceneMediator screen = Open();
        // Set after the puzzle is open, so the new layout on resize must read the setting again
        // and not keep the value from the start.
        _rig.Controller.settingsMgr!.landscapeEnabled = landscapeSetting;
        _rig.Headless.Resize(width, height);
        _rig.Headless.Step();

        Assert.Equal(layout, screen.CurLayout);
        PhoneLayout rects = screen.CurLayoutRects;
        // From the bottom up: the menu bar, the keyboard (none with a hardware keyboard), the clue bar, the grid.
        Assert.Equal(rects.MenuBar.Top, rects.Keyboard.Bottom, 1f);
        Assert.Equal(rects.Keyboard.Top, rects.ClueBar.Bottom, 1f);
        Assert.Equal(rects.ClueBar.Top, rects.Grid.Bottom, 1f);
        Assert.Equal(rects.MenuBar, screen.menuBarBackground!.WorldRect);
        // With a hardware keyboard the on-screen one stays the current keyboard but is inactive;
        // its rectangle still takes its place in the chain of edges above.
        Assert.Equal(layout != SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY, screen.CurKeyboard!.SceneObject.ActiveInHierarchy);
        bool wide = layout is SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE or SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY;
        Assert.Same(wide ? screen.LandscapeKeyboard : screen.RegularKeyboard, screen.CurKeyboard);
        Assert.False((wide ? screen.RegularKeyboard : screen.LandscapeKeyboard)!.SceneObject.ActiveInHierarchy);
        // The tall phone and the hardware-keyboard layout have a header, but the line with the
        // puzzle's kind is shown on the tall phone alone.
        bool headed = layout is SolvingLayout.LAYOUT_TYPE.PHONE_TALL or SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY;
        Assert.Equal(headed, screen.HeaderInfo!.ActiveInHierarchy);
        Assert.Equal(layout == SolvingLayout.LAYOUT_TYPE.PHONE_TALL, screen.HeaderInfoPuzzleType!.SceneObject.ActiveInHierarchy);
        if (layout == SolvingLayout.LAYOUT_TYPE.PHONE_TALL)
        {
            Assert.True(screen.HeaderInfoAuthor!.WorldRect.Bottom <= rects.Grid.Top, $"{screen.HeaderInfoAuthor.WorldRect} above {rects.Grid}");
            Assert.True(screen.HeaderInfoPuzzleType.WorldRect.Top >= 0);
        }
        else if (headed)
        {
            // Above the docked clue list, beside the grid.
            ClueListControl list = screen.clueListControl!;
            Assert.True(screen.HeaderInfoAuthor!.WorldRect.Bottom <= list.OpenRect.Top && screen.HeaderInfoDate!.WorldRect.Left >= rects.Grid.Right, $"{screen.HeaderInfoAuthor.WorldRect} above {list.OpenRect}");
        }

        RectF view = screen.puzzleCamera!.PixelRect;
        Vector2 first = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[0].SceneObject.Position);
        Vector2 last = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[24].SceneObject.Position);
        // Squares 0 and 24 are opposite corners of the five-column grid, and four cell widths lie
        // between their centres. Half a cell added on each side then turns the centres into the
        // grid's outline.
        float cell = (last.X - first.X) / 4;
        RectF grid = RectF.FromEdges(first.X - (cell / 2), first.Y - (cell / 2), last.X + (cell / 2), last.Y + (cell / 2));
        Assert.InRange(grid.Left, view.Left - 1, view.Right);
        Assert.InRange(grid.Right, view.Left, view.Right + 1);
        Assert.InRange(grid.Top, view.Top - 1, view.Bottom);
        Assert.InRange(grid.Bottom, view.Top, view.Bottom + 1);
        // The outline must fill the view in at least one direction. Without this check a grid
        // drawn far too small would pass the range checks above.
        Assert.True(Math.Abs(grid.Width - view.Width) < 1 || Math.Abs(grid.Height - view.Height) < 1, $"{grid} in {view}");
        // The grid's view ends a margin above the clue bar, so the bar hides none of the grid.
        float clueTop = screen.uiRoot!.UIToScreen(screen.clueBackground!.WorldRect.Position).Y;
        Assert.Equal(clueTop - (GridPane.MARGIN * screen.uiRoot.PixelsPerUnit), view.Bottom, 1f);
    }

    /// <summary>
    /// Bonus puzzles are left out because their kind and date texts are empty.
    /// </summary>
    [Theory]
    [InlineData(CrosswordPuzzleType.Daily, SolvingHeader.DAILY_PUZZLE_TYPE)]
    [InlineData(CrosswordPuzzleType.Second, SolvingHeader.PLUS_PUZZLE_TYPE)]
    public void A_tall_phone_heads_the_grid_with_the_puzzle_s_kind_date_title_and_author(CrosswordPuzzleType type, string kind)
    {
        // Resized before the puzzle opens, so this covers the layout chosen on opening and not one
        // reached by a later resize.
        _rig.Headless.Resize(1080, 2400);
        SolvingSceneMediator screen = Open(type: type);

        Assert.Equal(SolvingLayout.LAYOUT_TYPE.PHONE_TALL, screen.CurLayout);
        Assert.True(screen.HeaderInfo!.ActiveInHierarchy);
        Assert.Equal(kind, screen.HeaderInfoPuzzleType!.Text);
        Assert.Equal("March 10, 2024", screen.HeaderInfoDate!.Text);
        Assert.Equal(screen.State!.CurPuzzle.Title + " by Quill Tester", screen.HeaderInfoAuthor!.Text);
        var renderer = new RecordingRenderer();
        _rig.Headless.Render(renderer);
        // The recorded text has no spaces, hence the date written without them. The check shows
        // that the header is really drawn and does not merely hold the right text.
        Assert.Contains("March10,2024", renderer.DrawnText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Goes from a small zoom to both clamps and then lets the arrow keys drag the closest view
    /// across the grid.
    /// </summary>
    [Fact]
    public void The_wheel_zooms_about_the_pointer_within_the_clamps_and_the_camera_follows_the_selected_word()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        float full = screen.Fit.FullSize;
        // Index 16 is the second square of the second row in the 15-column grid, close to the top
        // left corner.
        Vector2 corner = screen.puzzleCamera!.WorldToScreenPoint(screen.gridCells[16].SceneObject.Position);

        _rig.Headless.Wheel(3, corner);
        // Each notch multiplies the size by the same step, so three notches give its third power;
        // a smaller orthographic size shows less and is nearer. The square under the pointer has
        // to stay under it.
        Assert.Equal(full * MathF.Pow(GridCameraMath.WHEEL_ZOOM_STEP, 3), screen.puzzleCamera.OrthographicSize, 4);
        Assert.Equal(corner, screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[16].SceneObject.Position), new Vector2Comparer(1f));

        // Far more notches than needed to zoom out again, so the size must stop at the fitted one.
        _rig.Headless.Wheel(-50, corner);
        Assert.Equal(full, screen.puzzleCamera.OrthographicSize, 5);

        _rig.Headless.Wheel(12, corner);
        Assert.Equal(GridCameraMath.MIN_ORTHO_SIZE, screen.puzzleCamera.OrthographicSize, 5);
        // Index 14 * 15 + 1 = 211 is in the bottom row. It is out of sight at the closest zoom
        // near the top left, so the camera has to move for the check at the end to hold.
        Assert.False(screen.puzzleCamera.PixelRect.Contains(screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[(14 * 15) + 1].SceneObject.Position)));
        _rig.Headless.PressKey(Key.Down);
        // With the press above this makes fifteen, one more than the fourteen steps from the top
        // row to the bottom one.
        for (int i = 0; i < 14; i++)
        {
            _rig.Headless.PressKey(Key.Down);
        }

        // Gives the camera time to reach the word before its position is read.
        _rig.Headless.Advance(0.5);
        Assert.True(State.CurSelectedCell!.Index >= 13 * 15, "the typing square went to the bottom rows");
        Vector2 selected = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[State.CurSelectedCell.Index].SceneObject.Position);
        Assert.True(screen.puzzleCamera.PixelRect.Contains(selected), $"{selected} in {screen.puzzleCamera.PixelRect}");
    }

    /// <summary>
    /// Tells apart two moments at which the camera could move: a tap frames the square typed next,
    /// typing leaves the view alone.
    /// </summary>
    [Fact]
    public void A_tap_in_the_word_brings_the_square_typed_next_into_view_and_typing_moves_nothing()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        Camera camera = screen.puzzleCamera!;
        _rig.Headless.Wheel(12, camera.WorldToScreenPoint(screen.gridCells[0].SceneObject.Position));
        // The limit of ten clicks ends the loop if 10-Across is never reached; the assertion below
        // then fails instead of the test hanging.
        for (int step = 0; step < 10 && SolvingRig.Name(State.CurSelectedWord) != "10A"; step++)
        {
            _rig.Click(screen.ClueForwardButton!);
        }

        // 10-Across holds squares 12, 13 and 14, the last three of the top row.
        Assert.Equal(("10A", 12), (SolvingRig.Name(State.CurSelectedWord), State.CurSelectedCell!.Index));
        _rig.Headless.Advance(0.5);
        // The width of a square in pixels: the cell size is divided by the UI units in a world
        // unit and then multiplied by the camera's pixels per unit.
        float cell = camera.PixelsPerUnit * CellTemplates.CellSize / SolvingSceneMediator.UI_UNITS_PER_WORLD_UNIT;
        // Reads the camera on each call, so the same index gives a new edge after a pan.
        float RightEdge(int index) => camera.WorldToScreenPoint(screen.gridCells[index].SceneObject.Position).X + (cell / 2);
        Assert.Equal(camera.PixelRect.Right, RightEdge(14), 1f);

        // Panned so that the word's last square is off the right of the view and the one before it half in.
        Vector2 middle = camera.PixelRect.Center;
        // Dragging right by one and a half cells puts the right edge of square 14 that far outside
        // the view and the edge of 13 half a cell outside, while 12 stays fully in view.
        _rig.Headless.Drag(middle, middle + new Vector2(1.5f * cell, 0), steps: 5);
        Assert.True(RightEdge(14) - cell > camera.PixelRect.Right, "the word runs off the view");

        // Typing leaves the camera where the player put it.
        GridView before = screen.CurrentView;
        Type("B");
        Assert.Equal(13, State.CurSelectedCell!.Index);
        // The views are compared exactly, without a tolerance, so even a small shift while typing
        // fails.
        Assert.Equal(before, screen.CurrentView);

        // A tap back on the square just typed brings the half-hidden square after it in.
        _rig.Headless.Click(camera.WorldToScreenPoint(screen.gridCells[12].SceneObject.Position));
        // Square 12 was already in view. The camera moves for 13, the next one to be typed, and by
        // just enough to bring its right edge to the border.
        Assert.Equal(12, State.CurSelectedCell!.Index);
        Assert.Equal(camera.PixelRect.Right, RightEdge(13), 1f);
    }

    /// <summary>
    /// Checks NeedsFrame on each frame of the pause, because the headless host steps whenever it is
    /// told to and would otherwise hide a screen that asks for no frames.
    /// </summary>
    [Fact]
    public void The_pause_after_a_finished_word_keeps_frames_coming_until_it_ends()
    {
        Open();
        Word first = State.CurSelectedWord!;
        // The letters need not be right: filling the word is enough to start the pause.
        Type(new string('A', first.Length));
        Assert.True(State.nextWordDelay);

        // No input follows: the window host would sleep unless the screen asks for the frames that end the pause.
        _rig.Headless.Step();
        Assert.True(_rig.Headless.Host.NeedsFrame, "nothing asks for a frame during the pause");
        // The limit of 60 frames keeps the test from hanging if the pause never ends; the
        // assertion after the loop reports that case.
        for (int frame = 0; frame < 60 && State.nextWordDelay; frame++)
        {
            Assert.True(_rig.Headless.Host.NeedsFrame);
            _rig.Headless.Step();
        }

        Assert.False(State.nextWordDelay);
        Assert.NotSame(first, State.CurSelectedWord);
    }

    /// <summary>Moves the two fingers in the same frame.</summary>
    private void Fingers(Vector2 first, Vector2 second)
    {
        // Both moves are queued before the single step. Sent one after the other in separate
        // frames, a common pan would look like a change of spread.
        _rig.Headless.Input.QueuePointerMove(0, first);
        _rig.Headless.Input.QueuePointerMove(1, second);
        _rig.Headless.Step();
    }

    /// <summary>
    /// Runs one long gesture through zooming in, panning and zooming out without lifting a finger,
    /// so each part starts from the positions the last one left.
    /// </summary>
    [Fact]
    public void Two_fingers_pinch_the_grid_within_the_clamps_pan_it_when_moving_together_and_never_tap()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        Camera camera = screen.puzzleCamera!;
        float full = screen.Fit.FullSize;
        // Falls back when the screen reports no usable density; the expected zoom has to be worked
        // out with the density that the pinch uses.
        float dpi = ScreenManager.Instance.screenDPI > 0 ? ScreenManager.Instance.screenDPI : GridCameraMath.FALLBACK_DPI;
        string selected = SolvingRig.Name(State.CurSelectedWord);
        // The fingers start 60 pixels to each side of the middle, 120 apart.
        Vector2 mid = camera.PixelRect.Center, apart = new(60, 0);

        _rig.Headless.PointerDown(mid - apart, pointerId: 0);
        _rig.Headless.PointerDown(mid + apart, pointerId: 1);
        _rig.Headless.Step();
        Assert.Equal(SolvingState.ePuzzleState.ZOOM, State.CurPuzzleState);
        // Putting the fingers down changes the state but not the zoom; that needs a change of
        // spread.
        Assert.Equal(full, camera.OrthographicSize, 5);

        // Spreading by 40 pixels zooms in by half an inch of spread per world unit.
        Fingers(mid - apart - new Vector2(20, 0), mid + apart + new Vector2(20, 0));
        // Each finger moved out by 20, so the spread grew by 40. At 160 dots per inch, for
        // example, the size would shrink by 40 * 0.5 / 160 = 0.125.
        Assert.Equal(full - (1 / dpi * 0.5f * 40), camera.OrthographicSize, 4);
        Assert.True(screen.Pinch.PinchActive);

        // Spread far, the zoom stops at its closest; pinched far together, at the fitted size.
        for (int step = 1; step <= 12; step++)
        {
            Fingers(mid - apart - new Vector2(20 + (step * 10), 0), mid + apart + new Vector2(20 + (step * 10), 0));
        }

        // The last step holds the fingers 60 + 140 = 200 pixels from the middle on each side, and
        // the zoom has stopped at its limit.
        Assert.Equal(GridCameraMath.MIN_ORTHO_SIZE, camera.OrthographicSize, 5);
        GridView zoomed = screen.CurrentView;

        // Both fingers moving the same way pan by their mean movement.
        Vector2 spread = apart + new Vector2(140, 0);
        // The fingers keep the 200 pixels to each side that the last step gave them, so the spread
        // is unchanged and the shift of (-30, -10) is all that is left. The view's centre moves
        // the opposite way, by (30, 10) pixels.
        Fingers(mid - spread + new Vector2(-30, -10), mid + spread + new Vector2(-30, -10));
        Vector2 moved = (screen.CurrentView.Center - zoomed.Center) * camera.PixelsPerUnit;
        Assert.Equal(new Vector2(30, 10), moved, new Vector2Comparer(1f));
        Assert.False(screen.Pinch.PinchActive);

        // The distance of each finger from the middle falls from 190 to 1. The last step would
        // give 0, and the maximum keeps the two fingers from landing on one point. Both stay 10
        // pixels above the middle, where the pan left them.
        for (int step = 1; step <= 20; step++)
        {
            Fingers(mid - new Vector2(Math.Max(1, 200 - (step * 10)), 10), mid + new Vector2(Math.Max(1, 200 - (step * 10)), -10));
        }

        Assert.Equal(full, camera.OrthographicSize, 5);

        // Lifting the fingers one after the other selects nothing; the next frame without a touch is play again.
        _rig.Headless.PointerUp(mid + new Vector2(1, -10), pointerId: 1);
        // The second lift leaves no finger down. Were it taken for a tap, the selected word would
        // change, which the check below rules out.
        _rig.Headless.PointerUp(mid - new Vector2(1, 10), pointerId: 0);
        _rig.Headless.Step();
        Assert.Equal(selected, SolvingRig.Name(State.CurSelectedWord));
        Assert.Equal(SolvingState.ePuzzleState.PLAY, State.CurPuzzleState);
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// The same touch is checked on both sides of the limit: a move of exactly the slop is still a
    /// tap, and one pixel more makes it a pan.
    /// </summary>
    [Fact]
    public void A_single_touch_is_a_tap_up_to_the_slop_and_a_pan_beyond_it()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        // Zoomed in first, so the grid is larger than the view and has room to pan.
        _rig.Headless.Wheel(5, screen.puzzleCamera!.PixelRect.Center);
        Vector2 middle = screen.puzzleCamera.PixelRect.Center;
        // Takes the letter square nearest the middle that is outside the selected across word. It
        // is then in view and not yet selected, so a wrong tap would show as a change of the
        // typing square.
        int target = State.gridCells.Where(q => !q.IsSolid && q.WordIn(Word.ACROSS) != State.CurSelectedWord)
            .MinBy(q => Vector2.Distance(middle, screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[q.Index].SceneObject.Position)))!.Index;
        Vector2 at = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[target].SceneObject.Position);

        _rig.Headless.PointerDown(at);
        _rig.Headless.PointerMove(at + new Vector2(0, GridCameraMath.TAP_SLOP_PIXELS));
        Assert.Equal(SolvingState.ePuzzleState.PLAY, State.CurPuzzleState);
        _rig.Headless.PointerMove(at + new Vector2(0, GridCameraMath.TAP_SLOP_PIXELS + 1));
        Assert.Equal(SolvingState.ePuzzleState.PAN, State.CurPuzzleState);
        _rig.Headless.PointerUp(at + new Vector2(0, GridCameraMath.TAP_SLOP_PIXELS + 1));
        Assert.NotEqual(target, State.CurSelectedCell!.Index);
        // The release leaves the pan state in place until the next frame, so a step is needed
        // before the state is play again.
        _rig.Headless.Step();
        Assert.Equal(SolvingState.ePuzzleState.PLAY, State.CurPuzzleState);
    }

    /// <summary>
    /// Treats two points as equal when they lie within the tolerance of each other, for positions
    /// that come out of float camera arithmetic.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Points that count as equal may differ in their bits, so no hash of the coordinates would
        /// agree for them; one constant keeps equality and hash consistent.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }

    /// <summary>
    /// Goes through the list's full course with an unpinned list: open, two rows tapped, an arrow,
    /// and a key that closes it.
    /// </summary>
    [Fact]
    public void The_clue_list_slides_in_from_its_button_a_row_selects_its_word_and_a_key_slides_it_out()
    {
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;
        _rig.Click(screen.ClueOpenCloseButton!);
        // The extra tenth of a second lets the slide end for certain, so the state is Open and not
        // still moving.
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Assert.Equal(ClueListPanel.PanelState.Open, list.Panel.State);
        ClueListItem row = ClueListModel.RowOf(State.GetWordByClue(7, Word.ACROSS))!;
        Label label = list.RowLabels[row];
        Assert.Contains("Up from bed", label.Text, StringComparison.Ordinal);

        // The row lies over the grid; the tap goes to the list only.
        _rig.Headless.Click(list.Camera.WorldToScreenPoint(label.WorldRect.Center));
        Assert.Equal("7A", SolvingRig.Name(State.CurSelectedWord));
        // 7-Across starts at square 15, and an unpinned list stays open after a row is chosen.
        Assert.Equal(15, State.CurSelectedCell!.Index);
        Assert.Equal(ClueListPanel.PanelState.Open, list.Panel.State);

        // A word under the open list is brought left of it.
        Label right = list.RowLabels[ClueListModel.RowOf(State.GetWordByClue(2, Word.DOWN))!];
        _rig.Headless.Click(list.Camera.WorldToScreenPoint(right.WorldRect.Center));
        _rig.Headless.Advance(0.5);
        Assert.Equal("2D", SolvingRig.Name(State.CurSelectedWord));
        float listLeft = list.Camera.WorldToScreenPoint(list.OpenRect.Position).X;
        // The right edge of the typing square is its centre plus half a cell, in pixels. It has to
        // touch the left edge of the list, so the camera moved just far enough.
        float cellRight = screen.puzzleCamera!.WorldToScreenPoint(screen.gridCells[State.CurSelectedCell!.Index].SceneObject.Position).X + (screen.puzzleCamera.PixelsPerUnit * CellTemplates.CellSize / SolvingSceneMediator.UI_UNITS_PER_WORLD_UNIT / 2);
        Assert.Equal(listLeft, cellRight, 2f);
        _rig.Click(screen.ClueBackButton!);
        // Back from 2-Down leads to 7-Across, the word selected before it, and not to 1-Down, its
        // neighbour in clue order.
        Assert.Equal("7A", SolvingRig.Name(State.CurSelectedWord));

        // The key does two things at once: it starts the slide out and still types R into square
        // 15.
        Type("R");
        Assert.Equal(ClueListPanel.PanelState.Closing, list.Panel.State);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Assert.Equal(ClueListPanel.PanelState.Closed, list.Panel.State);
        Assert.False(list.SceneObject.ActiveSelf);
        Assert.Equal("R", screen.gridCells[15].GetEnteredLetter());
    }

    /// <summary>
    /// The list is inactive while the word is completed, so the change has to be caught up when it
    /// is shown again.
    /// </summary>
    [Fact]
    public void A_word_completed_while_the_clue_list_is_out_of_sight_shows_struck_through_when_the_list_slides_in()
    {
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;
        SelectWordAt(1, Word.ACROSS);
        Type("PANG");
        // Waits past the pause after the finished word and confirms that the list has not come out
        // on its own.
        _rig.Headless.Advance(1);
        Assert.False(list.SceneObject.ActiveSelf);

        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);

        Label done = list.RowLabels[ClueListModel.RowOf(State.GetWordByClue(1, Word.ACROSS))!];
        Label open = list.RowLabels[ClueListModel.RowOf(State.GetWordByClue(5, Word.ACROSS))!];
        // The strike surrounds the number of the finished word. The open row of 5-Across is
        // checked too, so striking every row would fail.
        Assert.StartsWith("[b][s]1[/s][/b]", done.Text, StringComparison.Ordinal);
        Assert.StartsWith("[b]5[/b]", open.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps forward until the named word is selected, giving up after 20 clicks, and then waits
    /// for the camera to come to rest so that callers can read positions at once.
    /// </summary>
    private void SelectWithArrows(string word)
    {
        for (int step = 0; step < 20 && SolvingRig.Name(State.CurSelectedWord) != word; step++)
        {
            _rig.Click(Screen.ClueForwardButton!);
        }

        Assert.Equal(word, SolvingRig.Name(State.CurSelectedWord));
        _rig.Headless.Advance(0.5);
    }

    /// <summary>
    /// The right edge of a square in screen pixels under the current view: its centre plus half a
    /// cell.
    /// </summary>
    private float SquareRight(int index) =>
        Screen.puzzleCamera!.WorldToScreenPoint(Screen.gridCells[index].SceneObject.Position).X + (Screen.puzzleCamera.PixelsPerUnit * CellTemplates.CellSize / SolvingSceneMediator.UI_UNITS_PER_WORLD_UNIT / 2);

    /// <summary>
    /// Taken from the open rectangle, so it gives the edge of the fully open list even while the
    /// list is closed or sliding.
    /// </summary>
    private float ListLeft => Screen.clueListControl!.Camera.WorldToScreenPoint(Screen.clueListControl.OpenRect.Position).X;

    /// <summary>
    /// Compares the view before the list opens with the one after it has closed. 10-Across is used
    /// because it ends in the last column, where the list comes in.
    /// </summary>
    [Fact]
    public void The_sliding_list_pushes_the_selected_word_left_of_it_and_closing_brings_the_grid_back_and_frames_the_word_again()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        ClueListControl list = screen.clueListControl!;
        SelectWithArrows("10A");
        GridView fitted = screen.CurrentView;
        // Makes sure that the word would be covered by well over a few pixels; otherwise the push
        // to the left could pass without any movement.
        Assert.True(SquareRight(14) > ListLeft + 100, "the word lies where the list comes in");

        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Step();
        Assert.True(list.Panel.ClueListAnimating);
        // The list comes in easing out: more than half way after a third of its time.
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS / 3);
        Assert.True(list.LeftEdge < list.OpenRect.Right - (list.OpenRect.Width / 2), $"{list.LeftEdge} in {list.OpenRect}");
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS);
        Assert.Equal(ClueListPanel.PanelState.Open, list.Panel.State);
        // Once the list is open, the last square of the word ends exactly where the list begins.
        Assert.Equal(ListLeft, SquareRight(14), 1f);
        Assert.Equal(SolvingSceneMediator.IconClueListOpen, screen.ClueOpenCloseButton!.Label!.Text);

        // Pressing the button again mid-slide changes nothing; at its end the grid is back and framed as before.
        _rig.Click(screen.ClueOpenCloseButton);
        Assert.Equal(ClueListPanel.PanelState.Closing, list.Panel.State);
        _rig.Click(screen.ClueOpenCloseButton);
        Assert.Equal(ClueListPanel.PanelState.Closing, list.Panel.State);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.5);
        Assert.Equal(ClueListPanel.PanelState.Closed, list.Panel.State);
        // The centres are turned into pixels so that the tolerance means one pixel on the screen
        // and not one world unit.
        Assert.Equal(fitted.Center.X * screen.puzzleCamera!.PixelsPerUnit, screen.CurrentView.Center.X * screen.puzzleCamera.PixelsPerUnit, 1f);
        Assert.Equal(SolvingSceneMediator.IconClueList, screen.ClueOpenCloseButton.Label.Text);
    }

    /// <summary>
    /// 5-Across covers squares 5 to 9. With the cursor on 7 the square before it, 6, goes to the
    /// left edge; with the cursor on 5, the word's first square, there is none before it and 5
    /// itself is kept.
    /// </summary>
    [Theory]
    // the typing square in 5-Across, the square kept at the view's left edge
    [InlineData(5, 5)]
    [InlineData(7, 6)]
    public void Opening_the_list_over_a_word_too_long_for_the_space_left_keeps_the_square_left_of_the_cursor_in_view(int cursor, int kept)
    {
        SolvingSceneMediator screen = Open();
        SelectWordAt(cursor, Word.ACROSS);
        _rig.Headless.Advance(0.5);

        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);

        float cell = screen.puzzleCamera!.PixelsPerUnit * CellTemplates.CellSize / SolvingSceneMediator.UI_UNITS_PER_WORLD_UNIT;
        // The right edge of the kept square less one cell is its left edge, which must meet the
        // left side of the view.
        Assert.Equal(screen.puzzleCamera.PixelRect.Left, SquareRight(kept) - cell, 1f);
        Assert.True(SquareRight(9) > ListLeft, "the word's end stays under the list");
    }

    /// <summary>
    /// The first row is the plain swipe that closes the list, and each later row changes it in one
    /// respect: pinned, slow, too steep, ending below the list, or going left.
    /// </summary>
    public static TheoryData<float, float, int, bool, bool> Swipes => new()
    {
        // right, down (pixels), frames, pinned, starts low so that it ends below the list; closes
        { 300, -109, 5, false, false },
        { 300, -109, 5, true, false },
        { 300, -109, 30, false, false },
        { 300, -210, 5, false, false },
        { 300, 90, 5, false, true },
        { -300, 0, 5, false, false },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_quick_swipe_right_on_the_open_list_closes_it_unless_it_is_pinned(float right, float down, int frames, bool pinned, bool low)
    {
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;
        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        if (pinned)
        {
            _rig.Headless.Click(list.Camera.WorldToScreenPoint(list.PinToggle.SceneObject.Position));
            Assert.True(list.Panel.PinClueList);
        }

        // Builds the list's rectangle on the screen from the corners of its open rectangle, with
        // the right side of the grid's view as its right side.
        RectF panel = RectF.FromEdges(ListLeft, list.Camera.WorldToScreenPoint(list.OpenRect.Position).Y, screen.puzzleCamera!.PixelRect.Right, list.Camera.WorldToScreenPoint(new Vector2(0, list.OpenRect.Bottom)).Y);
        // Starts 40 pixels inside the side that the swipe moves away from. The low start is 40
        // above the bottom, so moving 90 down ends 50 below the list.
        Vector2 from = new(right > 0 ? panel.Left + 40 : panel.Right - 40, low ? panel.Bottom - 40 : panel.Center.Y);
        _rig.Headless.Drag(from, from + new Vector2(right, down), steps: frames);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);

        // The limits of 20 frames and 150 pixels are not the app's own; they only separate the
        // rows above, 5 frames from 30 and 109 pixels from 210.
        bool closes = !pinned && frames < 20 && Math.Abs(down) < 150 && !low && right > 0;
        Assert.Equal(closes ? ClueListPanel.PanelState.Closed : ClueListPanel.PanelState.Open, list.Panel.State);
    }

    /// <summary>
    /// Covers pinning, unpinning and a press on the pin during the slide. Pin, toggle and clue
    /// button must agree after each, because a hidden button beside a closed list would leave no
    /// button to open it with.
    /// </summary>
    [Fact]
    public void The_pin_keeps_the_list_in_and_hides_the_clue_button_until_it_is_unpinned()
    {
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;
        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Vector2 pin = list.Camera.WorldToScreenPoint(list.PinToggle.SceneObject.Position);

        _rig.Headless.Click(pin);
        Assert.True(list.Panel.PinClueList && list.PinToggle.Value);
        Assert.False(screen.ClueOpenCloseButton!.SceneObject.ActiveSelf);
        Assert.Contains(_rig.Analytics.HostEvents, e => e.Name == SolvingSceneMediator.PINS_CLUELIST && Equals(e.Parameters["BoolFlag"], true));
        // A typed key closes an unpinned list, so its staying open here is due to the pin.
        Type("P");
        ClickSquare(24);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Assert.Equal(ClueListPanel.PanelState.Open, list.Panel.State);

        _rig.Headless.Click(pin);
        Assert.False(list.Panel.PinClueList || list.PinToggle.Value);
        // Unpinning starts the slide out by itself, with no press on the clue button, and the
        // button is back at once.
        Assert.Equal(ClueListPanel.PanelState.Closing, list.Panel.State);
        Assert.True(screen.ClueOpenCloseButton.SceneObject.ActiveSelf);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Assert.Equal(ClueListPanel.PanelState.Closed, list.Panel.State);

        // Pressed while the list slides out, the pin does nothing, so the clue button never goes missing.
        _rig.Click(screen.ClueOpenCloseButton);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        _rig.Click(screen.ClueOpenCloseButton);
        Assert.Equal(ClueListPanel.PanelState.Closing, list.Panel.State);
        // Pressed and released within one frame, where the sliding pin is now.
        Vector2 sliding = list.Camera.WorldToScreenPoint(list.PinToggle.SceneObject.Position);
        // Both events are queued for one step, because the pin moves with the list and a release a
        // frame later could miss it.
        _rig.Headless.Input.QueuePointerDown(0, sliding);
        _rig.Headless.Input.QueuePointerUp(0, sliding);
        _rig.Headless.Step();
        Assert.Contains(_rig.Analytics.HostEvents, e => e.Name == SolvingSceneMediator.PINS_CLUELIST && Equals(e.Parameters["BoolFlag"], false));
        int pins = _rig.Analytics.HostEvents.Count(e => e.Name == SolvingSceneMediator.PINS_CLUELIST);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        // One event for pinning and one for unpinning; the press during the slide must not add a
        // third.
        Assert.Equal(2, pins);
        Assert.Equal((ClueListPanel.PanelState.Closed, false, false), (list.Panel.State, list.Panel.PinClueList, list.PinToggle.Value));
        Assert.True(screen.ClueOpenCloseButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Uses a drag that starts on the grid and crosses onto the list, to show which of the two gets
    /// it.
    /// </summary>
    [Fact]
    public void A_drag_that_goes_on_over_the_open_list_stops_panning_the_grid_there()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Camera camera = screen.puzzleCamera!;
        // The drag starts 100 pixels left of the list, so a move of 300 ends well over it.
        Vector2 start = new(ListLeft - 100, camera.PixelRect.Center.Y);
        _rig.Headless.Wheel(4, start);
        GridView before = screen.CurrentView;

        _rig.Headless.Drag(start, start + new Vector2(300, 0), steps: 4);

        // Four steps of 75 pixels: the first ends 25 pixels short of the list and pans, the second
        // is already 50 pixels over it and the grid stops following. The centre therefore moves by
        // 75 and not by 300.
        Assert.Equal(-75, (screen.CurrentView.Center.X - before.Center.X) * camera.PixelsPerUnit, 1f);
        // A quick move to the right over the list would close it if it had begun there; this one
        // began on the grid.
        Assert.Equal(ClueListPanel.PanelState.Open, screen.clueListControl!.Panel.State);
    }

    /// <summary>
    /// Interrupts a slide with a change of layout. A slide left unfinished would keep the list in
    /// its animating state after docking.
    /// </summary>
    [Fact]
    public void A_list_sliding_when_the_window_turns_landscape_settles_docked_and_the_grid_still_takes_input()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        ClueListControl list = screen.clueListControl!;
        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        // The letter starts the closing slide, and the resize follows before it can end.
        Type("C");
        Assert.Equal(ClueListPanel.PanelState.Closing, list.Panel.State);

        _rig.Headless.Resize(1920, 1080);
        _rig.Headless.Step();
        Assert.True(list.IsDocked);
        Assert.False(list.Panel.ClueListAnimating);
        Type("A");
        // Typing moved the cursor on by one, so the letter is in the square before it.
        Assert.Equal("A", screen.gridCells[State.CurSelectedCell!.Index - 1].GetEnteredLetter());
        Assert.False(list.Panel.ClueListAnimating);
        float before = screen.puzzleCamera!.OrthographicSize;
        _rig.Headless.Wheel(2, screen.puzzleCamera.PixelRect.Center);
        // The wheel still zooms, which shows that the grid takes pointer input as well as keys
        // after the interrupted slide.
        Assert.True(screen.puzzleCamera.OrthographicSize < before);

        _rig.Headless.Resize(1080, 1920);
        _rig.Headless.Step();
        // Back in portrait the list is closed and hidden at once, without taking up the slide that
        // was cut short.
        Assert.Equal(ClueListPanel.PanelState.Closed, list.Panel.State);
        Assert.False(list.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A third finger must not be handled as a pinch of two of them, although the outer two move
    /// apart just as in one.
    /// </summary>
    [Fact]
    public void Three_fingers_on_the_grid_neither_zoom_nor_change_the_input_state()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        Vector2 mid = screen.puzzleCamera!.PixelRect.Center;
        Vector2[] fingers = [mid - new Vector2(100, 0), mid, mid + new Vector2(100, 0)];
        for (int id = 0; id < 3; id++)
        {
            // All three go down in one frame; one after another, the first two would be a pinch
            // before the third arrived.
            _rig.Headless.Input.QueuePointerDown(id, fingers[id]);
        }

        _rig.Headless.Step();
        for (int step = 1; step <= 5; step++)
        {
            // The outer fingers move out by 20 pixels a step, 100 each in the end, while the
            // middle one stays still.
            _rig.Headless.Input.QueuePointerMove(0, fingers[0] - new Vector2(step * 20, 0));
            _rig.Headless.Input.QueuePointerMove(2, fingers[2] + new Vector2(step * 20, 0));
            _rig.Headless.Step();
        }

        Assert.Equal(SolvingState.ePuzzleState.PLAY, State.CurPuzzleState);
        Assert.Equal(screen.Fit.FullSize, screen.puzzleCamera.OrthographicSize, 5);
    }

    /// <summary>
    /// One key does the work of both the clue button and the pin, so the panel's flag and the
    /// visible toggle are checked together each time.
    /// </summary>
    [Fact]
    public void Enter_opens_and_pins_the_list_and_closes_and_unpins_it_again()
    {
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;

        _rig.Headless.PressKey(Key.Enter);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);
        Assert.Equal((ClueListPanel.PanelState.Open, true, true), (list.Panel.State, list.Panel.PinClueList, list.PinToggle.Value));

        _rig.Headless.PressKey(Key.Enter);
        Assert.Equal((ClueListPanel.PanelState.Closing, false, false), (list.Panel.State, list.Panel.PinClueList, list.PinToggle.Value));
    }

    /// <summary>
    /// The setting changes the height of the rows, and the tap at the end makes sure that the rows
    /// are still hit where they are drawn.
    /// </summary>
    [Theory]
    [InlineData(false, ClueListControl.ROW_HEIGHT, ClueListControl.ROW_FONT_SIZE)]
    [InlineData(true, ClueListControl.SMALL_ROW_HEIGHT, ClueListControl.SMALL_ROW_FONT_SIZE)]
    public void The_small_clues_setting_gives_the_list_lower_rows_of_smaller_text_that_still_pick_their_word(bool small, float height, float font)
    {
        // Set before the puzzle opens, so the list has the setting when its rows are made.
        _rig.Controller.settingsMgr!.smallCluesEnabled = small;
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;
        _rig.Click(screen.ClueOpenCloseButton!);
        _rig.Headless.Advance(ClueListControl.SLIDE_SECONDS + 0.1);

        Label row = list.RowLabels[ClueListModel.RowOf(State.GetWordByClue(8, Word.ACROSS))!];
        Assert.Equal((height, font), (row.Height, row.FontSize));
        _rig.Headless.Click(list.Camera.WorldToScreenPoint(row.WorldRect.Center));
        Assert.Equal("8A", SolvingRig.Name(State.CurSelectedWord));
    }

    /// <summary>
    /// Takes the list from portrait to docked and back, with Enter, a row and a key used in
    /// between.
    /// </summary>
    [Fact]
    public void A_landscape_window_docks_the_clue_list_right_of_the_grid_and_drops_the_on_screen_keyboard_until_it_turns_back()
    {
        SolvingSceneMediator screen = Open();
        ClueListControl list = screen.clueListControl!;
        _rig.Headless.Resize(1920, 1080);
        _rig.Headless.Step();

        Assert.Equal(SolvingLayout.LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY, screen.CurLayout);
        Assert.False(screen.CurKeyboard!.SceneObject.ActiveInHierarchy);
        Assert.True(list.IsDocked && list.SceneObject.ActiveSelf);
        float listLeft = list.Camera.WorldToScreenPoint(list.OpenRect.Position).X;
        // The grid's view must end at the docked list, with one pixel allowed for rounding, so the
        // list covers no part of it.
        Assert.True(screen.puzzleCamera!.PixelRect.Right <= listLeft + 1, $"{screen.puzzleCamera.PixelRect} left of {listLeft}");

        // Enter steps to the next clue in a landscape layout; typing leaves the docked list where it is.
        _rig.Headless.PressKey(Key.Enter);
        Assert.Equal("5A", SolvingRig.Name(State.CurSelectedWord));
        Label row = list.RowLabels[ClueListModel.RowOf(State.GetWordByClue(8, Word.ACROSS))!];
        _rig.Headless.Click(list.Camera.WorldToScreenPoint(row.WorldRect.Center));
        Assert.Equal("8A", SolvingRig.Name(State.CurSelectedWord));
        // Choosing 8-Across put the cursor on its first square, 20, so the letter lands there. An
        // undocked, unpinned list would begin to close at this key.
        Type("T");
        Assert.Equal("T", screen.gridCells[20].GetEnteredLetter());
        Assert.True(list.SceneObject.ActiveSelf);

        _rig.Headless.Resize(1080, 1920);
        _rig.Headless.Step();
        Assert.Equal(SolvingLayout.LAYOUT_TYPE.PHONE, screen.CurLayout);
        Assert.True(screen.CurKeyboard.SceneObject.ActiveInHierarchy);
        // The list was out only because of the docking, so turning back hides it.
        Assert.False(list.IsDocked || list.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Covers the screen's way out when its manager has no active puzzle.
    /// </summary>
    [Fact]
    public void Without_a_loaded_puzzle_the_screen_goes_back_where_it_came_from()
    {
        _rig.Controller.currentType = CrosswordPuzzleType.Daily;
        _rig.Controller.dailyPuzzleMgr!.activePuzzle = null;
        _rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);

        // The app is on the home screen when the change is asked for, so being there proves
        // little. The last scene, checked next, shows that the solving scene was entered and left
        // again.
        Assert.True(_rig.RunUntil(() => _rig.Controller.CurrentScene == GameController.HOME_SCENE && !_rig.Controller.IsChangingScene));
        Assert.Equal(GameController.SOLVING_SCENE, _rig.Controller.LastScene);
        Assert.Contains("Error: SolvingSceneMediator - no puzzle to solve", _rig.Errors);
    }

    /// <summary>
    /// Three drags in a row: a small pan, one far past the edge, and one short enough to count as a
    /// tap.
    /// </summary>
    [Fact]
    public void A_drag_pans_the_zoomed_grid_within_its_edges_and_a_touch_that_moved_no_farther_than_the_slop_still_taps()
    {
        SolvingSceneMediator screen = Open(FixtureText.Grid15);
        Vector2 middle = screen.puzzleCamera!.PixelRect.Center;
        _rig.Headless.Wheel(5, middle);
        GridView zoomed = screen.CurrentView;
        string selected = SolvingRig.Name(State.CurSelectedWord);

        _rig.Headless.Drag(middle, middle + new Vector2(-200, -100), steps: 5);
        // The grid follows the finger, so the view's centre moves the other way: a drag of (-200,
        // -100) moves it by (200, 100) pixels.
        Vector2 moved = (screen.CurrentView.Center - zoomed.Center) * screen.puzzleCamera.PixelsPerUnit;
        Assert.Equal(200, moved.X, 1f);
        Assert.Equal(100, moved.Y, 1f);
        Assert.Equal(selected, SolvingRig.Name(State.CurSelectedWord));

        // Dragged far toward the top left, the grid's bottom right corner stops at the view's.
        _rig.Headless.Drag(middle, middle + new Vector2(-3000, -3000), steps: 5);
        // The fitted view is centred on the grid, and the grid's top left corner is the world's
        // origin, so twice the centre is the opposite corner. A centre of (5, 5) would put it at
        // (10, 10).
        Vector2 corner = screen.puzzleCamera.WorldToScreenPoint(screen.Fit.View.Center + ((screen.Fit.View.Center - Vector2.Zero)));
        Assert.Equal(screen.puzzleCamera.PixelRect.Right, corner.X, 1f);
        Assert.Equal(screen.puzzleCamera.PixelRect.Bottom, corner.Y, 1f);

        // Indices above 200 lie in the last two of the fifteen rows, near the corner that the drag
        // has just brought into view.
        int target = State.gridCells.First(q => !q.IsSolid && q.Index > 200 && q.WordIn(Word.ACROSS) != State.CurSelectedWord).Index;
        Vector2 at = screen.puzzleCamera.WorldToScreenPoint(screen.gridCells[target].SceneObject.Position);
        // A move of 30 pixels stays within the slop, so the touch still selects its square.
        _rig.Headless.Drag(at, at + new Vector2(0, 30), steps: 3);
        Assert.Equal(target, State.CurSelectedCell!.Index);
    }

    /// <summary>
    /// Guards against letters reaching the grid behind an open window.
    /// </summary>
    [Fact]
    public void Keys_are_not_typed_while_a_popup_is_open()
    {
        Open();
        SelectWordAt(5, Word.ACROSS);
        // Escape opens the popup here; the check after it makes sure that the empty square at the
        // end is due to the popup.
        _rig.Headless.PressKey(Key.Escape);
        Assert.True(_rig.Controller.sysMessageWinMgr!.AnyPopupsOpen());

        Type("C");

        Assert.Equal("", Screen.gridCells[5].GetEnteredLetter());
    }
}

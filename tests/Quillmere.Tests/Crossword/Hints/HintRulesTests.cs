/*
 * Exercises the crossword's hints: reveal ten, reveal word, show errors, clear errors and the
 * developer fill. Open stores the saved letters, builds a SolvingState and wraps it in a HintFlow
 * whose payments, windows, sounds and events go to a recording service. A test then asks the flow
 * for a hint, answers the last recorded window, and reads back the grid, the pulses and the coins
 * spent. Later effects, such as the end check and the clear offer, come only when the rig's clock
 * is advanced. Open must run before the state, the flow or Grid is touched.
 */
using Crossword.Hints;
using Crossword.Solving;
using Managers;
using Quillmere.Tests.Crossword.Solving;
using Quillmere.Tests.Support;
using static Crossword.Hints.HelperWindowDisplay;

namespace Quillmere.Tests.Crossword.Hints;

/// <summary>
/// The hint rules on a real solving state over a past daily puzzle (the 5×5 mini, 23 letter squares), with the
/// flow's services recorded; time moves only through the headless host.
/// </summary>
public sealed class HintRulesTests : IDisposable
{
    /// <summary>
    /// The rows PANG, CORAL, ALIKE, RISEN and TOED joined, without the two solid squares. The first
    /// square is solid, so position n in such a string is grid square n + 1: the A at position 1 is
    /// square 2.
    /// </summary>
    private const string Solution = "PANGCORALALIKERISENTOED";

    private readonly SolvingRig _rig = SolvingRig.Of();
    private readonly RecordingHintServices _services = new();
    private readonly List<LetterPulse> _pulses = [];
    private SolvingState _state = null!;
    private HintFlow _flow = null!;
    private int _solved;

    public void Dispose() => _rig.Dispose();

    /// <summary>Opens the puzzle with saved letters ('.' blank); hints are paid unless <paramref name="free"/>.</summary>
    private void Open(string saved, bool free = false)
    {
        // A first-puzzle record that names another date makes this puzzle a paid one. A test that
        // stores its own record has to pass free: true, or these lines overwrite it.
        if (!free)
        {
            LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, "01/01/2020");
            LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_USER, _services.ShortUserId);
        }

        // The letters must be saved before the rig opens the puzzle, because the state starts from
        // them.
        _rig.Save(saved);
        _state = _rig.Open();
        _state.IntroPopupDone();
        _state.LetterPulsed += _pulses.Add;
        _state.PuzzleSolved += () => _solved++;
        _flow = new HintFlow(_state, _services);
    }

    /// <summary>
    /// Solid squares are dropped so that the result lines up with the saved strings. IsEmpty is
    /// tested first because a blank square has no first letter to read.
    /// </summary>
    private string Grid => new([.. _state.gridCells.Where(s => !s.IsSolid).Select(s => s.IsEmpty ? '.' : s.EnteredLetter[0])]);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Reveal_ten_fills_ten_distinct_blank_squares_with_their_solutions_chosen_by_the_injected_random(int seed)
    {
        Open("PANG...................");
        _state.HintRandom = new Random(seed);

        IReadOnlyList<GridSquare> revealed = _state.RevealTen();

        Assert.Equal(10, revealed.Select(s => s.Index).Distinct().Count());
        Assert.All(revealed, s => Assert.Equal(s.Solution, s.EnteredLetter));
        // PANG fills squares 1 to 4, so a hit there would mean that a filled square was picked.
        Assert.DoesNotContain(revealed, s => s.Index is >= 1 and <= 4);
        Assert.Equal(4 + 10, Grid.Count(c => c != '.'));
        // There is one pulse per square, in the order the method returned them, and they start
        // together, unlike the staggered pulses of shown errors.
        Assert.Equal(revealed.Select(s => s.Index), _pulses.Select(p => p.Square.Index));
        Assert.All(_pulses, p => Assert.Equal((LetterPulse.PulseKind.Revealed, 0f), (p.Kind, p.Delay)));

        // The same seed picks the same squares.
        using SolvingRig again = SolvingRig.Of();
        // The twin has to start from the same saved letters, since the draw depends on which
        // squares are blank as well as on the seed.
        again.Save("PANG...................");
        SolvingState twin = again.Open();
        twin.HintRandom = new Random(seed);
        Assert.Equal(revealed.Select(s => s.Index), twin.RevealTen().Select(s => s.Index));
    }

    [Fact]
    public void Reveal_ten_on_a_grid_with_four_blanks_fills_those_four_and_the_end_check_follows_a_second_later()
    {
        Open("PANGCORALALIKERISEN....", free: true);

        // Only four squares are blank, so the hint settles for four, and filling them completes
        // the grid.
        _flow.Reveal10Check();
        _services.LastWindow.Continue();

        Assert.Equal(Solution, Grid);
        Assert.True(_state.IsInputLocked);
        Assert.Equal(0, _solved);
        // This stops 0.1 s short of the delay and the next step ends 0.05 s past it, which pins
        // the solve between the two.
        _rig.Advance(SolvingState.REVEAL_END_CHECK_DELAY - 0.1);
        Assert.Equal(0, _solved);
        _rig.Advance(0.15);
        Assert.Equal(1, _solved);
        Assert.Empty(_services.Spent);
    }

    /// <summary>
    /// The last letter is wrong but no square is blank, and reveal ten works on blanks alone. The
    /// refusal therefore comes before a window or a payment.
    /// </summary>
    [Fact]
    public void Reveal_ten_on_a_full_grid_opens_no_window_plays_the_error_sound_and_spends_nothing()
    {
        Open("PANGCORALALIKERISENTOEX");

        _flow.OnPressMenuButton(HintFlow.BUTTON_REVEAL_TEN);

        Assert.Empty(_services.Windows);
        Assert.Empty(_services.Spent);
        Assert.Equal([AudioService.SFX_CLICK_TAP_01, AudioService.SFX_SOLVING_MENU_ERROR], _services.Sounds);
    }

    [Fact]
    public void A_reveal_that_makes_the_grid_right_refuses_typing_and_hints_until_its_delayed_check_solves_the_puzzle()
    {
        Open("PANGCORALALIKERISEN....");
        // 8-Across holds the four blanks, so revealing that one word finishes the grid and starts
        // the locked wait.
        _rig.Place("8A", 0);

        _flow.RevealWordCheck();
        _services.LastWindow.Continue();
        Assert.Equal(Solution, Grid);
        Assert.Equal([10], _services.Spent);

        // Before the check: a typed letter and a second hint change nothing and cost nothing.
        _rig.Place("1A", 0);
        _rig.Type("X");
        _flow.OnPressMenuButton(HintFlow.BUTTON_REVEAL_WORD);
        Assert.Equal(Solution, Grid);
        Assert.Single(_services.Windows);
        // The second press is answered with the error sound in place of a window.
        Assert.Equal(AudioService.SFX_SOLVING_MENU_ERROR, _services.Sounds[^1]);

        _rig.Advance(SolvingState.REVEAL_END_CHECK_DELAY + 0.05);
        Assert.Equal(1, _solved);
        Assert.Equal(1, _rig.Stats.GetTotalSolves());
    }

    /// <summary>
    /// The second confirmation acts on a word that is already right, so both lists stay as the
    /// first one left them: one spend of 10 and its two events.
    /// </summary>
    [Fact]
    public void Reveal_word_replaces_wrong_letters_and_on_a_right_word_does_nothing_at_all()
    {
        Open("PXNG...................");
        _rig.Place("1A", 0);

        _flow.RevealWordCheck();
        _services.LastWindow.Continue();
        Assert.StartsWith("PANG.", Grid, StringComparison.Ordinal);

        _flow.RevealWordCheck();
        _services.LastWindow.Continue();
        Assert.Equal([10], _services.Spent);
        Assert.Equal(["SOLVING_REVEL_WORD", "COIN_SPEND_HINT_REVEAL_WORD"], _services.Events);
    }

    [Fact]
    public void Wrong_letters_pulse_red_0_4_s_apart_the_errors_button_waits_and_the_clear_offer_opens_after_the_last()
    {
        // Three wrong letters, in grid order at squares 2, 6 and 12.
        Open("PXNGCXRALALXKE.........");

        _flow.OnPressMenuButton(HintFlow.BUTTON_ERRORS);
        Assert.Equal((HelperType.ShowErrorsHint, 20, false), (_services.LastWindow.Hint, _services.LastWindow.Coins, _services.LastWindow.Free));
        _services.LastWindow.Continue();

        Assert.Equal([20], _services.Spent);
        // The X letters sit at string positions 1, 5 and 11, which are squares 2, 6 and 12.
        // Counted from zero, pulse n starts after n × 0.4 s.
        Assert.Equal([(2, 0f), (6, 0.4f), (12, 0.8f)], _pulses.Select(p => (p.Square.Index, p.Delay)));
        Assert.All(_pulses, p => Assert.Equal(LetterPulse.PulseKind.Wrong, p.Kind));
        // The purchase is kept per puzzle, which is why errors can be turned on again later
        // without paying.
        Assert.True(GameController.DoesPuzzleHaveShowErrors(SolvingRig.PuzzleId, isBonus: false));
        Assert.True(_state.disableShowErrors);

        // The errors button does nothing while the pulses run; the offer opens at 1.2 s.
        _flow.OnPressMenuButton(HintFlow.BUTTON_ERRORS);
        // A press that got through would have turned the errors off.
        Assert.True(_state.showErrors);
        // Three pulses at 0.4 s each make 1.2 s, so 1.15 s is still too early and a further 0.1 s
        // passes the mark.
        _rig.Advance(1.15);
        Assert.Single(_services.Windows);
        _rig.Advance(0.1);
        Assert.Equal((HelperType.RemoveErrorsHint, 5), (_services.LastWindow.Hint, _services.LastWindow.Coins));
        Assert.False(_state.disableShowErrors);

        _services.LastWindow.Continue();
        Assert.Equal([20, 5], _services.Spent);
        // Just the three wrong squares are emptied, and errors stay switched on.
        Assert.Equal("P.NGC.RALAL.KE.........", Grid);
        Assert.True(_state.showErrors);
    }

    [Fact]
    public void One_wrong_letter_pulses_without_an_offer_and_errors_off_then_on_again_is_free_on_the_same_puzzle()
    {
        Open("PXNG...................");
        _flow.OnPressMenuButton(HintFlow.BUTTON_ERRORS);
        _services.LastWindow.Continue();
        // Two seconds is well past the single pulse, so the absence of a second window shows that
        // one wrong letter is too few for an offer.
        _rig.Advance(2);
        Assert.Single(_services.Windows);

        _flow.OnPressMenuButton(HintFlow.BUTTON_ERRORS);
        Assert.False(_state.showErrors);
        Assert.Equal(HintFlow.ErrorsFace.OffBought, _flow.CurrentErrorsFace);
        _flow.OnPressMenuButton(HintFlow.BUTTON_ERRORS);

        Assert.True(_state.showErrors);
        Assert.Single(_services.Windows);
        Assert.Equal([20], _services.Spent);
        // The one wrong letter pulsed once for each time errors were turned on.
        Assert.Equal(2, _pulses.Count);
    }

    [Fact]
    public void The_clear_offer_recounts_letters_mended_during_the_pulses_before_it_opens_and_before_it_spends()
    {
        Open("PXNGCXRALALXKE.........");
        _flow.OnPressMenuButton(HintFlow.BUTTON_ERRORS);
        _services.LastWindow.Continue();

        // Two of the three are typed right while the pulses run: one is left, too few to offer.
        _rig.Place("1A", 1);
        _rig.Type("A");
        _rig.Place("5A", 1);
        _rig.Type("O");
        _rig.Advance(1.5);
        Assert.Single(_services.Windows);

        // An offer confirmed when nothing is left to clear spends nothing.
        _rig.Place("6A", 2);
        _rig.Type("I");
        // No offer is open, so the confirm callback is called directly. It counts the wrong
        // letters afresh, finds none, and forgets the pending hint without a spend.
        _flow.RemoveErrorsYesCallback();
        Assert.Equal([20], _services.Spent);
        Assert.Equal(HintFlow.LastHelperWindowOpened.none, _flow.lastHelper);
    }

    [Fact]
    public void Offline_a_paid_hint_shows_the_connection_message_and_changes_nothing()
    {
        Open("PANG...................");
        _services.Online = false;
        _rig.Place("5A", 0);

        // The window opens even while offline. The refusal comes on Continue, before the busy
        // overlay is shown or coins are asked for.
        _flow.RevealWordCheck();
        _services.LastWindow.Continue();

        Assert.Equal([GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE], _services.Messages);
        Assert.Empty(_services.Spent);
        Assert.Equal("PANG...................", Grid);
        Assert.Equal(0, _services.BusyShown);
    }

    [Fact]
    public void A_failed_payment_opens_more_coins_and_the_store_closing_offers_the_same_hint_again_clearing_errors_excepted()
    {
        Open("PANG...................");
        // Five coins cannot cover the price of 10, so the spend fails and the flow hands over a
        // callback for the store's closing.
        _services.Balance = 5;

        _flow.Reveal10Check();
        _services.LastWindow.Continue();
        Assert.Single(_services.MoreCoins);
        // The overlay is hidden as often as it was shown, so a failed payment does not leave the
        // screen blocked.
        Assert.Equal(_services.BusyShown, _services.BusyHidden);
        Assert.Equal("PANG...................", Grid);
        // The events go out as soon as the spend is asked for.
        Assert.Equal(["SOLVING_REVAL_TEN", "COIN_SPEND_HINT_REVEAL_TEN"], _services.Events);

        _services.Balance = 50;
        // This plays the store closing. The flow still remembers the failed hint and opens its
        // window again, and nothing is revealed until that window is confirmed too.
        _services.MoreCoins[0]();
        Assert.Equal((2, HelperType.RevealTenHint), (_services.Windows.Count, _services.LastWindow.Hint));
        _services.LastWindow.Continue();
        Assert.Equal([10], _services.Spent);
        Assert.Equal(14, Grid.Count(c => c != '.'));

        // A cancel forgets the hint, so a later store close offers nothing.
        _flow.RevealWordCheck();
        _services.LastWindow.Cancel();
        _flow.CoinStoreCallback();
        // The three windows are reveal ten, reveal ten again and the cancelled reveal word.
        Assert.Equal(3, _services.Windows.Count);
        Assert.Equal("SOLVING_HELPER_CANCEL", _services.Events[^1]);
    }

    [Fact]
    public void The_first_puzzle_makes_every_hint_free_without_a_connection_check_and_binds_to_its_player()
    {
        Open("PANG...................", free: true);
        _services.Online = false;
        _rig.Place("5A", 0);

        _flow.RevealWordCheck();
        Assert.True(_services.LastWindow.Free);
        _services.LastWindow.Continue();

        Assert.StartsWith("PANGCORAL", Grid, StringComparison.Ordinal);
        Assert.Empty(_services.Spent);
        Assert.Empty(_services.Messages);
        Assert.Empty(_services.Events);
        // The flow has stored this puzzle as the player's first by itself, since Open wrote no
        // record here.
        Assert.Equal(SolvingRig.PuzzleId, LocalStorageManager.GetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, ""));

        // Another player on this device gets nothing free from that record.
        _services.ShortUserId = "other000";
        Assert.False(_flow.FirstPuzzleCheck());
    }

    /// <summary>
    /// With no record the solve count decides: 0 is free and 1 is not. With a record, both puzzle
    /// and user must match, so the recorded puzzle stays free after a solve, while another date or
    /// user is refused even at 0 solves.
    /// </summary>
    [Theory]
    [InlineData(0, null, null, true)]
    [InlineData(1, null, null, false)]
    [InlineData(1, SolvingRig.PuzzleId, "abcd1234", true)]
    [InlineData(0, "03/09/2024", "abcd1234", false)]
    [InlineData(0, SolvingRig.PuzzleId, "zzzz9999", false)]
    public void Whether_hints_are_free_follows_the_first_puzzle_record(int dailySolves, string? storedDate, string? storedUser, bool free)
    {
        if (storedDate is not null)
        {
            LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, storedDate);
            LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_USER, storedUser!);
        }

        _services.TotalSolves = dailySolves;
        // Here free: true just keeps Open from replacing the record under test; the expected
        // answer can still be false.
        Open("PANG...................", free: true);

        Assert.Equal(free, _flow.FirstPuzzleCheck());
    }

    /// <summary>
    /// Wrong letters are overwritten and blanks filled, except the first blank. Both Half rows end
    /// with 14 letters of 23: the empty grid is filled from its second square until 14 are in, and
    /// the grid that already has 14 is left alone.
    /// </summary>
    [Theory]
    // reveal extent, saved letters, letters after the fill (the walk stops once the share is reached)
    [InlineData(DeveloperFillExtent.All, "PXNG...................", "PANG.ORALALIKERISENTOED")]
    [InlineData(DeveloperFillExtent.AlmostAll, ".......................", ".ANGCORALALIKERISENTOED")]
    [InlineData(DeveloperFillExtent.Half, ".......................", ".ANGCORALALIKER........")]
    [InlineData(DeveloperFillExtent.Half, "PANGCORALALIKE.........", "PANGCORALALIKE.........")]
    [InlineData(DeveloperFillExtent.None, "PXNG...................", "PXNG...................")]
    public void The_developer_fill_writes_solutions_over_every_letter_but_the_first_blank_up_to_its_share(DeveloperFillExtent extent, string saved, string after)
    {
        Open(saved);

        _state.DeveloperFill(extent);

        Assert.Equal(after, Grid);
        Assert.All(_state.gridCells.Where(s => !s.IsSolid), s => Assert.False(s.LetterIsWrongColor));
        // Each resulting grid still has a blank, so waiting past the end check must not bring a
        // solve.
        _rig.Advance(SolvingState.REVEAL_END_CHECK_DELAY + 0.1);
        Assert.Equal(0, _solved);
    }

    [Fact]
    public void With_the_reveal_all_switch_reveal_ten_runs_the_developer_fill_instead_of_its_window_but_not_on_a_completed_puzzle()
    {
        Open("PANG...................");
        _services.RevealAll = true;

        // The switch sends the press to the services' developer fill, ahead of the window and the
        // payment.
        _flow.OnPressMenuButton(HintFlow.BUTTON_REVEAL_TEN);
        Assert.Equal(1, _services.DeveloperFills);
        Assert.Empty(_services.Windows);
        Assert.Empty(_services.Spent);

        // The fill leaves the first blank (5-Across's first square) for the tester's own last key.
        _state.DeveloperFill(DeveloperFillExtent.All);
        _rig.Place("5A", 0);
        _rig.Type("C");
        // C was the one missing letter, so the puzzle is solved once this delay has passed, and
        // the press that follows must leave the fill count at 1.
        _rig.Advance(SolvingState.REVEAL_END_CHECK_DELAY + 0.1);
        Assert.Equal(1, _solved);
        _flow.OnPressMenuButton(HintFlow.BUTTON_REVEAL_TEN);
        Assert.Equal(1, _services.DeveloperFills);
    }

    /// <summary>
    /// The list is cut to the code's length, three keys here. XXABC ends as ABC and matches, ABXC
    /// ends as BXC and misses, and ABCA has moved on to BCA, losing the match it had one key
    /// earlier.
    /// </summary>
    [Theory]
    // keys typed one by one, whether the last one completes the code "ABC", the keys kept after it
    [InlineData("ABC", true, "ABC")]
    [InlineData("XXABC", true, "ABC")]
    [InlineData("ABXC", false, "BXC")]
    [InlineData("AB", false, "AB")]
    [InlineData("ABCA", false, "BCA")]
    public void The_reveal_code_is_matched_against_the_last_keys_only(string typed, bool matches, string kept)
    {
        List<string> keys = [];
        bool last = false;
        foreach (char c in typed)
        {
            // The call adds the key to the list it is given, and last keeps just the newest
            // answer.
            last = Mediators.SolvingSceneMediator.CheckDebugWord(keys, "ABC", c.ToString());
        }

        Assert.Equal((matches, kept), (last, string.Concat(keys)));
    }
}

/*
 * Drives the hints through the whole app: buttons on the menu bar are clicked, the windows they
 * open are answered, and the grid, the colours, the coin balance and the service's request log are
 * checked. Each test opens a puzzle through SolvingAppDriver, optionally with saved letters, and
 * first calls UsedFirstFreePuzzle when the hints should cost coins. Time passes only as the
 * headless host is advanced, and replies from the local service have to be awaited before their
 * effects are read.
 */
using Components.Windows;
using Crossword.Hints;
using Crossword.Solving;
using Managers;
using Mediators;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Hints.HelperWindowDisplay;

namespace Quillmere.Tests.Crossword.Hints;

/// <summary>The menu bar, its hints and the burger menu on the solving screen of the whole app, clicked as a player clicks.</summary>
public sealed class HintScreenTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each has its own driver, while
    /// the LocalPublisher fixture is shared by them all.
    /// </summary>
    private readonly SolvingAppDriver _app;

    public HintScreenTests(LocalPublisher service) => _app = new SolvingAppDriver(service);

    public void Dispose() => _app.Dispose();

    private MenuBar Bar => _app.Screen.menuBar!;

    /// <summary>
    /// Read afresh on each use, because the window is missing until a hint has been opened.
    /// </summary>
    private static HelperWindowDisplay Helper => SystemWindowManager.HelperWindow!;

    /// <summary>
    /// Counts the coin POSTs in the log of the shared service. A test compares it with a number
    /// taken earlier in the same test, not with zero.
    /// </summary>
    private int CoinRequests => _app.Service.Requests().Count(r => r.Path.EndsWith("/user/coins", StringComparison.Ordinal) && r.Method == "POST");

    [Fact]
    public void On_the_first_puzzle_the_hints_show_free_and_reveal_ten_fills_ten_distinct_blanks_without_a_spend()
    {
        SolvingSceneMediator screen = _app.Open("PANG...................");

        // A puzzle with a letter skips the intro window and starts its clock at once.
        Assert.False(screen.CurIntroWindowDisplay!.ShowPanel);
        Assert.True(_app.State.isTimerActive);
        Assert.All(Bar.FreeBadges, b => Assert.True(b.ActiveSelf));
        Assert.Equal(Bar.Reveal10FreeName, Bar.Reveal10Sprite!.SceneObject.Name);
        int requests = CoinRequests;
        // The random source has to be in place before the press that uses it; a fixed seed makes
        // the run repeatable.
        _app.State.HintRandom = new Random(3);

        _app.Press(Bar.reveal10!);
        Assert.True(Helper.ShowPanel);
        // Label set 1 is the free wording, which has no price, so its first line stays hidden. Set
        // 0 is the paid wording.
        Assert.Equal((HelperType.RevealTenHint, 1), (Helper.CurrentHint, Helper.LabelIndex));
        Assert.False(Helper.FirstLineLabel[0]!.SceneObject.ActiveSelf);
        Assert.Equal((REVEAL_TEN_SECOND_LINE, REVEAL_TEN_THIRD_LINE), (Helper.SecondLineLabel[1]!.Text, Helper.ThirdLineLabel[1]!.Text));

        _app.Press(Helper.ContinueButton!);
        Assert.False(Helper.ShowPanel);
        Assert.Equal(4 + 10, _app.Grid.Count(c => c != '.'));
        Assert.All(screen.gridCells.Where(c => c.GetEnteredLetter().Length > 0), c => Assert.Equal(c.cellVal, c.GetEnteredLetter()));
        // An unchanged count shows that the free hint did not reach the service as a spend.
        Assert.Equal(requests, CoinRequests);
    }

    [Fact]
    public void Typing_the_reveal_code_turns_reveal_ten_into_the_developer_fill_which_leaves_the_first_blank()
    {
        // The code is listened for only where the shell has the developer cheat window.
        Quillmere.DevTools.DeveloperPanels.Attach(_app.Rig.Controller, new Quillmere.Engine.UI.Immediate.RecordingGuiBackend(), new Quillmere.Engine.UI.Immediate.RecordingGuiBackend());
        SolvingSceneMediator screen = _app.Open("PANG...................");
        SettingsManager settings = _app.Rig.Controller.settingsMgr!;
        foreach (char c in SolvingSceneMediator.REVEAL_DEBUG_CODE)
        {
            // Past each word's last square the keys wait out the pause before the next word.
            _app.Type(c.ToString());
            _app.Rig.Headless.Advance(SolvingState.NEXT_WORD_DELAY_SECONDS + 0.05);
        }

        Assert.Equal(SolvingSceneMediator.REVEAL_DEBUG_CODE, string.Concat(screen.revealDebugChars));
        Assert.True(settings.revealAll);
        string typed = _app.Grid;
        // The keys of the code are also ordinary letters, so each one has filled a blank square
        // after PANG.
        Assert.Equal(4 + SolvingSceneMediator.REVEAL_DEBUG_CODE.Length, typed.Count(c => c != '.'));

        _app.Press(Bar.reveal10!);

        // The window may not exist at all here, since the fill runs in its place; a missing window
        // counts as closed.
        Assert.False(SystemWindowManager.HelperWindow?.ShowPanel ?? false);
        int blank = typed.IndexOf('.', StringComparison.Ordinal);
        // The first blank left by the typing is still blank and is now the only one. The letters
        // of the code have been overwritten with solutions, which the last check confirms.
        Assert.Equal(blank, _app.Grid.IndexOf('.', StringComparison.Ordinal));
        Assert.Equal(1, _app.Grid.Count(c => c == '.'));
        Assert.All(screen.gridCells.Where(c => c.GetEnteredLetter().Length > 0), c => Assert.Equal(c.cellVal, c.GetEnteredLetter()));
    }

    [Fact]
    public void Each_hint_button_plays_its_own_burst_and_the_errors_button_opens_show_errors_at_its_price()
    {
        // This has to come before Open so that the puzzle starts with paid hints and no free
        // badges.
        _app.UsedFirstFreePuzzle();
        _app.Open("PANG...................");
        Assert.All(Bar.FreeBadges, b => Assert.False(b.ActiveSelf));

        (Quillmere.Engine.UI.Controls.Button Button, StarTouch Burst, HelperType Hint, int Price)[] cases =
        [
            (Bar.errors!, Bar.ErrorsStarTouch!, HelperType.ShowErrorsHint, CoinManager.SHOW_ERRORS_COST),
            (Bar.reveal10!, Bar.Reveal10StarTouch!, HelperType.RevealTenHint, CoinManager.REVEAL_10_COST),
            (Bar.revealWord!, Bar.RevealWordStarTouch!, HelperType.RevealWordHint, CoinManager.REVEAL_WORD_COST),
        ];
        foreach ((var button, StarTouch burst, HelperType hint, int price) in cases)
        {
            // The burst is checked straight after a plain click, before time is advanced for the
            // window to settle.
            _app.Rig.Click(button);
            Assert.True(burst.IsPlaying, hint.ToString());
            Assert.Single(new[] { Bar.ErrorsStarTouch!, Bar.Reveal10StarTouch!, Bar.RevealWordStarTouch! }, b => b.IsPlaying);
            _app.Rig.Headless.Advance(HeadlessAppRig.Settle);
            Assert.Equal((hint, 0, "Use " + price + " coins to"), (Helper.CurrentHint, Helper.LabelIndex, Helper.FirstLineLabel[0]!.Text));
            _app.Press(Helper.CloseXButton!);
            Assert.False(burst.IsPlaying);
        }

        // Neither 0 nor 4 belongs to one of the three buttons, so no burst may start.
        Bar.PlayStarTouch(0);
        Bar.PlayStarTouch(4);
        Assert.DoesNotContain(new[] { Bar.ErrorsStarTouch!, Bar.Reveal10StarTouch!, Bar.RevealWordStarTouch! }, b => b.IsPlaying);
    }

    [Fact]
    public void A_failed_payment_leads_through_more_coins_and_the_store_back_to_the_same_hint_which_then_spends()
    {
        _app.UsedFirstFreePuzzle();
        _app.Open("PANG...................");
        // 1-Across is already full, so the selection starts on 5-Across, and that is the word the
        // reveal will fill.
        Assert.Equal("5A", Solving.SolvingRig.Name(_app.State.CurSelectedWord));
        // The whole path depends on the first payment failing, so the starting balance is checked
        // rather than assumed.
        Assert.True(_app.Coins.CurrentCoins < CoinManager.REVEAL_WORD_COST, "a new guest cannot pay for a hint");

        _app.Press(Bar.revealWord!);
        _app.Press(Helper.ContinueButton!);
        // The refusal arrives with the service's reply, so the test waits for the window instead
        // of looking at once.
        _app.AwaitReplies(() => SystemWindowManager.MoreCoinsWindow is { ShowPanel: true });
        MoreCoinsDisplay more = SystemWindowManager.MoreCoinsWindow!;
        Assert.True(more.ShowPanel);
        Assert.Equal("PANG...................", _app.Grid);

        _app.Press(more.GetCoinsButton!);
        Components.Windows.CoinStore.CoinStoreWindow store = SystemWindowManager.CoinStoreWindow!;
        Assert.True(store.ShowPanel);
        Assert.False(more.ShowPanel);
        // Closing the store runs the callback kept from the failed payment, which brings back the
        // reveal-word window without another press on the bar.
        _app.Press(store.CloseXButton!);
        Assert.True(Helper.ShowPanel);
        Assert.Equal(HelperType.RevealWordHint, Helper.CurrentHint);

        _app.Grant(30);
        int balance = _app.Coins.CurrentCoins;
        _app.Press(Helper.ContinueButton!);
        // The letters and the bar's coin label are read only after the balance has dropped by the
        // price, which shows that the spend went through.
        _app.AwaitReplies(() => _app.Coins.CurrentCoins == balance - CoinManager.REVEAL_WORD_COST);
        Assert.Equal("PANGCORAL..............", _app.Grid);
        Assert.Equal(balance - CoinManager.REVEAL_WORD_COST, _app.Coins.CurrentCoins);
        Assert.Equal((balance - CoinManager.REVEAL_WORD_COST).ToString(System.Globalization.CultureInfo.InvariantCulture), Bar.numCoinsLabel!.Text);
        Assert.Contains(_app.Rig.Analytics.HostEvents, e => e.Name == "COIN_SPEND_HINT_REVEAL_WORD");
    }

    /// <summary>
    /// Unlike the reveal-word payment, this refusal needs no reply from the service: the window is
    /// open right after Continue, the busy overlay is closed and errors stay off.
    /// </summary>
    [Fact]
    public void Show_errors_refused_at_once_for_too_few_coins_opens_the_more_coins_window()
    {
        _app.UsedFirstFreePuzzle();
        _app.Open("PXNG...................");

        _app.Press(Bar.errors!);
        _app.Press(Helper.ContinueButton!);

        Assert.True(SystemWindowManager.MoreCoinsWindow!.ShowPanel);
        Assert.True(SystemWindowManager.MoreCoinsWindow.SceneObject.ActiveInHierarchy);
        Assert.False(_app.Rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
        Assert.False(_app.State.showErrors);
    }

    [Fact]
    public void Offline_a_paid_hint_shows_the_connection_message_and_spends_nothing()
    {
        _app.UsedFirstFreePuzzle();
        _app.Open("PANG...................");
        // With 30 coins the price is covered, so the lost connection is the only reason left for a
        // refusal. The request count is taken after the grant to keep the grant out of it.
        _app.Grant(30);
        int requests = CoinRequests;
        _app.Rig.Reachability.Reachable = false;

        _app.Press(Bar.reveal10!);
        _app.Press(Helper.ContinueButton!);
        Assert.True(_app.Rig.RunUntil(() => _app.Rig.Messages.Count > 0, hostSeconds: 30));

        // The recorded messages have spaces where the constant has line breaks, so the expected
        // text is converted the same way.
        Assert.Equal(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE.ReplaceLineEndings(" "), _app.Rig.Messages[^1]);
        Assert.Equal("PANG...................", _app.Grid);
        Assert.Equal(requests, CoinRequests);
    }

    /// <summary>Letters a reveal wrote stay in the revealed colour after their pulse, apart from the typed ones, until typed over.</summary>
    [Fact]
    public void Revealed_letters_keep_the_revealed_colour_until_typed_over()
    {
        SolvingSceneMediator screen = _app.Open("PANG...................");
        // ToArray fixes the list before the hint runs. A lazy query would be evaluated again
        // later, include the revealed squares, and leave Except with nothing.
        var typed = screen.gridCells.Where(c => c.GetEnteredLetter().Length > 0).ToArray();
        _app.State.HintRandom = new Random(3);
        _app.Press(Bar.reveal10!);
        _app.Press(Helper.ContinueButton!);
        // Two seconds lets the pulses finish, so the colours read below are the lasting ones.
        _app.Rig.Headless.Advance(2);

        var revealed = screen.gridCells.Where(c => c.GetEnteredLetter().Length > 0).Except(typed).ToArray();
        Assert.Equal(10, revealed.Length);
        Assert.All(revealed, c => Assert.Equal(SolvingSceneMediator.HELPER_CELL_BLUE_COLOR, c.squareValLabel!.Color));
        Assert.All(typed, c => Assert.Equal(Quillmere.Engine.Rendering.Color.Black, c.squareValLabel!.Color));

        var typedOver = revealed[0];
        _app.ClickSquare(screen.gridCells.ToList().IndexOf(typedOver));
        _app.Type("Q");
        Assert.Equal(Quillmere.Engine.Rendering.Color.Black, typedOver.squareValLabel!.Color);
    }

    [Fact]
    public void Shown_errors_pulse_red_then_the_free_clear_offer_empties_the_wrong_squares()
    {
        SolvingSceneMediator screen = _app.Open("PXNGCXRALALXKE.........");

        _app.Press(Bar.errors!);
        Assert.Equal(HelperType.ShowErrorsHint, Helper.CurrentHint);
        // A plain click and a single step keep the clock near zero, because the pulses start now
        // and the next checks depend on their timing.
        _app.Rig.Click(Helper.ContinueButton!);
        _app.Rig.Headless.Step();
        Assert.True(Bar.errorsOn!.ActiveSelf);
        Assert.True(_app.State.disableShowErrors);
        _app.Rig.Headless.Advance(0.1);
        Assert.Equal(SolvingSceneMediator.WRONG_LETTER_COLOR, screen.gridCells[2].squareValLabel!.Color);
        // Square 12 is the third wrong letter and its pulse starts at 0.8 s, so at about 0.1 s
        // only square 2 has turned red.
        Assert.NotEqual(SolvingSceneMediator.WRONG_LETTER_COLOR, screen.gridCells[12].squareValLabel!.Color);

        // This brings the clock to about 1.3 s, just past the 1.2 s at which the three pulses end
        // and the offer opens.
        _app.Rig.Headless.Advance(1.2);
        Assert.True(Helper.ShowPanel);
        Assert.Equal((HelperType.RemoveErrorsHint, 1), (Helper.CurrentHint, Helper.LabelIndex));
        Assert.Equal(SolvingSceneMediator.WRONG_LETTER_COLOR, screen.gridCells[12].squareValLabel!.Color);
        // The offer opened by itself, so it needs time to settle before its button is pressed.
        _app.Rig.Headless.Advance(HeadlessAppRig.Settle);
        _app.Press(Helper.ContinueButton!);

        Assert.False(Helper.ShowPanel, "closed");
        Assert.Equal("P.NGC.RALAL.KE.........", _app.Grid);
        Assert.True(Bar.errorsOn.ActiveSelf);
    }

    [Fact]
    public void The_burger_menu_opens_the_puzzle_info_and_its_back_item_saves_and_leaves()
    {
        SolvingSceneMediator screen = _app.Open();
        _app.Press(Bar.burger!);
        BurgerMenuDisplay menu = screen.BurgerMenu!;
        Assert.True(menu.ShowPanel);

        _app.Press(menu.InfoBurgerButton!);
        Assert.False(menu.ShowPanel);
        Assert.True(screen.CurIntroWindowDisplay!.ShowPanel);
        // The puzzle clock stops while the info window is up and runs again after Play.
        Assert.False(_app.State.isTimerActive);
        Assert.Contains("2024", screen.CurIntroWindowDisplay.date!.Text, StringComparison.Ordinal);
        _app.Press(screen.CurIntroWindowDisplay.playButton!);
        Assert.True(_app.State.isTimerActive);

        _app.Type("P");
        _app.Press(Bar.burger!);
        _app.Rig.Click(menu.BackButton!);
        Assert.True(_app.Rig.WaitForScreen(GameController.HOME_SCENE));
        // Solid squares are not counted in the saved values, so the letter typed in the first
        // letter square is at index 0.
        Assert.Equal("P", _app.Rig.Controller.dailyPuzzleMgr!.activePuzzleProgress!.cellValues![0]);
        // Leaving the screen may have destroyed the menu already or only begun to, and either will
        // do.
        Assert.True(menu.IsDestroyed || menu.SceneObject.IsDestroying);
    }

    [Fact]
    public void The_coin_button_opens_the_coin_store()
    {
        _app.Open();

        _app.Press(Bar.coins!);

        Assert.True(SystemWindowManager.CoinStoreWindow!.ShowPanel);
        Assert.Contains(_app.Rig.Analytics.HostEvents, e => e.Name == GameController.GAME_OPEN_COINSTORE);
    }
}

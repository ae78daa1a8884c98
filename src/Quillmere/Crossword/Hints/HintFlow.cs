using Crossword.Solving;
using Managers;
using static Crossword.Hints.HelperWindowDisplay;
using static Crossword.Puzzle;

namespace Crossword.Hints;

/// <summary>
/// The hint buttons' rules without a view: which hint a menu-bar press asks for, the confirmation window with its
/// price (free on the player's first puzzle), the connection check, the coin spend under the busy overlay, what the
/// hint then does to the grid, and the way back after a failed payment: the more-coins window, and the same hint
/// offered again when the coin store closes.
/// </summary>
public sealed class HintFlow
{
    public const string BUTTON_ERRORS = "Error";
    public const string BUTTON_REVEAL_TEN = "Reveal10";
    public const string BUTTON_REVEAL_WORD = "RevealWord";

    public const int STAR_ERRORS = 1;
    public const int STAR_REVEAL_TEN = 2;
    public const int STAR_REVEAL_WORD = 3;

    private readonly SolvingState _state;
    private readonly IHintServices _services;

    public HintFlow(SolvingState state, IHintServices services)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(services);
        _state = state;
        _services = services;
        state.RemoveErrorsOfferDue += OfferRemoveErrors;
    }

    public enum LastHelperWindowOpened
    {
        none = 0,
        showErrorsHelper = 1,
        revealWordHelper = 2,
        reveal10Helper = 3,
        removeErrorsHelper = 4,
    }

    /// <summary>Which face the errors button shows.</summary>
    public enum ErrorsFace
    {
        /// <summary>No show-errors list exists yet: the off face is left as it is.</summary>
        OffAsIs = 0,
        On = 1,
        OffNotBought = 2,
        OffBought = 3,
    }

    /// <summary>The hint last confirmed, offered again when the coin store closes.</summary>
    public LastHelperWindowOpened lastHelper { get; set; }

    private Puzzle Puzzle => _state.CurPuzzle;

    private bool IsBonus => Puzzle.PuzzleType == CrosswordPuzzleType.Bonus;

    /// <summary>The face of the errors button for the display and this puzzle's show-errors record.</summary>
    public ErrorsFace CurrentErrorsFace
    {
        get
        {
            if (_state.showErrors)
            {
                return ErrorsFace.On;
            }

            if (!GameController.ShowErrorsHistoryAvailable(IsBonus))
            {
                return ErrorsFace.OffAsIs;
            }

            return GameController.DoesPuzzleHaveShowErrors(Puzzle.PuzzleID, IsBonus) ? ErrorsFace.OffBought : ErrorsFace.OffNotBought;
        }
    }

    /// <summary>
    /// A hint button, told apart by its object's name: errors toggles the display (buying it the first time on a
    /// puzzle), reveal ten and reveal word open their confirmation. Returns whether the name was a hint button.
    /// </summary>
    public bool OnPressMenuButton(string buttonName)
    {
        ArgumentNullException.ThrowIfNull(buttonName);
        bool completed = _state.IsInputLocked;
        bool isHint = buttonName.Contains(BUTTON_ERRORS, StringComparison.Ordinal)
            || buttonName.Contains(BUTTON_REVEAL_TEN, StringComparison.Ordinal)
            || buttonName.Contains(BUTTON_REVEAL_WORD, StringComparison.Ordinal);
        if (!isHint)
        {
            return false;
        }

        if (!completed)
        {
            _services.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        }

        if (buttonName.Contains(BUTTON_ERRORS, StringComparison.Ordinal))
        {
            if (_state.disableShowErrors)
            {
                return true;
            }

            if (_state.showErrors)
            {
                _state.HideErrors();
                return true;
            }

            if (!completed)
            {
                _services.PlayStarTouch(STAR_ERRORS);
            }

            CheckForPersistShowError();
            if (!_state.showErrors)
            {
                ToggleErrorsCheck();
            }
        }
        else if (buttonName.Contains(BUTTON_REVEAL_TEN, StringComparison.Ordinal))
        {
            if (!completed)
            {
                _services.PlayStarTouch(STAR_REVEAL_TEN);
            }

            Reveal10Check();
        }
        else
        {
            if (!completed)
            {
                _services.PlayStarTouch(STAR_REVEAL_WORD);
            }

            RevealWordCheck();
        }

        return true;
    }

    public void RevealWordCheck()
    {
        if (RefuseOnCompletedPuzzle())
        {
            return;
        }

        _services.OpenHelperWindow(HelperType.RevealWordHint, CoinManager.REVEAL_WORD_COST, FirstPuzzleCheck(), RevealWordYesCallback, HintPopupNoCallback);
    }

    /// <summary>A grid without a blank has nothing to reveal: the error sound, and no window that could take coins.</summary>
    public void Reveal10Check()
    {
        if (RefuseOnCompletedPuzzle())
        {
            return;
        }

        if (_services.RevealAll)
        {
            _services.ImplementPuzzleCheat();
            return;
        }

        if (RefuseWithoutBlank())
        {
            return;
        }

        _services.OpenHelperWindow(HelperType.RevealTenHint, CoinManager.REVEAL_10_COST, FirstPuzzleCheck(), Reveal10Callback, HintPopupNoCallback);
    }

    public void ToggleErrorsCheck()
    {
        if (RefuseOnCompletedPuzzle())
        {
            return;
        }

        _services.OpenHelperWindow(HelperType.ShowErrorsHint, CoinManager.SHOW_ERRORS_COST, FirstPuzzleCheck(), ShowErrorsCallback, HintPopupNoCallback);
    }

    public void RevealWordYesCallback()
    {
        if (_state.IsCurrentWordCorrect() || RefuseOnCompletedPuzzle())
        {
            return;
        }

        Confirm(LastHelperWindowOpened.revealWordHelper, CoinManager.REVEAL_WORD_COST, AfterSpendingCoinsForRevealWord, "SOLVING_REVEL_WORD", "COIN_SPEND_HINT_REVEAL_WORD");
    }

    public void Reveal10Callback()
    {
        if (RefuseOnCompletedPuzzle() || RefuseWithoutBlank())
        {
            return;
        }

        Confirm(LastHelperWindowOpened.reveal10Helper, CoinManager.REVEAL_10_COST, AfterSpendingCoinsForReveal10, "SOLVING_REVAL_TEN", "COIN_SPEND_HINT_REVEAL_TEN");
    }

    /// <summary>Letters typed since the offer may have mended the errors: nothing is spent when none is left to clear.</summary>
    public void RemoveErrorsYesCallback()
    {
        if (_state.CountWrongLetters() == 0 || RefuseOnCompletedPuzzle())
        {
            lastHelper = LastHelperWindowOpened.none;
            return;
        }

        Confirm(LastHelperWindowOpened.removeErrorsHelper, CoinManager.REMOVE_ERRORS_COST, AfterSpendingCoinsForRemoveErrors, "SOLVING_REMOVE_ERRORS", "COIN_SPEND_HINT_REMOVE_ERRORS");
    }

    /// <summary>Showing errors needs no connection check; the busy overlay covers even the free form.</summary>
    public void ShowErrorsCallback()
    {
        if (RefuseOnCompletedPuzzle())
        {
            return;
        }

        lastHelper = LastHelperWindowOpened.showErrorsHelper;
        _services.ShowBusyOverlay();
        if (FirstPuzzleCheck())
        {
            AfterSpendingCoinsForShowErrors();
            return;
        }

        _services.SpendCoins(CoinManager.SHOW_ERRORS_COST, AfterSpendingCoinsForShowErrors, SpendingCoinsFailed);
        TrackSpend(CoinManager.SHOW_ERRORS_COST, "SOLVING_SHOW_ERRORS", "COIN_SPEND_HINT_SHOW_ERRORS");
    }

    public void HintPopupNoCallback()
    {
        _services.Track("SOLVING_HELPER_CANCEL", new Dictionary<string, object?> { ["Helper"] = _services.GetHelperHint() });
        lastHelper = LastHelperWindowOpened.none;
    }

    public void AfterSpendingCoinsForRevealWord()
    {
        _services.HideBusyOverlay();
        lastHelper = LastHelperWindowOpened.none;
        _services.RefreshCoins();
        _state.RevealWord();
    }

    public void AfterSpendingCoinsForReveal10()
    {
        _services.HideBusyOverlay();
        lastHelper = LastHelperWindowOpened.none;
        if (_state.HasEmptyLetterSquare)
        {
            _services.RefreshCoins();
        }

        _state.RevealTen();
    }

    public void AfterSpendingCoinsForShowErrors()
    {
        _services.HideBusyOverlay();
        lastHelper = LastHelperWindowOpened.none;
        if (IsBonus)
        {
            GameController.AddBonusPuzzleDateToShowErrors(Puzzle.PuzzleID);
        }
        else
        {
            GameController.AddPuzzleDateToShowErrors(Puzzle.PuzzleID);
        }

        _state.ShowErrorsNow();
        _services.RefreshCoins();
    }

    public void AfterSpendingCoinsForRemoveErrors()
    {
        _services.HideBusyOverlay();
        lastHelper = LastHelperWindowOpened.none;
        _state.RemovePuzzleErrors();
    }

    public void SpendingCoinsFailed()
    {
        _services.HideBusyOverlay();
        _services.OpenMoreCoinsWindow(CoinStoreCallback);
    }

    /// <summary>The coin store has closed: the hint whose payment failed is offered again (clearing errors excepted).</summary>
    public void CoinStoreCallback()
    {
        _services.RefreshCoins();
        switch (lastHelper)
        {
            case LastHelperWindowOpened.reveal10Helper:
                Reveal10Check();
                break;
            case LastHelperWindowOpened.revealWordHelper:
                RevealWordCheck();
                break;
            case LastHelperWindowOpened.showErrorsHelper:
                ToggleErrorsCheck();
                break;
        }
    }

    /// <summary>
    /// Whether the hints are free: only on the first daily or plus puzzle a player opens before any daily solve,
    /// bound to that player's short user id. The first call on such a puzzle records it.
    /// </summary>
    public bool FirstPuzzleCheck()
    {
        if (IsBonus)
        {
            return false;
        }

        bool hasDate = LocalStorageManager.HasKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE);
        if (_services.TotalSolves >= 1 && !hasDate)
        {
            return false;
        }

        if (hasDate && LocalStorageManager.HasKey(LocalStorageManager.PK_FIRST_PUZZLE_USER))
        {
            return LocalStorageManager.GetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, "") == Puzzle.PuzzleID
                && LocalStorageManager.GetString(LocalStorageManager.PK_FIRST_PUZZLE_USER, "") == _services.ShortUserId;
        }

        LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, Puzzle.PuzzleID);
        LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_USER, _services.ShortUserId);
        LocalStorageManager.Save();
        return true;
    }

    /// <summary>The errors button while errors are off: a puzzle whose display is bought shows it again for free.</summary>
    public void CheckForPersistShowError()
    {
        if (!GameController.ShowErrorsHistoryAvailable(IsBonus))
        {
            return;
        }

        if (GameController.DoesPuzzleHaveShowErrors(Puzzle.PuzzleID, IsBonus))
        {
            _state.ShowErrorsNow();
        }
        else
        {
            _state.showErrors = false;
        }
    }

    private void OfferRemoveErrors() =>
        _services.OpenHelperWindow(HelperType.RemoveErrorsHint, CoinManager.REMOVE_ERRORS_COST, FirstPuzzleCheck(), RemoveErrorsYesCallback, HintPopupNoCallback);

    private void Confirm(LastHelperWindowOpened helper, int cost, Action afterSpending, string hintEvent, string spendEvent)
    {
        lastHelper = helper;
        if (FirstPuzzleCheck())
        {
            afterSpending();
            return;
        }

        _services.CheckInternetConnected(connected =>
        {
            if (!connected)
            {
                _services.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE);
                return;
            }

            _services.ShowBusyOverlay();
            _services.SpendCoins(cost, afterSpending, SpendingCoinsFailed);
            TrackSpend(cost, hintEvent, spendEvent);
        });
    }

    private void TrackSpend(int cost, string hintEvent, string spendEvent)
    {
        foreach (string name in (ReadOnlySpan<string>)[hintEvent, spendEvent])
        {
            _services.Track(name, new Dictionary<string, object?>
            {
                ["PuzzleId"] = Puzzle.StatsID,
                ["PuzzleType"] = Puzzle.PuzzleTypeString(),
                ["CoinAmount"] = cost,
            });
        }
    }

    private bool RefuseOnCompletedPuzzle()
    {
        if (!_state.IsInputLocked)
        {
            return false;
        }

        _services.PlayAudio(AudioService.SFX_SOLVING_MENU_ERROR);
        return true;
    }

    private bool RefuseWithoutBlank()
    {
        if (_state.HasEmptyLetterSquare)
        {
            return false;
        }

        _services.PlayAudio(AudioService.SFX_SOLVING_MENU_ERROR);
        return true;
    }
}

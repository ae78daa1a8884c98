/*
 * Carries a tap on a solve button through to the solving screen. HandleClick selects the series
 * and then branches on the shown state: an unsolved puzzle goes through SolveCallbackChain and
 * AfterLoad, a solved one through ResetCallbackChain and LoadForReviewOrClear. Both routes load
 * the puzzle first and end in the static LoadSolving, which opens whatever puzzle the manager
 * holds as active. The steps are linked by callbacks, so each chain captures the id and date at
 * its start, and a later UpdateUI cannot redirect one already running.
 */
using System.Globalization;
using Managers;
using static Crossword.Puzzle;

namespace Components;

/// <summary>
/// The launch chains of a solve button: emoji table, puzzle load, unlock (today free, another date through the
/// calendar's coin window), the before-puzzle ad, the solving screen; and for a solved puzzle review or a paid
/// clear. Every step passes the id on; every failure hides the busy overlay through <see cref="ShowError"/>.
/// </summary>
public sealed partial class SolveButton
{
    public const string CALENDAR_SUCCESSFUL_OPENS_PUZZLE = "CALENDAR_SUCCESSFUL_OPENS_PUZZLE";
    public const string CALENDAR_HELPER_CANCEL = "CALENDAR_HELPER_CANCEL";
    public const string CALENDAR_CLEAR_PUZZLE = "CALENDAR_CLEAR_PUZZLE";

    /// <summary>The hint type the clear is tracked under.</summary>
    public const string HELPER_TYPE_CLEAR_PUZZLE = "ClearPuzzle";

    private string PuzzleId => cachedDate.ToPuzzleID();

    public void HandleClick()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (Controller is not { } controller)
        {
            return;
        }

        // The series has to be set first: the manager is read from the controller right after it,
        // and LoadSolving later puts the same currentType into the SolvingRequest.
        controller.currentType = isDaily ? CrosswordPuzzleType.Daily : CrosswordPuzzleType.Second;
        if (controller.currentDataPuzzleMgr is not { } manager)
        {
            return;
        }

        // The first date itself passes; only earlier ones get the no-puzzle message, and they get
        // it before a busy overlay is shown.
        if (cachedDate < manager.FIRST_PUZZLE_DATE)
        {
            controller.OpenMessage(GameModel.MESSAGE_NO_PUZZLE);
            return;
        }

        // The state is read back from the visible root, so a tap acts on what the player sees, not
        // on progress that changed since the last redraw.
        if (currentState == SolveButtonState.Complete)
        {
            ResetCallbackChain();
        }
        else
        {
            SolveCallbackChain();
        }
    }

    public void SolveCallbackChain()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        string id = PuzzleId;
        DateTime date = cachedDate;
        controller.sysMessageWinMgr?.ShowBusyOverlay(false);
        // Runs once the emoji configuration is there, or at once when there is no emoji manager.
        // It reads currentDataPuzzleMgr at that moment and hands the same manager to AfterLoad, so
        // loading and the unlock check agree.
        void Load()
        {
            if (controller.currentDataPuzzleMgr is not { } manager)
            {
                ShowError(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
                return;
            }

            manager.LoadPuzzle(id, () => AfterLoad(controller, manager, id, date), _ => ShowError(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED));
        }

        if (controller.emojiMgr is { } emoji)
        {
            emoji.DownloadEmojiConfig(Load, () => ShowError(GameModel.MESSAGE_UNABLE_TO_LOAD_EMOJI_CONFIG));
        }
        else
        {
            Load();
        }
    }

    private static void AfterLoad(GameController controller, PuzzleManager manager, string id, DateTime date)
    {
        // An unlock already known locally needs no user record, so the puzzle opens without a
        // fetch.
        if (manager.IsPuzzleUnlocked(id))
        {
            LoadSolving(id, false, false);
            return;
        }

        if (controller.mwApiMgr is not { } api)
        {
            ShowError(GameModel.MESSAGE_UNABLE_TO_LOAD_USER_RECORD);
            return;
        }

        // The fetched record's merge keeps every unlock the server knows, also one made on another device.
        api.FetchUserRecord(
            () =>
            {
                // Asked a second time because the merge may just have added the unlock; without
                // this, a puzzle already unlocked on another device would be offered for coins
                // again.
                if (manager.IsPuzzleUnlocked(id))
                {
                    LoadSolving(id, false, false);
                }
                else if (date == DailyPuzzleUtil.Today)
                {
                    // Today's puzzle is unlocked free of charge. Today is read when the record
                    // arrives, not at the tap, so a date that stopped being today during the fetch
                    // takes the coin branch instead.
                    LoadSolving(id, true, false);
                }
                else
                {
                    // The chain ends here without opening the puzzle, so the overlay has to go
                    // before the player can decide in the coin window.
                    controller.sysMessageWinMgr?.HideBusyOverlay();
                    if (controller.CurrentScene == GameController.CALENDAR_SCENE)
                    {
                        controller.Host.FindObjectOfType<Mediators.CalendarSceneMediator>()?.OpenSpendCoinsPopup(CoinManager.PLAY_COST.ToString(CultureInfo.InvariantCulture));
                    }
                }
            },
            () => ShowError(GameModel.MESSAGE_UNABLE_TO_LOAD_USER_RECORD));
    }

    /// <summary>A solved puzzle: the review-or-clear window; review opens the solved grid, clear spends and starts afresh.</summary>
    public void ResetCallbackChain()
    {
        string id = PuzzleId;
        DateTime date = cachedDate;
        Controller.sysMessageWinMgr?.OpenReviewClearWindow(
            CoinManager.CLEAR_PUZZLE_COST,
            () => LoadForReviewOrClear(id, date, clear: false),
            () => LoadForReviewOrClear(id, date, clear: true),
            () => TrackCalendar(CALENDAR_HELPER_CANCEL, "Helper", HELPER_TYPE_CLEAR_PUZZLE));
    }

    private void LoadForReviewOrClear(string id, DateTime date, bool clear)
    {
        if (Controller is not { currentDataPuzzleMgr: { } manager } controller)
        {
            return;
        }

        controller.sysMessageWinMgr?.ShowBusyOverlay(false);
        manager.LoadPuzzle(
            id,
            () =>
            {
                if (!clear)
                {
                    // Review passes shouldUnlock false and skipAd true: the grid opens as it was
                    // loaded, with no ad before it.
                    LoadSolving(id, false, true);
                    return;
                }

                // Handed to SpendCoins as the success callback, so the solved grid is reset only
                // after the payment went through. The reset comes before LoadSolving, which would
                // otherwise open the solved grid.
                void Spent()
                {
                    manager.ResetPuzzle(id);
                    LoadSolving(id, false, true);
                }

                void TooFewCoins()
                {
                    controller.sysMessageWinMgr?.HideBusyOverlay();
                    // ResetCallbackChain is passed as the follow-up, so the player is asked again
                    // to review or clear rather than being charged straight away.
                    controller.sysMessageWinMgr?.OpenMoreCoinsWindow(controller.IsTallMode, ResetCallbackChain);
                }

                if (controller.coinMgr is { } coins)
                {
                    coins.SpendCoins(CoinManager.CLEAR_PUZZLE_COST, Spent, TooFewCoins);
                }
                else
                {
                    // A missing coin manager is treated like too few coins: nothing is spent and
                    // nothing is reset.
                    TooFewCoins();
                }

                TrackCalendar(CALENDAR_CLEAR_PUZZLE, "Date", date);
            },
            _ => ShowError(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED));
    }

    /// <summary>The last step of every launch: unlock when asked, the before-puzzle ad unless skipped or not due, the solving screen.</summary>
    public static void LoadSolving(string puzzleID, bool shouldUnlock, bool skipAd)
    {
        ArgumentNullException.ThrowIfNull(puzzleID);
        // The puzzleID only drives the unlock and the tracking; the scene receives
        // manager.activePuzzle. The puzzle must therefore be loaded beforehand, as both chains do
        // by coming here from within a LoadPuzzle callback.
        if (GameController.Instance is not { currentDataPuzzleMgr: { } manager } controller)
        {
            return;
        }

        if (shouldUnlock)
        {
            manager.UnlockPuzzle(puzzleID);
            controller.mwApiMgr?.UpdateUserData(null, null);
        }

        // An id that cannot be read as a puzzle date is not tracked, but the launch goes on.
        if (DailyPuzzleExtensions.TryToPuzzleDate(puzzleID, out DateTime date))
        {
            TrackCalendar(CALENDAR_SUCCESSFUL_OPENS_PUZZLE, "Date", date);
        }

        controller.sysMessageWinMgr?.HideBusyOverlay();
        // The active puzzle is read when Open is called, which may be after the ad, and not when
        // this line is reached. If there is none by then, the scene opens with a null request.
        void Open() => controller.LoadNewScene(GameController.SOLVING_SCENE, manager.activePuzzle is { } puzzle ? new SolvingRequest(puzzle, controller.currentType) : null);
        if (manager.activePuzzle is { } active)
        {
            new PuzzleVideoAdsManager(active).OpenAfterInitialAd(Open, skipAd);
        }
        else
        {
            // The ad step is built around a puzzle, so without an active one the screen opens
            // directly.
            Open();
        }
    }

    /// <summary>Sends the event only while the calendar is the current screen.</summary>
    public static void TrackCalendar(string eventName, string eventParameterType, object eventParameterValue)
    {
        if (GameController.Instance.CurrentScene == GameController.CALENDAR_SCENE)
        {
            AnalyticsService.TrackEvent(eventName, new Dictionary<string, object?> { [eventParameterType] = eventParameterValue });
        }
    }

    public static void ShowError(string errorMessage)
    {
        ArgumentNullException.ThrowIfNull(errorMessage);
        if (GameController.Instance is not { } controller)
        {
            return;
        }

        // Launch chains fail while the overlay is up, so it is taken down before the message
        // opens.
        controller.sysMessageWinMgr?.HideBusyOverlay();
        controller.OpenMessage(errorMessage);
    }
}

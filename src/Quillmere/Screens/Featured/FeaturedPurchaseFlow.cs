using System.Globalization;
using System.Text;
using Managers;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Components.Featured;

/// <summary>
/// A tapped featured tile, without a view: a solved puzzle offers review, an unlocked one opens, a locked one is
/// sold alone or with the rest of its set after the user record has been refreshed. Too few coins lead to the
/// store and back to the offer. A puzzle that opens is remembered for the home block, and the daily puzzle that
/// was active before goes back to the home screen.
/// </summary>
public sealed class FeaturedPurchaseFlow
{
    public const string SOLVED_HEADING = "SOLVED!";
    public const string SOLVED_MESSAGE = "You’ve completed this puzzle.\nTap Continue to Review it now.";
    public const string FEATURED_SUCCESSFUL_OPENS_PUZZLE = "FEATURED_SUCCESSFUL_OPENS_PUZZLE";
    public const string COIN_SPEND_FEATURED_PUZZLE_THEMED = "COIN_SPEND_FEATURED_PUZZLE_THEMED";
    public const string FEATURED_BUY_ONE = "FEATURED_BUY_ONE";
    public const string FEATURED_BUY_SET = "FEATURED_BUY_SET";

    private static readonly CompositeFormat LoadFailureFormat = CompositeFormat.Parse(GameModel.MESSAGE_UNABLE_TO_LOAD_DAILY_QUILL_PUZZLE_FOR_DATE);

    private readonly IFeaturedPurchaseServices _services;

    public FeaturedPurchaseFlow(IFeaturedPurchaseServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
    }

    /// <summary>Run before the puzzle opens; the featured sets window closes itself here.</summary>
    public Action? ExitWindowAction { get; set; }

    public DateTime SelectedPuzzleDate { get; private set; }

    /// <summary>The daily puzzle that was active when the owning view was last refreshed.</summary>
    public DateTime CurrentActivePuzzleDate { get; set; }

    public List<DateTime> SelectedPuzzleDates { get; private set; } = [];

    public bool IsFullSet { get; private set; } = true;

    public int SalePercentage { get; private set; }

    public int FeatureSetCost { get; private set; }

    public string GroupID { get; private set; } = "";

    public bool isNotASet { get; private set; }

    private string SelectedID => SelectedPuzzleDate.ToPuzzleID();

    /// <summary>
    /// Takes the daily manager's active puzzle as the one to go back to; without one that has a date id (nothing
    /// loaded yet) today's date stands in, so going back always has a valid date.
    /// </summary>
    public void SetActivePuzzle(string? activePuzzleID, DateTime today) =>
        CurrentActivePuzzleDate = DailyPuzzleExtensions.TryToPuzzleDate(activePuzzleID, out DateTime date) ? date : today.Date;

    /// <summary>A tap on a tile: the entry point.</summary>
    public void OpenSelectedPuzzle(FeaturedTileChoice tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        SelectedPuzzleDate = tile.PuzzleDate.Date;
        _services.PlayClick();
        _services.ShowBusyOverlay();
        GroupID = tile.GroupID ?? "";
        if (!_services.IsPuzzleCompleted(SelectedID))
        {
            IsFullSet = tile.IsFullSet;
            SalePercentage = tile.SalePercentage;
            SelectedPuzzleDates = [.. ParseDates(tile.GroupPuzzleDates)];
            int open = GetCurrentSetCount();
            isNotASet = open < 2;
            FeatureSetCost = FeaturedSetPrice.SetCost(open, SalePercentage);
        }

        VerifySelectedPuzzle();
    }

    /// <summary>The dates of the selected set that are neither completed nor unlocked.</summary>
    public int GetCurrentSetCount() => SelectedPuzzleDates.Count(IsOpenToBuy);

    public void VerifySelectedPuzzle()
    {
        if (_services.IsPuzzleCompleted(SelectedID))
        {
            _services.HideBusyOverlay();
            _services.OpenReviewWindow(SOLVED_HEADING, SOLVED_MESSAGE, ReviewPuzzle);
        }
        else if (!_services.IsPuzzleUnlocked(SelectedID))
        {
            _services.FetchUserRecord(PayForPuzzleIfNecessary, UserRecordFetchFailed);
        }
        else
        {
            OpenPuzzle(withEvent: true);
        }
    }

    /// <summary>After the record refresh: still locked, the offer; unlocked meanwhile, the puzzle.</summary>
    public void PayForPuzzleIfNecessary()
    {
        if (_services.IsPuzzleUnlocked(SelectedID))
        {
            OpenPuzzle(withEvent: true);
            return;
        }

        OpenSpendWindow();
        _services.HideBusyOverlay();
    }

    /// <summary>The spend window's buttons: one puzzle (true) or the set (false).</summary>
    public void SpendCoinsAction(bool isTheme)
    {
        _services.PlayClick();
        int amount = isTheme ? FeaturedSetPrice.COINS_PER_PUZZLE : FeatureSetCost;
        if (_services.CurrentCoins < amount)
        {
            _services.CloseSpendWindow();
            _services.OpenMoreCoinsWindow(HandleCloseCoinStore);
            return;
        }

        _services.ShowBusyOverlay();
        _services.Track(COIN_SPEND_FEATURED_PUZZLE_THEMED, new Dictionary<string, object?> { ["CoinAmount"] = amount });
        _services.SpendCoins(amount, isTheme ? SpendCoinsThemeSucceeded : SpendCoinsSetSucceeded, SpendCoinsFailed);
    }

    public void OpenCoinStore() => _services.OpenCoinStore();

    public void SpendCoinsThemeSucceeded()
    {
        _services.UnlockPuzzle(SelectedID);
        _services.PostUserData();
        ExitWindowAction?.Invoke();
        _services.CloseSpendWindow();
        _services.Track(FEATURED_BUY_ONE, new Dictionary<string, object?> { ["FeaturedPuzzleSet"] = GroupID });
        LoadSelected();
    }

    public void SpendCoinsSetSucceeded()
    {
        foreach (DateTime date in SelectedPuzzleDates.Where(IsOpenToBuy).ToList())
        {
            _services.UnlockPuzzle(date.ToPuzzleID());
        }

        ExitWindowAction?.Invoke();
        _services.CloseSpendWindow();
        _services.PostUserData();
        _services.Track(FEATURED_BUY_SET, new Dictionary<string, object?> { ["FeaturedPuzzleSet"] = GroupID });
        LoadSelected();
    }

    public void SpendCoinsFailed()
    {
        _services.HideBusyOverlay();
        _services.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED, "");
    }

    /// <summary>The store opened from the not-enough-coins window has closed: the same offer again.</summary>
    public void HandleCloseCoinStore()
    {
        _services.ShowBanner();
        OpenSpendWindow();
    }

    public void HandleLoadPuzzleSuccess()
    {
        _services.RefreshFeaturedSets();
        SelectedSetToDisplay();
        _services.SetHomePuzzle(CurrentActivePuzzleDate);
        _services.OpenSolving();
    }

    public void SelectedSetToDisplay() => _services.RememberSet(GroupID);

    public void HandleLoadPuzzleFailed(string puzzleID)
    {
        _services.HideBusyOverlay();
        _services.OpenMessage(string.Format(CultureInfo.InvariantCulture, LoadFailureFormat, puzzleID), GameModel.TITLE_ERROR_LOADING_PUZZLE);
    }

    public void UserRecordFetchFailed()
    {
        _services.HideBusyOverlay();
        _services.OpenMessage(GameModel.MESSAGE_UNABLE_TO_LOAD_USER_RECORD, "");
    }

    /// <summary>A solved puzzle opens for review; the solving screen shows it solved.</summary>
    public void ReviewPuzzle() => OpenPuzzle(withEvent: false);

    /// <summary>Every date of the set is completed; an empty set counts as completed.</summary>
    public static bool CheckSetAsCompleted(FeaturedPuzzleSet? set, Func<string, bool> isCompleted)
    {
        ArgumentNullException.ThrowIfNull(isCompleted);
        return PuzzleIDs(set?.puzzleDates).All(isCompleted);
    }

    /// <summary>The entries that are puzzle ids; the status lookups throw on anything else.</summary>
    public static IEnumerable<string> PuzzleIDs(IEnumerable<string>? dates) =>
        (dates ?? []).Where(d => DailyPuzzleExtensions.TryToPuzzleDate(d, out _));

    private void OpenSpendWindow() =>
        _services.OpenSpendWindow(
            new FeaturedSpendOffer(FeatureSetCost, FeaturedSetPrice.COINS_PER_PUZZLE, DailyPuzzleUtil.TitleForDate(SelectedPuzzleDate), IsFullSet, SalePercentage, GroupID, isNotASet),
            SpendCoinsAction,
            OpenCoinStore);

    private void OpenPuzzle(bool withEvent)
    {
        ExitWindowAction?.Invoke();
        if (withEvent)
        {
            _services.Track(FEATURED_SUCCESSFUL_OPENS_PUZZLE, new Dictionary<string, object?> { ["Date"] = SelectedID });
        }

        LoadSelected();
    }

    private void LoadSelected() => _services.LoadPuzzle(SelectedID, HandleLoadPuzzleSuccess, HandleLoadPuzzleFailed);

    private bool IsOpenToBuy(DateTime date)
    {
        string id = date.ToPuzzleID();
        return !_services.IsPuzzleCompleted(id) && !_services.IsPuzzleUnlocked(id);
    }

    /// <summary>The set's dates; an entry that is not a puzzle id is left out and logged, never thrown on.</summary>
    private static IEnumerable<DateTime> ParseDates(IReadOnlyList<string>? dates)
    {
        foreach (string entry in dates ?? [])
        {
            if (DailyPuzzleExtensions.TryToPuzzleDate(entry, out DateTime date))
            {
                yield return date;
            }
            else
            {
                HostServices.Logger.Warning("Featured set entry \"" + entry + "\" is not a puzzle date; it was left out.");
            }
        }
    }
}

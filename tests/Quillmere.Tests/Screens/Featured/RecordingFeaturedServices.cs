/*
 * Stands in for the app behind the purchase flow, keeping all state in memory so that tests can
 * set conditions beforehand and read what happened afterwards. Record fetches, loads and spends
 * call success or failure before returning, as the switches and the balance decide. Review, spend
 * and store windows only store their callbacks, which the test invokes later as the player would.
 */
using Components.Featured;

namespace Quillmere.Tests.Screens.Featured;

/// <summary>
/// The purchase flow's app, recorded: a puzzle status of its own, a publisher whose record fetch and posts the
/// test decides, a coin balance that spends while it covers the amount, and windows kept as entries to act on.
/// </summary>
internal sealed class RecordingFeaturedServices : IFeaturedPurchaseServices
{
    public HashSet<string> Completed { get; } = [];

    public HashSet<string> Unlocked { get; } = [];

    /// <summary>
    /// Only what UnlockPuzzle was asked for, in call order with repeats kept. Ids a test seeds in
    /// Unlocked, or that arrive with a fetch, do not appear here.
    /// </summary>
    public List<string> Unlocks { get; } = [];

    /// <summary>Ids unlocked "on another device": they count once the record has been fetched.</summary>
    public HashSet<string> UnlockedElsewhere { get; } = [];

    public bool RecordFetchSucceeds { get; set; } = true;

    public int RecordFetches { get; private set; }

    public int Posts { get; private set; }

    public bool LoadSucceeds { get; set; } = true;

    public List<string> Loads { get; } = [];

    public int Balance { get; set; } = 100;

    /// <summary>The publisher refuses the spend.</summary>
    public bool SpendRefused { get; set; }

    public List<int> Spent { get; } = [];

    public List<(string Heading, string Message, Action Review)> ReviewWindows { get; } = [];

    public List<(FeaturedSpendOffer Offer, Action<bool> Spend, Action Store)> SpendWindows { get; } = [];

    /// <summary>
    /// Tracks the open state separately, because SpendWindows keeps its entries after a close.
    /// </summary>
    public bool SpendWindowOpen { get; private set; }

    public List<Action> MoreCoins { get; } = [];

    public int StoreOpenings { get; private set; }

    public List<(string Message, string Title)> Messages { get; } = [];

    /// <summary>
    /// A flag and not a counter: a single hide clears it however many times the overlay was shown.
    /// </summary>
    public bool Busy { get; private set; }

    public List<string> Events { get; } = [];

    public int FeaturedRefreshes { get; private set; }

    public string? RememberedSet { get; private set; }

    public DateTime? HomePuzzle { get; private set; }

    public int SolvingOpened { get; private set; }

    /// <summary>
    /// Throws when no spend window has been opened, so a test that reads it also proves an offer
    /// was made.
    /// </summary>
    public (FeaturedSpendOffer Offer, Action<bool> Spend, Action Store) LastSpendWindow => SpendWindows[^1];

    public bool IsPuzzleCompleted(string puzzleID) => Completed.Contains(puzzleID);

    public bool IsPuzzleUnlocked(string puzzleID) => Unlocked.Contains(puzzleID);

    public void UnlockPuzzle(string puzzleID)
    {
        Unlocks.Add(puzzleID);
        Unlocked.Add(puzzleID);
    }

    public void LoadPuzzle(string puzzleID, Action success, Action<string> failure)
    {
        // Recorded before the outcome is decided, so a failed load counts as an attempt too.
        Loads.Add(puzzleID);
        if (LoadSucceeds)
        {
            success();
        }
        else
        {
            failure(puzzleID);
        }
    }

    public void FetchUserRecord(Action success, Action failure)
    {
        RecordFetches++;
        if (!RecordFetchSucceeds)
        {
            failure();
            return;
        }

        // Merged before the success callback, so a check made inside that callback already sees
        // the new unlocks. A failed fetch leaves them out.
        Unlocked.UnionWith(UnlockedElsewhere);
        success();
    }

    public void PostUserData() => Posts++;

    public int CurrentCoins => Balance;

    public void SpendCoins(int amount, Action success, Action failure)
    {
        // A balance equal to the amount is enough. On failure neither Balance nor Spent changes,
        // so an empty Spent means no coins left.
        if (SpendRefused || amount > Balance)
        {
            failure();
            return;
        }

        Balance -= amount;
        Spent.Add(amount);
        success();
    }

    public void OpenReviewWindow(string heading, string message, Action review) => ReviewWindows.Add((heading, message, review));

    public void OpenSpendWindow(FeaturedSpendOffer offer, Action<bool> spend, Action openStore)
    {
        SpendWindows.Add((offer, spend, openStore));
        SpendWindowOpen = true;
    }

    public void CloseSpendWindow() => SpendWindowOpen = false;

    public void OpenMoreCoinsWindow(Action onStoreClosed) => MoreCoins.Add(onStoreClosed);

    public void OpenCoinStore() => StoreOpenings++;

    /// <summary>
    /// Shares the Events list with tracked event names, so a test looks for "banner" there.
    /// </summary>
    public void ShowBanner() => Events.Add("banner");

    public void OpenMessage(string message, string title) => Messages.Add((message, title));

    public void ShowBusyOverlay() => Busy = true;

    public void HideBusyOverlay() => Busy = false;

    public void PlayClick()
    {
    }

    /// <summary>
    /// Only the name is kept; the parameters are dropped and cannot be asserted.
    /// </summary>
    public void Track(string eventName, Dictionary<string, object?>? parameters) => Events.Add(eventName);

    public void RefreshFeaturedSets() => FeaturedRefreshes++;

    public void RememberSet(string groupID) => RememberedSet = groupID;

    public void SetHomePuzzle(DateTime date) => HomePuzzle = date;

    public void OpenSolving() => SolvingOpened++;
}

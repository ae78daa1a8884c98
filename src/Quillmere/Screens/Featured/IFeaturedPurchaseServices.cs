namespace Components.Featured;

/// <summary>What the featured purchase flow asks of the app: puzzle status, the publisher, coins, windows and scenes.</summary>
public interface IFeaturedPurchaseServices
{
    bool IsPuzzleCompleted(string puzzleID);

    bool IsPuzzleUnlocked(string puzzleID);

    void UnlockPuzzle(string puzzleID);

    /// <summary>Makes the daily puzzle the active one; <paramref name="failure"/> gets the id.</summary>
    void LoadPuzzle(string puzzleID, Action success, Action<string> failure);

    /// <summary>Fetches the user record, so an unlock made on another device counts.</summary>
    void FetchUserRecord(Action success, Action failure);

    /// <summary>Posts the user record, without waiting for the answer.</summary>
    void PostUserData();

    int CurrentCoins { get; }

    void SpendCoins(int amount, Action success, Action failure);

    /// <summary>The two-button window; continue runs <paramref name="review"/>, cancel does nothing.</summary>
    void OpenReviewWindow(string heading, string message, Action review);

    void OpenSpendWindow(FeaturedSpendOffer offer, Action<bool> spend, Action openStore);

    void CloseSpendWindow();

    /// <summary>The not-enough-coins window; <paramref name="onStoreClosed"/> runs when the store it leads to closes.</summary>
    void OpenMoreCoinsWindow(Action onStoreClosed);

    /// <summary>The coin store from the spend window's store button.</summary>
    void OpenCoinStore();

    void ShowBanner();

    void OpenMessage(string message, string title);

    void ShowBusyOverlay();

    void HideBusyOverlay();

    void PlayClick();

    void Track(string eventName, Dictionary<string, object?>? parameters);

    /// <summary>Asks for fresh featured sets when they are due.</summary>
    void RefreshFeaturedSets();

    /// <summary>Remembers the set for the home block.</summary>
    void RememberSet(string groupID);

    /// <summary>The daily puzzle the home screen loads again at its next start.</summary>
    void SetHomePuzzle(DateTime date);

    /// <summary>Opens the active puzzle on the solving screen as a daily puzzle.</summary>
    void OpenSolving();
}

/// <summary>The spend window's values: the set's price, one puzzle's price and theme, and the set's flags.</summary>
public sealed record FeaturedSpendOffer(int SetCoins, int PuzzleCoins, string ThemeTitle, bool IsFullSet, int SalePercentage, string GroupID, bool IsNotASet);

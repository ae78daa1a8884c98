namespace Components;

/// <summary>What unlocking a past puzzle from the calendar asks of the app: the balance, the spend, the windows, the store and the launch.</summary>
public interface ICalendarUnlockServices
{
    int CurrentCoins { get; }

    /// <summary>The date last selected in the grid; null until the grid reports one.</summary>
    DateTime? SelectedDate { get; }

    void SpendCoins(int amount, Action success, Action failure);

    /// <summary>Unlocks the puzzle in the manager the tapped solve button chose, posts the record and opens it.</summary>
    void OpenUnlockedPuzzle(string puzzleID);

    /// <summary>Hides the busy overlay and shows the message.</summary>
    void ShowError(string message);

    void ShowSolveNowWindow();

    void HideSolveNowWindow();

    /// <summary>Closes the solve-now window and runs <paramref name="afterClose"/> once its close has finished.</summary>
    void CloseSolveNowWindowThen(Action afterClose);

    /// <summary>The not-enough-coins window; <paramref name="onStoreClosed"/> runs when the store it leads to closes.</summary>
    void OpenMoreCoinsWindow(Action onStoreClosed);

    /// <summary>The coin store, with the banner hidden; <paramref name="onClosed"/> runs when it closes.</summary>
    void OpenCoinStore(Action onClosed);

    void ShowBanner();

    void ShowBusyOverlay();

    void PlayClick();

    void Track(string eventName, Dictionary<string, object?>? parameters);
}

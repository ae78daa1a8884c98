using Components;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>
/// The calendar unlock flow's app, recorded as ordered steps: a balance that spends while it covers the amount, a
/// publisher that may refuse, and the solve-now window's close and the stores' closes kept for the test to finish.
/// </summary>
internal sealed class RecordingCalendarUnlockServices : ICalendarUnlockServices
{
    public List<string> Steps { get; } = [];

    public int Balance { get; set; } = 10;

    public bool SpendRefused { get; set; }

    public DateTime? SelectedDate { get; set; } = new DateTime(2026, 1, 10);

    /// <summary>Runs when the solve-now window has finished closing.</summary>
    public List<Action> AfterClose { get; } = [];

    /// <summary>Runs when a coin store closes, directly or through the more-coins window.</summary>
    public List<Action> StoreClosed { get; } = [];

    public bool WindowShown { get; private set; } = true;

    public int CurrentCoins => Balance;

    public void SpendCoins(int amount, Action success, Action failure)
    {
        if (SpendRefused || amount > Balance)
        {
            Steps.Add("spend refused");
            failure();
            return;
        }

        Balance -= amount;
        Steps.Add("spend " + amount);
        success();
    }

    public void OpenUnlockedPuzzle(string puzzleID) => Steps.Add("open unlocked " + puzzleID);

    public void ShowError(string message) => Steps.Add("error " + message);

    public void ShowSolveNowWindow()
    {
        WindowShown = true;
        Steps.Add("show window");
    }

    public void HideSolveNowWindow()
    {
        WindowShown = false;
        Steps.Add("hide window");
    }

    public void CloseSolveNowWindowThen(Action afterClose)
    {
        WindowShown = false;
        AfterClose.Add(afterClose);
        Steps.Add("close window");
    }

    public void OpenMoreCoinsWindow(Action onStoreClosed)
    {
        StoreClosed.Add(onStoreClosed);
        Steps.Add("more coins");
    }

    public void OpenCoinStore(Action onClosed)
    {
        StoreClosed.Add(onClosed);
        Steps.Add("store");
    }

    public void ShowBanner() => Steps.Add("banner");

    public void ShowBusyOverlay() => Steps.Add("busy");

    public void PlayClick()
    {
    }

    public void Track(string eventName, Dictionary<string, object?>? parameters) =>
        Steps.Add("event " + eventName + (parameters is null ? "" : " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));
}

/*
 * Stands in for the app behind the hint flow, so a test can run it without windows, sound or a
 * store. The test sets the balance, connection and flags first, starts the flow, then invokes the
 * callbacks kept in Windows and MoreCoins to play the user's answers. Connection checks and spends
 * call back before they return, so those steps run synchronously.
 */
using Crossword.Hints;

namespace Quillmere.Tests.Crossword.Hints;

/// <summary>The hint flow's services, recorded: windows are opened as entries the test confirms or cancels.</summary>
internal sealed class RecordingHintServices : IHintServices
{
    public int TotalSolves { get; set; }

    public string ShortUserId { get; set; } = "abcd1234";

    public bool Online { get; set; } = true;

    /// <summary>Spends succeed while the balance covers them, as the coin manager's own test does.</summary>
    public int Balance { get; set; } = 100;

    public List<int> Spent { get; } = [];

    public List<(HelperWindowDisplay.HelperType Hint, int Coins, bool Free, Action Continue, Action Cancel)> Windows { get; } = [];

    public List<Action> MoreCoins { get; } = [];

    public List<string> Messages { get; } = [];

    public List<string> Sounds { get; } = [];

    public List<int> Stars { get; } = [];

    public List<string> Events { get; } = [];

    public int BusyShown { get; private set; }

    public bool RevealAll { get; set; }

    public int DeveloperFills { get; private set; }

    public int BusyHidden { get; private set; }

    /// <summary>
    /// Throws while Windows is empty, which is why GetHelperHint checks the count first.
    /// </summary>
    public (HelperWindowDisplay.HelperType Hint, int Coins, bool Free, Action Continue, Action Cancel) LastWindow => Windows[^1];

    public void CheckInternetConnected(Action<bool> callback) => callback(Online);

    public void SpendCoins(int amount, Action success, Action failure)
    {
        // Spending the exact balance succeeds: from 100 coins, 100 leaves 0, while 101 calls
        // failure and leaves Balance and Spent alone.
        if (Balance - amount < 0)
        {
            failure();
            return;
        }

        // Both records change before the callback, so code run by success already sees the coins
        // gone.
        Balance -= amount;
        Spent.Add(amount);
        success();
    }

    public void OpenHelperWindow(HelperWindowDisplay.HelperType hint, int coinsUsed, bool isFirstPuzzle, Action continueAction, Action cancelAction) =>
        Windows.Add((hint, coinsUsed, isFirstPuzzle, continueAction, cancelAction));

    public string GetHelperHint() => Windows.Count > 0 ? LastWindow.Hint.ToString() : HelperWindowDisplay.HelperType.RevealTenHint.ToString();

    public void OpenMoreCoinsWindow(Action onStoreClosed) => MoreCoins.Add(onStoreClosed);

    public void OpenMessage(string message) => Messages.Add(message);

    public void ShowBusyOverlay() => BusyShown++;

    public void HideBusyOverlay() => BusyHidden++;

    public void PlayAudio(string tag) => Sounds.Add(tag);

    /// <summary>
    /// Keeps the name and drops the parameters, so Events shows order but no figures.
    /// </summary>
    public void Track(string eventName, Dictionary<string, object?> parameters) => Events.Add(eventName);

    public void PlayStarTouch(int id) => Stars.Add(id);

    public void RefreshCoins()
    {
    }

    public void ImplementPuzzleCheat() => DeveloperFills++;
}

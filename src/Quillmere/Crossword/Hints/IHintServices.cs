namespace Crossword.Hints;

/// <summary>What the hint rules ask of the app: coins, the connection, the windows, sound and analytics.</summary>
public interface IHintServices
{
    /// <summary>Daily solves on record: a player with one is past the first free puzzle.</summary>
    int TotalSolves { get; }

    /// <summary>The short form of the player's user id, which the first free puzzle is bound to.</summary>
    string ShortUserId { get; }

    void CheckInternetConnected(Action<bool> callback);

    void SpendCoins(int amount, Action success, Action failure);

    void OpenHelperWindow(HelperWindowDisplay.HelperType hint, int coinsUsed, bool isFirstPuzzle, Action continueAction, Action cancelAction);

    /// <summary>The type the hint window shows now, by name.</summary>
    string GetHelperHint();

    /// <summary>The more-coins window; <paramref name="onStoreClosed"/> runs when the coin store it leads to closes.</summary>
    void OpenMoreCoinsWindow(Action onStoreClosed);

    void OpenMessage(string message);

    /// <summary>The busy overlay with its delayed blocker and spinner.</summary>
    void ShowBusyOverlay();

    void HideBusyOverlay();

    void PlayAudio(string tag);

    void Track(string eventName, Dictionary<string, object?> parameters);

    /// <summary>The burst of a hint button: 1 errors, 2 reveal ten, 3 reveal word.</summary>
    void PlayStarTouch(int id);

    /// <summary>The coin label shows the balance again.</summary>
    void RefreshCoins();

    /// <summary>The developer switch that turns the reveal-ten hint into the developer fill.</summary>
    bool RevealAll { get; }

    /// <summary>The developer fill, run by the reveal-ten hint while <see cref="RevealAll"/> is set.</summary>
    void ImplementPuzzleCheat();
}

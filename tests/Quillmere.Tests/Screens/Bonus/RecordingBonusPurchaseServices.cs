/*
 * Implements IBonusPurchaseServices in memory, so a purchase can run without real windows or a
 * server. Actions such as spending, unlocking and opening windows append to Steps, which lets a
 * test compare the whole sequence; the busy overlay only sets Busy and the click leaves no trace.
 * SpendCoins answers at once through its callbacks, while the buy and more-coins windows store
 * theirs for the test to invoke later.
 */
using Components.Bonus;

namespace Quillmere.Tests.Screens.Bonus;

/// <summary>
/// The bonus purchase flow's app, recorded as ordered steps: a balance that spends while it covers the amount, a
/// publisher that may refuse, and windows kept as entries the test acts on.
/// </summary>
internal sealed class RecordingBonusPurchaseServices : IBonusPurchaseServices
{
    public List<string> Steps { get; } = [];

    public Dictionary<string, int> Prices { get; } = [];

    public int Balance { get; set; }

    public bool SpendRefused { get; set; }

    public HashSet<string> Owned { get; } = [];

    public List<(string Collection, Action Buy, Action Store)> BuyWindows { get; } = [];

    public bool BuyWindowOpen { get; private set; }

    public List<Action> MoreCoins { get; } = [];

    public bool Busy { get; private set; }

    public int CurrentCoins => Balance;

    /// <summary>
    /// An id missing from Prices throws KeyNotFoundException, so a test sets the price first.
    /// </summary>
    public int CollectionPrice(string collectionId) => Prices[collectionId];

    public void SpendCoins(int amount, Action success, Action failure)
    {
        // An amount equal to the balance is covered: 100 out of 100 leaves 0. A refusal leaves
        // Balance as it was.
        if (SpendRefused || amount > Balance)
        {
            Steps.Add("spend refused");
            failure();
            return;
        }

        // The balance drops and the step is logged before success runs, so steps added by the
        // callback follow the spend and read the new balance.
        Balance -= amount;
        Steps.Add("spend " + amount);
        success();
    }

    public void UnlockCollection(string collectionId)
    {
        Owned.Add(collectionId);
        Steps.Add("unlock " + collectionId);
    }

    public void PostUserData() => Steps.Add("post record");

    public void OpenBuyWindow(string collectionId, Action buy, Action openStore)
    {
        // Entries stay after CloseBuyWindow, which only lowers BuyWindowOpen, so a test can still
        // invoke the callbacks of a closed window.
        BuyWindows.Add((collectionId, buy, openStore));
        BuyWindowOpen = true;
        Steps.Add("buy window " + collectionId);
    }

    public void CloseBuyWindow()
    {
        BuyWindowOpen = false;
        Steps.Add("close buy window");
    }

    public void OpenMoreCoinsWindow(Action onStoreClosed)
    {
        MoreCoins.Add(onStoreClosed);
        Steps.Add("more coins");
    }

    public void OpenCoinStore() => Steps.Add("store");

    public void OpenMessage(string message) => Steps.Add("message " + message);

    public void ShowBusyOverlay() => Busy = true;

    public void HideBusyOverlay() => Busy = false;

    public void PlayClick()
    {
    }

    public void RefreshCoins() => Steps.Add("balance " + Balance);

    public void Track(string eventName, Dictionary<string, object?> parameters) =>
        Steps.Add("event " + eventName + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));

    public void ShowCollection(string collectionId, bool isSubCollection) => Steps.Add((isSubCollection ? "parts of " : "grid of ") + collectionId);
}

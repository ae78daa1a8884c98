namespace Managers;

/// <summary>The bonus flags: one list for puzzles, one for collections. Stored as "bonusStatus.json" and sent as the user record's bonusPuzzleStatusData.</summary>
public sealed class BonusPuzzleStatusData : IPuzzleStatusData
{
    public ItemStatusList BonusPuzzles = new();
    public ItemStatusList BonusCollections = new();

    /// <summary>Clears the completed flag of every bonus puzzle reset on this device; daily and plus entries belong to their own records.</summary>
    public void OverrideLocally()
    {
        foreach (string id in PuzzleManager.GetPuzzlesResetLocally())
        {
            if (!PuzzleManager.IsLocalDaily(id) && !PuzzleManager.IsLocalSecond(id))
            {
                BonusPuzzles.SetCompleted(id, false);
            }
        }
    }

    public bool GetPuzzleCompleted(string puzzleID) => BonusPuzzles.GetCompleted(puzzleID);

    public void SetPuzzleCompleted(string puzzleID, bool flag) => BonusPuzzles.SetCompleted(puzzleID, flag);

    public bool GetPuzzleUnlocked(string puzzleID) => BonusPuzzles.GetUnlocked(puzzleID);

    public void SetPuzzleUnlocked(string puzzleID, bool flag) => BonusPuzzles.SetUnlocked(puzzleID, flag);

    public bool GetUnlockedForCollection(string id) => BonusCollections.GetUnlocked(id);

    public void SetUnlockedForCollection(string id, bool flag) => BonusCollections.SetUnlocked(id, flag);

    public bool GetCompletedForCollection(string id) => BonusCollections.GetCompleted(id);

    public void SetCompletedForCollection(string id, bool flag) => BonusCollections.SetCompleted(id, flag);

    /// <summary>Completed bonus puzzles.</summary>
    public int GetCompletedCount() => BonusPuzzles.GetCompletedCount();

    public void Merge(BonusPuzzleStatusData remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        BonusPuzzles.Merge(remote.BonusPuzzles);
        BonusCollections.Merge(remote.BonusCollections);
    }

    /// <summary>Leaves out of a record from the server the entries with a blank id; answers what went.</summary>
    internal List<string> DropAbsurd()
    {
        List<string> dropped = [];
        BonusPuzzles?.DropBlankIds(nameof(BonusPuzzles), dropped);
        BonusCollections?.DropBlankIds(nameof(BonusCollections), dropped);
        return dropped;
    }

    internal void Normalize()
    {
        (BonusPuzzles ??= new()).Normalize();
        (BonusCollections ??= new()).Normalize();
    }
}

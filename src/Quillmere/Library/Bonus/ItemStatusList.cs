namespace Managers;

/// <summary>Unlocked and completed flags of bonus items (puzzles or collections), as three parallel lists.</summary>
public sealed class ItemStatusList
{
    public const int FLAG_TRUE = 1;
    public const int FLAG_FALSE = 0;

    public List<string> idList = [];
    public List<int> unlockList = [];
    public List<int> completedList = [];

    public bool GetUnlocked(string id) => Flag(unlockList, id);

    public bool GetCompleted(string id) => Flag(completedList, id);

    public void SetUnlocked(string id, bool flag) => unlockList[PositionOf(id)] = flag ? FLAG_TRUE : FLAG_FALSE;

    public void SetCompleted(string id, bool flag) => completedList[PositionOf(id)] = flag ? FLAG_TRUE : FLAG_FALSE;

    public int GetCompletedCount() => completedList.Count(f => f == FLAG_TRUE);

    /// <summary>
    /// Takes every flag set on the remote side; nothing is ever cleared. The result is stored as 0 or 1, so a merged
    /// flag is counted like one set here.
    /// </summary>
    public void Merge(ItemStatusList remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        for (int i = 0; i < remote.idList.Count; i++)
        {
            int p = PositionOf(remote.idList[i]);
            unlockList[p] = Or(unlockList[p], remote.unlockList[i]);
            completedList[p] = Or(completedList[p], remote.completedList[i]);
        }
    }

    /// <summary>
    /// Makes a list read from a file or the server safe to use: entries without an id dropped, flag lists as long as
    /// the id list (missing flags read as 0), and every stored flag 0 or 1.
    /// </summary>
    internal void Normalize()
    {
        List<string> ids = idList ?? [];
        List<int> unlocks = unlockList ?? [];
        List<int> completes = completedList ?? [];
        idList = [];
        unlockList = [];
        completedList = [];
        for (int i = 0; i < ids.Count; i++)
        {
            if (ids[i] is null)
            {
                continue;
            }

            idList.Add(ids[i]);
            unlockList.Add(i < unlocks.Count ? Or(unlocks[i], FLAG_FALSE) : FLAG_FALSE);
            completedList.Add(i < completes.Count ? Or(completes[i], FLAG_FALSE) : FLAG_FALSE);
        }
    }

    /// <summary>
    /// Leaves out of a list from the server the entries with a blank id, which no bonus item has; <see cref="Normalize"/>
    /// then drops them. Flags need no check: every stored flag becomes 0 or 1.
    /// </summary>
    internal void DropBlankIds(string name, List<string> dropped)
    {
        ArgumentNullException.ThrowIfNull(dropped);
        for (int i = 0; i < (idList?.Count ?? 0); i++)
        {
            if (idList![i] is { } id && string.IsNullOrWhiteSpace(id))
            {
                dropped.Add(name + " id '" + id + "'");
                idList[i] = null!;
            }
        }
    }

    private static int Or(int a, int b) => a != FLAG_FALSE || b != FLAG_FALSE ? FLAG_TRUE : FLAG_FALSE;

    private bool Flag(List<int> flags, string id)
    {
        int p = idList.IndexOf(id);
        return p >= 0 && p < flags.Count && flags[p] != FLAG_FALSE;
    }

    /// <summary>The id's position, appending it with both flags 0 when it is not listed.</summary>
    private int PositionOf(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        int p = idList.IndexOf(id);
        if (p >= 0)
        {
            return p;
        }

        idList.Add(id);
        unlockList.Add(FLAG_FALSE);
        completedList.Add(FLAG_FALSE);
        return idList.Count - 1;
    }
}

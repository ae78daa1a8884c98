namespace Mediators;

/// <summary>
/// Where the player is on the bonus screen: the collections entered, oldest first, each "id:1" when its
/// sub-collections were listed or "id:0" when its puzzles were. No entry appears twice. Every change is stored at
/// once through the bonus manager, so a visit that ends in a puzzle or another tab reopens where it was.
/// </summary>
public sealed class NavBreadcrumbMediator
{
    public const char SEPARATOR = ':';

    private readonly Func<List<string>> _load;
    private readonly Action<List<string>> _save;
    private readonly Action _clearStored;
    private List<string>? navBreadCrumb;

    /// <param name="load">The stored trail (the manager's <c>LoadBreadcrumb</c>).</param>
    /// <param name="save">Stores a trail (<c>SaveBreadcrumb</c>).</param>
    /// <param name="clearStored">Stores an empty trail (<c>ClearStoredBreadcrumb</c>).</param>
    public NavBreadcrumbMediator(Func<List<string>> load, Action<List<string>> save, Action clearStored)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(clearStored);
        _load = load;
        _save = save;
        _clearStored = clearStored;
    }

    /// <summary>One entry split into its collection id and its sub-collection flag.</summary>
    public readonly record struct CollectionInfoData(string collectionInfo)
    {
        /// <summary>The text before the first ':'.</summary>
        public string collectionID => collectionInfo.Split(SEPARATOR)[0];

        /// <summary>The part after the first ':' (up to a next one) is "1".</summary>
        public bool IsSubCollection => collectionInfo.Split(SEPARATOR) is { Length: > 1 } parts && parts[1] == "1";
    }

    public IReadOnlyList<string> Entries => navBreadCrumb ?? [];

    public static string EntryFor(string collectionId, bool isSubcollection) => collectionId + SEPARATOR + (isSubcollection ? "1" : "0");

    public int GetCount() => navBreadCrumb?.Count ?? 0;

    /// <summary>The last entry; callers check <see cref="GetCount"/> first.</summary>
    public CollectionInfoData GetCollectionInfo() => new(navBreadCrumb![^1]);

    public void GetBreadcrumb() => navBreadCrumb = _load();

    /// <summary>Appends the entry and stores the trail, unless the trail holds it already.</summary>
    public void AddBreadcrumb(string collectionId, bool isSubcollection)
    {
        ArgumentNullException.ThrowIfNull(collectionId);
        string entry = EntryFor(collectionId, isSubcollection);
        navBreadCrumb ??= [];
        if (navBreadCrumb.Contains(entry))
        {
            return;
        }

        navBreadCrumb.Add(entry);
        _save(navBreadCrumb);
    }

    /// <summary>Drops the last entry, when there is one, and stores the trail.</summary>
    public void RemoveBreadcrumb()
    {
        if (navBreadCrumb is null)
        {
            return;
        }

        if (navBreadCrumb.Count > 0)
        {
            navBreadCrumb.RemoveAt(navBreadCrumb.Count - 1);
        }

        _save(navBreadCrumb);
    }

    public void ClearBreadcrumb()
    {
        navBreadCrumb = [];
        _clearStored();
    }
}

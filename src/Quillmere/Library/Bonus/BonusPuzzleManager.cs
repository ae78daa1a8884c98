using Components.PuzzlePreview;
using Core.Hosting;
using Crossword;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>
/// The bonus puzzles that ship with the app: loads them from the built-in resources, builds the collection lists
/// of the bonus screens, prices and unlocks collections through the bonus status store, keeps the working puzzle
/// and the screens' breadcrumb, and applies the server's order of sets.
/// </summary>
public sealed class BonusPuzzleManager : PuzzleManager
{
    public const string PUZZLE_RESOURCE_FOLDER = "Crossword/BonusPuzzles/puzzledata/";

    private readonly IMWApiManager _api;
    private readonly PuzzleGridPictures _gridPictures = new();
    private string _currentPuzzleID = "";

    public BonusPuzzleManager(IMWApiManager api)
    {
        ArgumentNullException.ThrowIfNull(api);
        _api = api;
        allBonusPuzzleCollections = BonusPuzzleCollections.LoadBonusPuzzleCollectionData();
        storeBonusPuzzleCollections = BonusPuzzleCollections.LoadBonusPuzzleCollectionData();
        bonusPuzzleStatus = new BonusPuzzleStatus(api, allBonusPuzzleCollections);
        bonusPuzzleProgress = new BonusMultiProgress(this);
        currentCollectionListings = allBonusPuzzleCollections.CollectionListings;

        // Both copies go by sort order until the server's order arrives; the full catalogue for good.
        allBonusPuzzleCollections.CollectionOrder = null;
        storeBonusPuzzleCollections.CollectionOrder = null;
    }

    public BonusMultiProgress bonusPuzzleProgress { get; }

    public BonusPuzzleStatus bonusPuzzleStatus { get; }

    /// <summary>The full catalogue, listed by sort order.</summary>
    public BonusPuzzleCollections allBonusPuzzleCollections { get; }

    /// <summary>The catalogue as the list of all collections shows it: in the server's order once that has arrived.</summary>
    public BonusPuzzleCollections storeBonusPuzzleCollections { get; }

    public List<CollectionListing> currentCollectionListings { get; }

    /// <summary>The last set order from the server; null until one arrives.</summary>
    public BonusSetsOrderCollection? CurrentBonusSetsOrders { get; private set; }

    public DateTime BonusSetsOrderDataLastUpdated { get; private set; }

    /// <summary>The bonus puzzle the player chose to open; setting it also stores it with the collection being browsed.</summary>
    public string CurrentPuzzleID
    {
        get => _currentPuzzleID;
        set
        {
            _currentPuzzleID = value ?? "";
            LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, _currentPuzzleID);
            LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, CurrentPuzzleCollectionId);
        }
    }

    /// <summary>The collection being browsed; setting it alone stores nothing.</summary>
    public string CurrentPuzzleCollectionId { get; set; } = "";

    /// <summary>The solving screen's title: the collection's title, " - " and the puzzle's name.</summary>
    public string CurrentPuzzleName { get; set; } = "";

    /// <summary>Whether the bonus screen lists all collections (true, also on a fresh install) or only the player's; a write saves at once.</summary>
    public bool AreAllCollectionsDisplayed
    {
        get => LocalStorageManager.GetInt(LocalStorageManager.PK_ARE_ALL_COLLECTIONS_DISPLAYED, 1) != 0;
        set
        {
            LocalStorageManager.SetInt(LocalStorageManager.PK_ARE_ALL_COLLECTIONS_DISPLAYED, value ? 1 : 0);
            LocalStorageManager.Save();
        }
    }

    public override DateTime FIRST_PUZZLE_DATE => DateTime.MinValue;

    public override CrosswordPuzzleType puzzleType => CrosswordPuzzleType.Bonus;

    public override BasePuzzleProgress? activePuzzleProgress =>
        activePuzzle is { PuzzleID.Length: > 0 } p ? bonusPuzzleProgress.GetProgressForPuzzle(p.PuzzleID) : null;

    /// <summary>The built-in text resource of a bonus puzzle, whose picture is the texture resource of the same name.</summary>
    public static string PuzzleResourceName(string puzzleId) => PUZZLE_RESOURCE_FOLDER + puzzleId;

    /// <summary>
    /// A bonus id names a resource and a cache file, so it must be a single plain name: anything that could step
    /// into another folder is refused before either is touched.
    /// </summary>
    public static bool IsValidPuzzleId(string? puzzleId) =>
        !string.IsNullOrWhiteSpace(puzzleId)
        && puzzleId is not ("." or "..")
        && !puzzleId.Any(c => c is '/' or '\\' || char.IsControl(c));

    public override string GetCachePrefix() => "/bonus_cache_";

    /// <summary>
    /// Makes the puzzle active from the cache, else from its built-in text. A missing text, or one the crossword
    /// reader rejects, calls <paramref name="failureCallback"/> with the id and leaves an empty active puzzle, so
    /// nothing half-read is ever solved; success then does not follow.
    /// </summary>
    public override void LoadPuzzle(string puzzleID, Action? successCallback, Action<string>? failureCallback)
    {
        ArgumentNullException.ThrowIfNull(puzzleID);
        if (activePuzzle is { } current && current.PuzzleID.Length > 0 && current.PuzzleID == puzzleID)
        {
            successCallback?.Invoke();
            return;
        }

        activePuzzle = new Puzzle(puzzleType);
        Puzzle? read = IsValidPuzzleId(puzzleID) ? ParsePuzzle(puzzleID, ReadCacheOrNull(puzzleID) ?? ReadBuiltInText(puzzleID)) : null;
        if (read is null)
        {
            HostServices.Logger.Warning($"Bonus puzzle \"{puzzleID}\" could not be loaded.");
            failureCallback?.Invoke(puzzleID);
            return;
        }

        activePuzzle = read;
        successCallback?.Invoke();
    }

    public override void ResetAllData()
    {
        bonusPuzzleStatus.ResetData();
        bonusPuzzleProgress.ResetData();
        AreAllCollectionsDisplayed = true;
        ClearStoredBreadcrumb();
    }

    /// <summary>Makes a solved puzzle unsolved for a fresh solve: completion cleared, time zeroed, then the user record posted.</summary>
    public override void ResetPuzzle(string puzzleID)
    {
        bonusPuzzleStatus.SetPuzzleCompleted(puzzleID, false);
        bonusPuzzleProgress.GetProgressForPuzzle(puzzleID).CurrentTotalTime = 0;
        bonusPuzzleProgress.SaveProgress();
        _api.UpdateUserData(null, null);
    }

    public override void UnlockPuzzle(string puzzleID) => bonusPuzzleStatus.SetPuzzleUnlocked(puzzleID, true);

    public override bool IsPuzzleUnlocked(string puzzleID) => bonusPuzzleStatus.GetPuzzleUnlocked(puzzleID);

    /// <summary>The completed flag; an empty id means the working puzzle.</summary>
    public override bool IsPuzzleCompleted(string puzzleID) =>
        bonusPuzzleStatus.GetPuzzleCompleted(string.IsNullOrEmpty(puzzleID) ? CurrentPuzzleID : puzzleID);

    public override void CompleteActivePuzzle()
    {
        if (activePuzzle is not { PuzzleID.Length: > 0 } puzzle)
        {
            return;
        }

        bonusPuzzleStatus.SetPuzzleCompleted(puzzle.PuzzleID, true);
        bonusPuzzleProgress.GetProgressForPuzzle(puzzle.PuzzleID).RemoveCellValues();
    }

    public override void SavePuzzleProgress() => bonusPuzzleProgress.SaveProgress();

    public override void SavePuzzleProgressInBackground() => bonusPuzzleProgress.SaveProgressInBackground(activePuzzle?.PuzzleID ?? "");

    /// <summary>The player's collections: unlocked listings of the full catalogue, incomplete first, without the sub-collections of owned parent sets.</summary>
    public List<CollectionListing> GetMyPuzzleCollections()
    {
        List<CollectionListing> mine = OrderByCompletion([.. allBonusPuzzleCollections.GetCollectionListings.Where(l => IsCollectionUnlocked(l.CollectionId))]);
        RemoveSubCollectionsOfOwnedParents(mine);
        return mine;
    }

    /// <summary>
    /// All collections as listed when the bonus screen shows all: the store copy's listings, incomplete first,
    /// without parent sets not worth buying whole and without the sub-collections of owned parent sets.
    /// </summary>
    public List<CollectionListing> GetStorePuzzleCollections()
    {
        List<CollectionListing> all = OrderByCompletion(storeBonusPuzzleCollections.GetCollectionListings);
        all.RemoveAll(l => IsASubCollection(l.CollectionId) && !IsWorthBuyingWhole(l.CollectionId));
        RemoveSubCollectionsOfOwnedParents(all);
        return all;
    }

    /// <summary>Listings of the full catalogue whose id is in the list, in listing order, each once, incomplete first.</summary>
    public List<CollectionListing> GetPuzzleSubCollection(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        HashSet<string> wanted = new(ids, StringComparer.Ordinal);
        return OrderByCompletion([.. allBonusPuzzleCollections.GetCollectionListings.Where(l => wanted.Remove(l.CollectionId))]);
    }

    public bool DoIOwnAnyCollections() => allBonusPuzzleCollections.GetCollectionListings.Any(l => IsCollectionUnlocked(l.CollectionId));

    /// <summary>The collection is a parent set: its entry lists sub-collections.</summary>
    public bool IsASubCollection(string id) => allBonusPuzzleCollections.GetCollectionsShallow(id).Count > 0;

    public PuzzleCollection? GetPuzzleCollection(string id) => allBonusPuzzleCollections.GetPuzzleCollection(id);

    public CollectionListing GetCollectionListing(string id) => allBonusPuzzleCollections.GetCollectionListing(id);

    public string? GetFirstPuzzleForCollection(string id) => allBonusPuzzleCollections.GetFirstPuzzleID(id);

    public bool IsCollectionUnlocked(string id) => bonusPuzzleStatus.IsCollectionUnlocked(id);

    public bool IsCollectionCompleted(string id) => bonusPuzzleStatus.IsCollectionCompleted(id);

    /// <summary>Unlocks the collection, its puzzles and every sub-collection under it with their puzzles.</summary>
    public void UnlockCollection(string id) => bonusPuzzleStatus.SetCollectionUnlocked(id, true);

    public void CompleteCollection(string id) => bonusPuzzleStatus.SetCollectionCompleted(id, true);

    public int GetCollectionCost(string id, bool withDiscount, bool countAll) => bonusPuzzleStatus.GetCollectionCost(id, withDiscount, countAll);

    /// <summary>Puzzles of the deep list; without <paramref name="countAll"/> only those not unlocked.</summary>
    public int GetDeepPuzzleCount(string id, bool countAll) =>
        allBonusPuzzleCollections.GetPuzzleIDsDeep(id).Count(p => countAll || !IsPuzzleUnlocked(p));

    /// <summary>Some unlocked puzzle of the deep list has answers in it or is completed.</summary>
    public bool HasStartedCollection(string id) =>
        allBonusPuzzleCollections.GetPuzzleIDsDeep(id).Any(p => IsPuzzleUnlocked(p) && (GetPuzzlePercentComplete(p) > 0 || IsPuzzleCompleted(p)));

    public int GetPuzzlePercentComplete(string puzzleId) => bonusPuzzleProgress.GetProgressForPuzzle(puzzleId).PercentComplete;

    /// <summary>
    /// The puzzle's picture (the whole texture, one pixel per unit): a built-in picture when one ships, else its
    /// grid picture, drawn from the built-in text the first time and kept; null when the puzzle cannot be read.
    /// </summary>
    public Texture? LoadSpriteForPuzzle(string puzzleId)
    {
        if (!IsValidPuzzleId(puzzleId))
        {
            return null;
        }

        if (_gridPictures.Find(puzzleId) is { } kept)
        {
            return kept;
        }

        if (HostServices.Resources.LoadTexture(PuzzleResourceName(puzzleId) + ".png") is { } shipped)
        {
            return shipped;
        }

        return ParsePuzzle(puzzleId, ReadBuiltInText(puzzleId)) is { } puzzle ? _gridPictures.PictureFor(puzzle) : null;
    }

    /// <summary>Asks the server for its order of sets; the reply reaches <see cref="SetBonusSetsOrderCollectionFromAPI"/> first.</summary>
    public void LoadBonusSetsOrderFromRemote() =>
        _api.FetchBonusSetsOrder(
            () =>
            {
                BonusSetsOrderDataLastUpdated = HostServices.UtcNow;
                storeBonusPuzzleCollections.CollectionOrder = CurrentBonusSetsOrders?.BonusSetsOrder;
            },
            null);

    /// <summary>Reads the server's set order; a reply that is not one is logged and the previous order stays.</summary>
    public void SetBonusSetsOrderCollectionFromAPI(string text)
    {
        BonusSetsOrderCollection? read = RecordJson.FromJsonOrNull<BonusSetsOrderCollection>(text);
        if (read is null)
        {
            HostServices.Logger.Error("Error reading the bonus sets order; the previous order stays.");
            return;
        }

        read.BonusSetsOrder = [.. (read.BonusSetsOrder ?? []).Where(o => o?.CollectionId is not null)];
        CurrentBonusSetsOrders = read;
    }

    public void SaveBreadcrumb(IEnumerable<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_NAV_BREADCRUMB, string.Join(',', list));
    }

    public List<string> LoadBreadcrumb()
    {
        string stored = LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_NAV_BREADCRUMB, "");
        return stored.Length == 0 ? [] : [.. stored.Split(',')];
    }

    public void ClearStoredBreadcrumb() => SaveBreadcrumb([]);

    private static string? ReadBuiltInText(string puzzleId)
    {
        string name = PuzzleResourceName(puzzleId);
        IResources resources = HostServices.Resources;
        return resources.ReadText(name) ?? resources.ReadText(name + ".xml");
    }

    private string? ReadCacheOrNull(string puzzleId)
    {
        try
        {
            return GetPuzzleCacheData(puzzleId) is { Length: > 0 } cached ? cached : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostServices.Logger.Warning($"Bonus puzzle \"{puzzleId}\": the cache could not be read ({e.Message}); the built-in text is used.");
            return null;
        }
    }

    /// <summary>Not completed first, then completed, each in the order given.</summary>
    private List<CollectionListing> OrderByCompletion(List<CollectionListing> listings) =>
        [.. listings.Where(l => !IsCollectionCompleted(l.CollectionId)), .. listings.Where(l => IsCollectionCompleted(l.CollectionId))];

    /// <summary>
    /// A parent set the player does not own goes when all its parts are owned or its discounted whole price is at
    /// least what its locked parts cost one by one.
    /// </summary>
    private bool IsWorthBuyingWhole(string parentId)
    {
        if (IsCollectionUnlocked(parentId))
        {
            return true;
        }

        List<string> subs = allBonusPuzzleCollections.GetCollectionsShallow(parentId);
        if (subs.All(IsCollectionUnlocked))
        {
            return false;
        }

        int partsPrice = subs.Where(s => !IsCollectionUnlocked(s)).Sum(s => GetCollectionCost(s, false, false));
        return GetCollectionCost(parentId, true, true) < partsPrice;
    }

    private void RemoveSubCollectionsOfOwnedParents(List<CollectionListing> listings)
    {
        HashSet<string> hidden = new(StringComparer.Ordinal);
        foreach (CollectionListing l in listings)
        {
            if (IsASubCollection(l.CollectionId) && IsCollectionUnlocked(l.CollectionId))
            {
                hidden.UnionWith(allBonusPuzzleCollections.GetCollectionsShallow(l.CollectionId));
            }
        }

        listings.RemoveAll(l => hidden.Contains(l.CollectionId));
    }
}

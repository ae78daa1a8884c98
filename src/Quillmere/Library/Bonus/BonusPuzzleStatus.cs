using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The store of the bonus flags. It knows the full catalogue, so completing a puzzle recomputes every collection
/// that holds it and unlocking a collection unlocks everything in it. Every change saves the file.
/// </summary>
public sealed class BonusPuzzleStatus : BasePuzzleStatus<BonusPuzzleStatusData>
{
    public const string FILE_NAME = "bonusStatus.json";

    public BonusPuzzleStatus(IMWApiManager api, BonusPuzzleCollections collectionsData)
        : base(api)
    {
        ArgumentNullException.ThrowIfNull(collectionsData);
        this.collectionsData = collectionsData;
    }

    public BonusPuzzleCollections collectionsData { get; }

    public override string FilenameForStatusData() => FILE_NAME;

    /// <summary>Sets the puzzle's flag, then recomputes the completion of every collection that holds it, directly or through sub-collections.</summary>
    public override void SetPuzzleCompleted(string puzzleID, bool flag)
    {
        base.SetPuzzleCompleted(puzzleID, flag);
        foreach (string collection in collectionsData.GetCollectionsContainingPuzzle(puzzleID))
        {
            SetCollectionCompleted(collection, RecalculateCollectionCompleted(collection));
        }
    }

    public bool IsCollectionCompleted(string id) => statusData.GetCompletedForCollection(id);

    public bool IsCollectionUnlocked(string id) => statusData.GetUnlockedForCollection(id);

    public void SetCollectionCompleted(string id, bool flag)
    {
        statusData.SetCompletedForCollection(id, flag);
        Save();
    }

    /// <summary>Sets the flag of the collection, of each puzzle it lists and, in turn, of every sub-collection under it and their puzzles.</summary>
    public void SetCollectionUnlocked(string id, bool flag) =>
        collectionsData.WalkDeep(id, collection =>
        {
            statusData.SetUnlockedForCollection(collection.CollectionId, flag);
            Save();
            foreach (string puzzle in collection.puzzles)
            {
                SetPuzzleUnlocked(puzzle, flag);
            }
        });

    /// <summary>True when every puzzle of the deep list is completed; a collection without puzzles is completed.</summary>
    public bool RecalculateCollectionCompleted(string id) => collectionsData.GetPuzzleIDsDeep(id).All(GetPuzzleCompleted);

    public int GetCompletedPuzzleCount() => statusData.GetCompletedCount();

    /// <summary>
    /// Coins for the collection's deep list (every puzzle when <paramref name="countAll"/>, else the locked ones;
    /// duplicates each time) at its listing's price per puzzle; with the discount, less its ceiling in whole coins.
    /// </summary>
    public int GetCollectionCost(string id, bool withDiscount, bool countAll)
    {
        int count = collectionsData.GetPuzzleIDsDeep(id).Count(p => countAll || !GetPuzzleUnlocked(p));
        CollectionListing listing = collectionsData.GetCollectionListing(id);
        int price = count * listing.CoinsPerPuzzle;
        if (!withDiscount)
        {
            return price;
        }

        int discount = (int)MathF.Ceiling(listing.DiscountPercent * 0.01f * price);
        return price - discount;
    }

    protected override void UserRecordFetchedHelper(ApiUserRecord record)
    {
        BonusPuzzleStatusData? remote = RecordJson.FromJsonOrNull<BonusPuzzleStatusData>(record.bonusPuzzleStatusData);
        if (remote is null)
        {
            return;
        }

        List<string> dropped = remote.DropAbsurd();
        if (dropped.Count > 0)
        {
            HostServices.Logger.Warning("Absurd values in the server's bonus status dropped: " + string.Join(", ", dropped));
        }

        Validated(remote);

        // Collection completion arrives with the merged collection list; it is not recomputed here.
        statusData.Merge(remote);
    }

    protected override BonusPuzzleStatusData? Validated(BonusPuzzleStatusData? record)
    {
        record?.Normalize();
        return record;
    }
}

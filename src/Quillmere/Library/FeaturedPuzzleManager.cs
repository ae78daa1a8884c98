/*
 * Fetching and reading are separate steps joined by a reload flag. UpdateFeaturedSetData asks the
 * API for new sets, and its success callback sets the flag. The next GetFeaturedPuzzleSets call
 * then reads the file again, cleans the entries, holds the result and raises FeaturedSetLoaded.
 */
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>Decides when to fetch the featured sets, reads the file the publisher client writes, and holds the sets.</summary>
public sealed class FeaturedPuzzleManager
{
    public const string FILE_NAME = "featuredsets.json";

    private readonly IMWApiManager _api;

    public FeaturedPuzzleManager(IMWApiManager api)
    {
        ArgumentNullException.ThrowIfNull(api);
        _api = api;
    }

    public event Action? FeaturedSetLoaded;

    public FeaturedSetData? CurrentFeaturedSetData { get; private set; }

    public DateTime FeaturedSetDataLastUpdated { get; private set; }

    public bool ShouldReloadFeaturedSetData { get; private set; }

    public static string FilenameForFeaturedSetData() => HostServices.DataFolder.PathOf(FILE_NAME);

    public void UpdateFeaturedSetData()
    {
        DateTime now = HostServices.UtcNow;
        // The default date means no fetch has succeeded in this instance. Only success moves the
        // date, so a failed fetch can be retried at once; an age of exactly one day still counts
        // as fresh.
        if (FeaturedSetDataLastUpdated != default && now - FeaturedSetDataLastUpdated <= TimeSpan.FromDays(1))
        {
            return;
        }

        _api.FetchFeaturedSets(
            () =>
            {
                FeaturedSetDataLastUpdated = HostServices.UtcNow;
                ShouldReloadFeaturedSetData = true;
            },
            null);
    }

    public List<FeaturedPuzzleSet> GetFeaturedPuzzleSets()
    {
        if (CurrentFeaturedSetData is { } held && !ShouldReloadFeaturedSetData)
        {
            return held.featuredSets;
        }

        // A null list or a null set makes the record unusable, so the file is moved aside and the
        // answer is null.
        FeaturedSetData? read = RecordJson.ReadRecordOrNull<FeaturedSetData>(FILE_NAME, r => r.featuredSets is { } sets && sets.All(s => s is not null));
        if (read?.featuredSets is null || read.featuredSets.Any(s => s is null))
        {
            // The empty answer is not held and the reload flag stays as it was, so the next call
            // tries the file again.
            return [];
        }

        foreach (FeaturedPuzzleSet set in read.featuredSets)
        {
            // Entries that are not puzzle ids would fail later when a set is opened; drop them now.
            set.puzzleDates = [.. (set.puzzleDates ?? []).Where(d => DailyPuzzleExtensions.TryToPuzzleDate(d, out _))];
            set.id ??= "";
            set.title ??= "";
            set.description ??= "";
        }

        // State is updated before the event, so a handler that calls GetFeaturedPuzzleSets gets
        // the held list instead of starting another read.
        CurrentFeaturedSetData = read;
        ShouldReloadFeaturedSetData = false;
        FeaturedSetLoaded?.Invoke();
        return read.featuredSets;
    }

    public sealed class FeaturedSetData
    {
        public List<FeaturedPuzzleSet> featuredSets = [];
    }
}

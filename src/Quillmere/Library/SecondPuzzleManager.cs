/*
 * Reuses the daily manager's behaviour for the plus puzzles and overrides only what must differ,
 * so that their progress files, cache entries and reset entries stay apart from the daily ones.
 */
using System.Globalization;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>The plus puzzles: the daily manager with its own dates, type, files and prefixes.</summary>
public sealed class SecondPuzzleManager<T> : DailyPuzzleManager<T>
    where T : DailyStatusData, new()
{
    public SecondPuzzleManager(IMWApiManager api, FeaturedPuzzleManager? featured = null, bool loadToday = true)
        : base(api, featured, loadToday)
    {
    }

    public override DateTime FIRST_PUZZLE_DATE => new(2021, 1, 1);

    /// <summary>
    /// 1 January 2021 was a Friday, so the first week starting on a Sunday begins on the 3rd.
    /// </summary>
    public override DateTime FIRST_FULL_WEEK_DAILY_PUZZLE_DATE => new(2021, 1, 3);

    public override DateTime FIRST_FULL_MONTH_DAILY_PUZZLE_DATE => new(2021, 1, 1);

    public override DateTime FIRST_FULL_YEAR_DAILY_PUZZLE_DATE => new(2021, 1, 1);

    public override CrosswordPuzzleType puzzleType => CrosswordPuzzleType.Second;

    public override string fetchFailureMessage => GameModel.MESSAGE_UNABLE_TO_LOAD_DAILY_QUILL_PLUS_PUZZLE_FOR_DATE;

    protected override string ProgressFilePrefix => "second_";

    public override string GetLocalPrefix() => SECOND_LOCAL_PREFIX;

    /// <summary>
    /// The order is year, day, month without padding: 5 March 2021 gives "plus2021-05-3". Changing
    /// it would orphan texts already cached.
    /// </summary>
    public override string ConvertToCacheID(DateTime date) => SECOND_LOCAL_PREFIX + date.ToString("yyyy-dd-M", CultureInfo.InvariantCulture);
}

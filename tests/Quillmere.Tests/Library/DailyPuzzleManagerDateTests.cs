/*
 * Pins down the date arithmetic of the daily puzzle managers: cache names, the search for an
 * unsolved day, and best or full weeks, months and years. Tests set today's date on the host, mark
 * runs of days as solved through Complete and compare the counts. The culture matters because it
 * decides the first day of the week, so the constructor sets en-US and Dispose restores the saved
 * one. Later managers in a test can read what earlier ones stored, since they share the host's
 * files.
 */
using System.Globalization;
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Library;

public sealed class DailyPuzzleManagerDateTests : IDisposable
{
    private readonly TestHost _host = new(new DateTime(2019, 6, 1));
    private readonly FakeApi _api = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the culture before
    /// en-US replaces it.
    /// </summary>
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;

    public DailyPuzzleManagerDateTests() => CultureInfo.CurrentCulture = new CultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _savedCulture;
        _host.Dispose();
    }

    /// <summary>
    /// Each call builds a new manager, with the load of today's puzzle turned off.
    /// </summary>
    private DailyPuzzleManager<PuzzleStatusData> Daily() => new(_api, loadToday: false);

    /// <summary>
    /// Marks consecutive days starting with from itself, and does not stop at today.
    /// </summary>
    private static void Complete(DailyPuzzleManager<PuzzleStatusData> m, DateTime from, int days)
    {
        for (int i = 0; i < days; i++)
        {
            m.dailyPuzzleStatus.statusData.SetPuzzleCompleted(from.AddDays(i).ToPuzzleID(), true);
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Cache_names_and_stored_ids_do_not_follow_the_locale(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var daily = Daily();
        var plus = new SecondPuzzleManager<SecondStatusData>(_api, loadToday: false);

        daily.SetPuzzleCompleted("05/15/2017", true);

        // The cache form is year, two-digit day, then month without padding: 15 May 2017 becomes
        // "2017-15-5". Files already cached are found by this name, so changing the form would
        // orphan them.
        Assert.Equal(("2017-15-5", "plus2021-03-1"), (daily.ConvertToCacheID(new DateTime(2017, 5, 15)), plus.ConvertToCacheID(new DateTime(2021, 1, 3))));
        Assert.Contains("\"dailyMonths\":[\"2017-05\"]", File.ReadAllText(_host.PathOf("dailyStatus.json")), StringComparison.Ordinal);
        // A new manager has to read the solve back from the stored status.
        Assert.True(Daily().IsPuzzleCompleted("05/15/2017"));
    }

    [Fact]
    public void Next_incomplete_date_walks_back_and_never_answers_the_first_date()
    {
        var m = Daily();
        Complete(m, new DateTime(2017, 5, 16), 3);

        // The 20th is unsolved, so the starting date itself is the answer. From the 18th, the
        // 18th, 17th and 16th are solved and the 15th is not, yet the answer is DateTime.MinValue.
        Assert.Equal(new DateTime(2017, 5, 20), m.GetNextIncompletePuzzleDate(new DateTime(2017, 5, 20)));
        Assert.Equal(DateTime.MinValue, m.GetNextIncompletePuzzleDate(new DateTime(2017, 5, 18)));
        Assert.Equal(DateTime.MinValue, m.GetNextIncompletePuzzleDate(m.FIRST_PUZZLE_DATE));
    }

    [Fact]
    public void Counts_before_the_first_full_periods_are_zero()
    {
        _host.SetToday(new DateTime(2017, 5, 20));
        var m = Daily();
        // Solves Monday 15 to Saturday 20 May. The first full Sunday week starts on the 21st, so
        // week and month counts stay zero, while the year count takes all six.
        Complete(m, new DateTime(2017, 5, 15), 6);

        Assert.Equal(0, m.MaxCountSolvedWithinAWeek());
        Assert.Equal([0, 0, 0], m.MaxCountSolvedWithinAMonth());
        Assert.Equal(0, m.CountFullWeeksCompleted());
        Assert.Equal([6, 2017], m.MaxCountSolvedWithinAYear());
    }

    [Fact]
    public void Full_periods_count_from_their_first_dates()
    {
        var m = Daily();
        // 21 May 2017 is a Sunday, so these seven days make one full week.
        Complete(m, new DateTime(2017, 5, 21), 7);
        Complete(m, new DateTime(2017, 6, 1), 30);
        Complete(m, new DateTime(2018, 1, 1), 365);

        Assert.Equal(7, m.MaxCountSolvedWithinAWeek());
        Assert.Equal([31, 1, 2018], m.MaxCountSolvedWithinAMonth());
        // One week in May, three in June (starting on the 4th, 11th and 18th) and 51 in 2018, from
        // Sunday 7 January to Saturday 29 December. Weeks only partly solved at the edges of each
        // run add nothing.
        Assert.Equal(1 + 3 + 51, m.CountFullWeeksCompleted());
        // June 2017 lies before the first full year, where month counting starts.
        Assert.Equal(12, m.CountFullMonthsCompleted());
        Assert.Equal(1, m.CountFullYearsCompleted());
        Assert.Equal([365, 2018], m.MaxCountSolvedWithinAYear());
    }

    /// <summary>Every calendar year up to today's is counted, however far the year lengths have drifted from the first date.</summary>
    [Theory]
    [InlineData("2023-04-10", "", "2023-01-01", 5, 5, 2023)]
    [InlineData("2023-04-10", "2019-03-01", "2023-03-01", 5, 5, 2023)]
    [InlineData("2030-01-03", "2022-02-01", "2030-01-01", 3, 4, 2022)]
    [InlineData("2030-01-03", "", "2030-01-01", 3, 3, 2030)]
    public void The_yearly_best_counts_the_current_year(string today, string earlier, string current, int currentSolves, int bestCount, int bestYear)
    {
        _host.SetToday(DateTime.Parse(today, CultureInfo.InvariantCulture));
        var m = Daily();
        // An empty string means no earlier solves; otherwise four are added. The third case thus
        // expects 2022 to win with 4 against 3 in 2030.
        if (earlier.Length > 0)
        {
            Complete(m, DateTime.Parse(earlier, CultureInfo.InvariantCulture), 4);
        }

        Complete(m, DateTime.Parse(current, CultureInfo.InvariantCulture), currentSolves);

        Assert.Equal([bestCount, bestYear], m.MaxCountSolvedWithinAYear());
    }

    [Fact]
    public void The_year_walk_ends_on_the_first_of_January()
    {
        // Today is the year's first day, so a walk that stopped short of 1 January would miss the
        // only solve.
        _host.SetToday(new DateTime(2021, 1, 1));
        var plus = new SecondPuzzleManager<SecondStatusData>(_api, loadToday: false);
        plus.SetPuzzleCompleted("01/01/2021", true);

        Assert.Equal([1, 2021], plus.MaxCountSolvedWithinAYear());
        Assert.Equal(0, plus.CountFullYearsCompleted());
    }

    [Fact]
    public void Solves_of_the_month_count_day_one_to_today()
    {
        _host.SetToday(new DateTime(2019, 6, 10));
        var m = Daily();
        // Solves the 9th, 10th and 11th; the 11th lies after today, so two count out of ten days.
        Complete(m, new DateTime(2019, 6, 9), 3);

        m.GetSolvesForTheMonth(out int days, out int solves);

        Assert.Equal((10, 2), (days, solves));
    }

    [Theory]
    [InlineData("en-US", 21)]
    [InlineData("de-DE", 15)]
    public void Weeks_start_on_the_players_first_weekday(string culture, int firstDay)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // 21 May 2017 is a Sunday: en-US starts its week that day, de-DE on Monday the 15th. The
        // afternoon time must be dropped from the result.
        Assert.Equal(new DateTime(2017, 5, firstDay), DailyPuzzleUtil.FirstDayOfAWeek(new DateTime(2017, 5, 21, 15, 0, 0)));
    }
}

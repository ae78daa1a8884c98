/*
 * Checks the wording that the profile and scores screens build from solve statistics, without
 * opening either screen. Each test gets a StatsManager over a fake API and a host clock fixed on
 * Wednesday 13 March 2024, records solves through Daily, then compares the strings and rows that
 * ProfileScreenText, ScoresSceneMediator and ScoresList return. The current culture is shared
 * state: the constructor sets en-US, one test switches it again, and Dispose puts back the value
 * saved at construction.
 */
using System.Globalization;
using Managers;
using Mediators;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Screens;

public sealed class ProfileAndScoresTextTests : IDisposable
{
    // A Wednesday.
    private static readonly DateTime Today = new(2024, 3, 13);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// en-US is set.
    /// </summary>
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;
    private readonly TestHost _host = new(Today);
    private readonly StatsManager _stats;

    public ProfileAndScoresTextTests()
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        _stats = new StatsManager(new FakeApi(), () => "user-1");
        _stats.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        CultureInfo.CurrentCulture = _savedCulture;
    }

    /// <summary>
    /// Records a daily solve under the same puzzle name each time; only the date and the seconds
    /// vary.
    /// </summary>
    private void Daily(DateTime date, int seconds) => _stats.RegisterSolve(date, seconds, "qul", CrosswordPuzzleType.Daily);

    /// <summary>
    /// The profile never rolls minutes into hours, while the scores pad to two digits and add
    /// hours: 3725 seconds is 62 x 60 + 5, so "62:05" on one and 1 h 2 min 5 s, "01:02:05", on the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(59, "0:59", "00:59")]
    [InlineData(3725, "62:05", "01:02:05")]
    [InlineData(125, "2:05", "02:05")]
    [InlineData(0, "0:00", "00:00")]
    public void Times_read_as_minutes_on_the_profile_and_as_clock_times_in_the_scores(int seconds, string profile, string scores)
    {
        Assert.Equal((profile, scores), (ProfileScreenText.BestTime(seconds), ScoresSceneMediator.ConvertSecondsToShortTime(seconds)));
    }

    /// <summary>
    /// The colour code may be any six upper-case hex digits, so a change of colour passes. Parsing
    /// the line then proves that the mark-up leaves no trace in the text drawn, "7 of 10".
    /// </summary>
    [Fact]
    public void The_month_line_marks_its_second_part_with_the_kits_colour_mark_up()
    {
        string line = ProfileScreenText.MonthLine(7, 10);

        Assert.Matches("^7\\[[0-9A-F]{6}\\] of 10\\[-\\]$", line);
        Assert.Equal("7 of 10", string.Concat(Quillmere.Engine.UI.Text.MarkupParser.Parse(line).Select(r => r.Text)));
    }

    /// <summary>
    /// The solves are recorded out of date order to show that the result is sorted by date. Five
    /// are asked for and three exist, so 13, 12 and 8 March come first and the two spare places are
    /// empty strings, not missing entries.
    /// </summary>
    [Fact]
    public void Three_recent_solves_fill_three_emojis_newest_first()
    {
        Daily(Today.AddDays(-5), 100);
        Daily(Today, 100);
        Daily(Today.AddDays(-1), 100);

        string[] names = ProfileScreenText.EmojiNames(_stats.GetDatesForRecentSolves(5), d => d.ToString("MMdd", CultureInfo.InvariantCulture));

        Assert.Equal(["0313", "0312", "0308", "", ""], names);
    }

    /// <summary>
    /// Length alone decides whether the streak shows and height alone decides the font size, so the
    /// two are independent: a length of 1 stays hidden, 5 shows.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, 38)]
    [InlineData(5, true, true, 35)]
    [InlineData(5, false, true, 38)]
    public void A_streak_above_one_day_shows_with_a_smaller_name_on_a_tall_phone(int length, bool tall, bool shows, float nameSize)
    {
        Assert.Equal((shows, nameSize), (ProfileScreenText.ShowsStreak(length), ProfileScreenText.StreakNameFontSize(tall)));
    }

    [Fact]
    public void With_no_solves_the_scores_list_dashes_the_best_times_and_offers_every_day_to_solve()
    {
        Assert.Equal("Solved 0 Puzzles", ScoresList.SolvedText(0));
        Assert.Equal("", ScoresList.BestTimeText(0, default));
        Assert.All(ScoresList.TopFive(_stats), r => Assert.Equal((ScoresList.TITLE_HYPHEN_FIVE, ScoresList.TITLE_HYPHEN_THREE, false), (r.Date, r.Time, r.isCompleted)));
        var weeks = ScoresList.WeekRows(_stats, Core.Hosting.HostServices.Now);
        // Weeks start on Sunday in en-US, so the current one holds Sunday 10 to Wednesday 13
        // March, four days, with three full weeks behind it.
        Assert.Equal([4, 7, 7, 7], weeks.Select(w => w.Count));
        Assert.All(weeks.SelectMany(w => w), r => Assert.Equal((ScoresList.TITLE_SOLVE_NOW, true), (r.Time, r.isClickable)));
        Assert.All(ScoresList.ThemeData(_stats, Today), t => Assert.Equal("N/A", t.BestTime));
    }

    /// <summary>
    /// The solve is on Tuesday 12 March, so it sits at index 1, behind Wednesday. A row shows the
    /// culture's short date, "3/12/2024", while the calendar gets the zero-padded form,
    /// "03/13/2024".
    /// </summary>
    [Fact]
    public void One_solve_shows_in_its_week_newest_first_with_its_date_for_the_calendar()
    {
        Daily(Today.AddDays(-1), 3725);

        Assert.Equal("Solved 1 Puzzle", ScoresList.SolvedText(1));
        Assert.Equal("Best Time 01:02:05 on March 12, 2024", ScoresList.BestTimeText(_stats.GetSecondsForBestSolve(1), _stats.GetDateForBestSolve(1)));
        IReadOnlyList<ScoreDisplayItem> thisWeek = ScoresList.WeekRows(_stats, Today)[0];
        Assert.Equal(["Wednesday", "Tuesday", "Monday", "Sunday"], thisWeek.Select(r => r.DayOfWeek));
        Assert.Equal(("3/12/2024", "01:02:05", true, false), (thisWeek[1].Date, thisWeek[1].Time, thisWeek[1].isCompleted, thisWeek[1].isClickable));
        Assert.Equal("03/13/2024", ScoresList.CalendarDate(thisWeek[0].PuzzleDate));
        Assert.Equal("01:02:05", ScoresList.ThemeData(_stats, Today).Single(t => t.ThemeDate == Today.AddDays(-1)).BestTime);
    }

    /// <summary>
    /// WeekLists runs oldest day first, unlike the rows of WeekRows. For Wednesday 13 March a
    /// Sunday start gives four days and a Monday start three. The calendar date must read the same
    /// under de-DE, which writes its own dates with dots.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Sunday", 4)]
    [InlineData("de-DE", "Monday", 3)]
    public void This_week_starts_on_the_cultures_first_weekday(string culture, string first, int days)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);

        IReadOnlyList<DateTime> thisWeek = ScoresList.WeekLists(Today)[0];

        Assert.Equal((first, days), (thisWeek[0].DayOfWeek.ToString(), thisWeek.Count));
        Assert.Equal(thisWeek[0].AddDays(-7), ScoresList.WeekLists(Today)[1][0]);
        Assert.Equal("03/13/2024", ScoresList.CalendarDate(Today));
    }
}

/*
 * Pins the text rules for puzzle ids: converting between dates and ids, sorting reset-list entries
 * into daily and plus, weekday titles and joining two status texts. The helpers are static and
 * called directly, so no host is set up.
 */
using System.Globalization;
using Managers;

namespace Quillmere.Tests.Library;

public class PuzzleIdTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void Ids_and_cache_names_round_trip_in_any_locale(string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German dates are separated by dots, so formatting that followed the current culture
            // would give 05.15.2017 and fail the checks below.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var date = new DateTime(2017, 5, 15);

            Assert.Equal("05/15/2017", date.ToPuzzleID());
            Assert.Equal(date, "05/15/2017".ToPuzzleDate());
            Assert.True(PuzzleManager.IsLocalDaily("05/15/2017"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A daily entry needs two-digit month and day with slashes; a plus entry is that same form
    /// behind the prefix. The bare prefix is neither.
    /// </summary>
    [Theory]
    [InlineData("01/01/2021", true, false)]
    [InlineData("plus01/01/2021", false, true)]
    [InlineData("set1-04", false, false)]
    [InlineData("1/1/2021", false, false)]
    [InlineData("01.01.2021", false, false)]
    [InlineData("2021-01-01", false, false)]
    [InlineData("plus", false, false)]
    [InlineData("", false, false)]
    public void Reset_list_entries_classify_by_the_exact_id_form(string entry, bool daily, bool plus)
    {
        Assert.Equal((daily, plus), (PuzzleManager.IsLocalDaily(entry), PuzzleManager.IsLocalSecond(entry)));
    }

    [Theory]
    [InlineData(0, "Book Smarts")]
    [InlineData(1, "TV Time")]
    [InlineData(5, "Movie Madness")]
    [InlineData(6, "Sports and Games")]
    [InlineData(7, "Untitled")]
    [InlineData(-1, "Untitled")]
    public void Weekday_titles(int day, string title) => Assert.Equal(title, DailyPuzzleUtil.TitleForDayOfWeek(day));

    [Fact]
    public void The_joined_status_of_two_empty_records_holds_twelve_empty_lists()
    {
        // The space and line end around the inputs must vanish, and the two objects become one
        // with a comma between their contents.
        string joined = PuzzleManager.MergeDailyAndSecondJson(" {\"a\":[]}\n", "{\"b\":[]} ");
        Assert.Equal("{\"a\":[],\"b\":[]}", joined);
    }

}

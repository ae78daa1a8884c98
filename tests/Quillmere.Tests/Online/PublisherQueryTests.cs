/*
 * Checks how request paths and queries are built as text, without any service or app.
 * PublisherQuery.Build must encode values so that they cannot alter the query's structure, and
 * numbers and dates must come out the same under every culture tested.
 */
using System.Globalization;
using Managers;

namespace Quillmere.Tests.Online;

public sealed class PublisherQueryTests
{
    [Theory]
    [InlineData("WELCOME100", "voucher?voucherId=WELCOME100")]
    [InlineData("A&B=C", "voucher?voucherId=A%26B%3DC")]
    [InlineData("two words#1", "voucher?voucherId=two%20words%231")]
    [InlineData("100%+?", "voucher?voucherId=100%25%2B%3F")]
    [InlineData("ÉTÉ", "voucher?voucherId=%C3%89T%C3%89")]
    [InlineData("", "voucher?voucherId=")]
    public void Every_value_is_percent_encoded(string code, string expected)
    {
        // Unencoded, "A&B=C" would be read as two parameters. Letters outside ASCII are encoded by
        // their UTF-8 bytes, so É becomes %C3%89, and an empty value keeps its name and equals
        // sign.
        Assert.Equal(expected, PublisherQuery.Build("voucher", ("voucherId", code)));
    }

    [Fact]
    public void Several_parameters_are_joined_with_ampersands()
    {
        Assert.Equal("user/reward?amount=25&rewardId=VOUCHER-A%26B", PublisherQuery.Build("user/reward", ("amount", "25"), ("rewardId", "VOUCHER-A&B")));
    }

    // Swedish writes a Unicode minus, Arabic Egypt its own digits, Thai a Buddhist-era year: none may reach the wire.
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("ar-EG")]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    public void Numbers_and_dates_are_invariant_in_any_culture(string culture)
    {
        // The current culture is ambient state, so it is put back in the finally block even when
        // an assertion throws.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal("-10", PublisherQuery.Number(-10));
            // The date is written as two digits each for year, month and day: 5 March 2024 gives
            // 240305, where the Buddhist year 2567 would give 670305.
            Assert.Equal("puzzles/daily/240305", MWApiManager.PuzzlePath(0, new DateTime(2024, 3, 5)));
            Assert.Equal("puzzles/plus/240305", MWApiManager.PuzzlePath(1, new DateTime(2024, 3, 5)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

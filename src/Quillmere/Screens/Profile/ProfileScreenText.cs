using System.Globalization;
using System.Text;
using Quillmere.Engine.UI.Look;
using Stats;

namespace Mediators;

/// <summary>The profile screen's texts, from the statistics alone, so they can be checked without a screen.</summary>
public static class ProfileScreenText
{
    public const string MONTH_LINE_FORMAT = "{0}[suc] of {1}[/suc]";
    public const int EMOJI_COUNT = 5;
    public const int STREAK_THRESHOLD = 1;
    public const float STREAK_NAME_FONT_SIZE = 38;
    public const float STREAK_ID_FONT_SIZE = 35;

    private static readonly CompositeFormat MonthLineFormat = CompositeFormat.Parse(MONTH_LINE_FORMAT);

    /// <summary>The best solve time; 0:00 when there is none.</summary>
    public static string BestTime(int seconds) => SolveTimeText.MinutesAndSeconds(Math.Max(0, seconds));

    /// <summary>The month line in the kit's mark-up: the "of N" part in the secondary text colour.</summary>
    public static string MonthLine(int solves, int days) =>
        ToKitMarkup(string.Format(CultureInfo.CurrentCulture, MonthLineFormat, solves, days));

    /// <summary>The "[suc]" span of the screen's texts as the kit's colour mark-up, so it never shows as text.</summary>
    public static string ToKitMarkup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("[suc]", "[" + Theme.Palette.InkMuted.ToHex() + "]", StringComparison.Ordinal).Replace("[/suc]", "[-]", StringComparison.Ordinal);
    }

    /// <summary>The sprite names of the emoji row: one per recent solve, newest first, the rest empty.</summary>
    public static string[] EmojiNames(IReadOnlyList<DateTime> recentNewestFirst, Func<DateTime, string> spriteFor)
    {
        ArgumentNullException.ThrowIfNull(recentNewestFirst);
        ArgumentNullException.ThrowIfNull(spriteFor);
        var names = new string[EMOJI_COUNT];
        for (int i = 0; i < EMOJI_COUNT; i++)
        {
            names[i] = i < recentNewestFirst.Count && recentNewestFirst[i] != default ? spriteFor(recentNewestFirst[i]) : "";
        }

        return names;
    }

    public static bool ShowsStreak(int streakLength) => streakLength > STREAK_THRESHOLD;

    /// <summary>The name's font size in streak mode: smaller on a tall phone.</summary>
    public static float StreakNameFontSize(bool tallPhone) => tallPhone ? STREAK_ID_FONT_SIZE : STREAK_NAME_FONT_SIZE;

    /// <summary>"Day Streak\nstarted MM/dd/yy".</summary>
    public static string StreakStarted(DateTime start) => "Day Streak\nstarted " + start.ToString(Managers.GameModel.DATE_FORMAT_DISPLAY, CultureInfo.InvariantCulture);
}

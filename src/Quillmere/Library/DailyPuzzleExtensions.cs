using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Managers;

/// <summary>
/// Daily and plus puzzle ids: the date as "MM/dd/yyyy" with "/" whatever the player's locale, so that ids stored
/// in files, keys and requests read back as the same date everywhere.
/// </summary>
public static class DailyPuzzleExtensions
{
    public const string PUZZLE_ID_FORMAT = "MM/dd/yyyy";

    public static string ToPuzzleID(this DateTime date) => date.ToString(PUZZLE_ID_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The date of an id; throws <see cref="FormatException"/> for anything but an exact "MM/dd/yyyy" id.</summary>
    public static DateTime ToPuzzleDate(this string puzzleID)
    {
        ArgumentNullException.ThrowIfNull(puzzleID);
        return TryToPuzzleDate(puzzleID, out DateTime date)
            ? date
            : throw new FormatException($"\"{puzzleID}\" is not a puzzle id of the form {PUZZLE_ID_FORMAT}.");
    }

    public static bool TryToPuzzleDate([NotNullWhen(true)] string? puzzleID, out DateTime date) =>
        DateTime.TryParseExact(puzzleID, PUZZLE_ID_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}

using Managers;

namespace Components;

/// <summary>One date of the calendar grid: the date, its weekday theme and icon, and its daily and plus progress.</summary>
public sealed class CalendarDateVO
{
    public CalendarDateVO()
    {
    }

    public CalendarDateVO(DateTime date, string gameTheme, BasePuzzleProgress? puzzleProgress, BasePuzzleProgress? secondPuzzleProgress)
    {
        this.date = date.Date;
        this.gameTheme = gameTheme ?? "";
        this.puzzleProgress = puzzleProgress;
        this.secondPuzzleProgress = secondPuzzleProgress;
    }

    public DateTime date { get; set; }

    public string gameTheme { get; set; } = "";

    /// <summary>The theme icon's sprite name.</summary>
    public string icon { get; set; } = "";

    public BasePuzzleProgress? puzzleProgress { get; set; }

    public BasePuzzleProgress? secondPuzzleProgress { get; set; }

    public CalendarDateVO Copy() => new(date, gameTheme, puzzleProgress, secondPuzzleProgress) { icon = icon };
}

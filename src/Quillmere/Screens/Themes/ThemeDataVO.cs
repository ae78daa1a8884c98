namespace Components;

/// <summary>One weekday theme as the scores screen shows it: its title, solves and best time, and its date this week.</summary>
public sealed class ThemeDataVO
{
    public ThemeDataVO()
    {
    }

    public ThemeDataVO(string themeName, string puzzlesSolved, string bestTime, DateTime bestTimeDate, DateTime themeDate)
    {
        ThemeName = themeName;
        PuzzlesSolved = puzzlesSolved;
        BestTime = bestTime;
        BestTimeDate = bestTimeDate;
        ThemeDate = themeDate;
    }

    public string ThemeName { get; set; } = "";

    /// <summary>The solve count as text.</summary>
    public string PuzzlesSolved { get; set; } = "";

    /// <summary>A short time, or "N/A".</summary>
    public string BestTime { get; set; } = "";

    public DateTime BestTimeDate { get; set; }

    /// <summary>The weekday's date in the current week.</summary>
    public DateTime ThemeDate { get; set; }
}

namespace Managers;

/// <summary>A themed group of past daily puzzles offered by the publisher.</summary>
public sealed class FeaturedPuzzleSet
{
    public string id = "";
    public string title = "";
    public string description = "";
    public List<string> puzzleDates = [];
    public int discountPercent;

    public int GetPuzzleCount() => puzzleDates?.Count ?? 0;

    public DateTime GetPuzzleDate(int index) => puzzleDates[index].ToPuzzleDate();
}

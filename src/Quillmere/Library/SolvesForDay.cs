namespace Stats;

/// <summary>The best solves of puzzles dated on one weekday (0 = Sunday).</summary>
public sealed class SolvesForDay
{
    public int day;
    public List<SolveRecord> solves = [];

    public SolvesForDay()
    {
    }

    public SolvesForDay(int day)
    {
        this.day = day;
    }
}

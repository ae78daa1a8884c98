namespace Managers;

/// <summary>The saved answers of a bonus puzzle.</summary>
public sealed class BonusPuzzleProgress : BasePuzzleProgress
{
}

/// <summary>One bonus puzzle's entry in the bonus progress file.</summary>
public sealed class ProgressForBonus
{
    public string puzzleID = "";
    public BonusPuzzleProgress? puzzleProgress;

    public ProgressForBonus()
    {
    }

    public ProgressForBonus(string puzzleID)
    {
        this.puzzleID = puzzleID;
        puzzleProgress = new BonusPuzzleProgress();
    }
}

/// <summary>The whole bonus progress file.</summary>
public sealed class BonusProgressList
{
    public List<ProgressForBonus> BonusProgress = [];
}

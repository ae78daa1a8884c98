using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>The progress records of one puzzle manager and their files.</summary>
public abstract class BaseMultiProgress
{
    public const string SAVE_ERROR = "Error saving progress to file.";

    protected BaseMultiProgress(PuzzleManager parentPuzzleMgr)
    {
        ArgumentNullException.ThrowIfNull(parentPuzzleMgr);
        this.parentPuzzleMgr = parentPuzzleMgr;
    }

    public PuzzleManager parentPuzzleMgr { get; }

    public abstract void ResetData();

    public abstract BasePuzzleProgress GetProgressForPuzzle(string puzzleID);

    public void SaveProgress()
    {
        try
        {
            SaveProgressHelper();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            HostServices.Logger.Error(SAVE_ERROR, e);
        }
    }

    protected internal abstract void SaveProgressHelper();

    protected internal virtual void SetPuzzleProgressFields(BasePuzzleProgress progress, string puzzleID)
    {
        ArgumentNullException.ThrowIfNull(progress);
        progress.SetParentPuzzleMgr(parentPuzzleMgr);
        progress.PuzzleID = puzzleID;
    }
}

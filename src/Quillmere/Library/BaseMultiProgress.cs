using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>The progress records of one puzzle manager and their files.</summary>
public abstract class BaseMultiProgress
{
    public const string SAVE_ERROR = "Error saving progress to file.";

    /// <summary>The info line that follows a background save, before the puzzle id.</summary>
    public const string SAVED_PREFIX = "Progress saved: ";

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

    /// <summary>
    /// Writes the held records on a worker: their text is taken now, on the calling (main) thread, and the log says
    /// "Progress saved: <paramref name="puzzleID"/>" once the file is in place. A save made at once afterwards wins.
    /// </summary>
    public void SaveProgressInBackground(string puzzleID)
    {
        if (TakeSnapshot() is not var (file, json))
        {
            return;
        }

        IDataFolder folder = HostServices.DataFolder;
        ILogger logger = HostServices.Logger;
        ProgressFileWriter.Current.WriteLater(
            folder,
            file,
            json + "\n",
            () => logger.Info(SAVED_PREFIX + puzzleID),
            e => logger.Error(SAVE_ERROR, e));
    }

    protected internal abstract void SaveProgressHelper();

    /// <summary>The file and text the held records would be saved as; null when nothing is held or they are as last read or saved at once.</summary>
    private protected abstract (string File, string Json)? TakeSnapshot();

    private protected static void WriteNow(string file, string json) =>
        ProgressFileWriter.Current.WriteNow(HostServices.DataFolder, file, json + "\n");

    protected internal virtual void SetPuzzleProgressFields(BasePuzzleProgress progress, string puzzleID)
    {
        ArgumentNullException.ThrowIfNull(progress);
        progress.SetParentPuzzleMgr(parentPuzzleMgr);
        progress.PuzzleID = puzzleID;
    }
}

using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>Bonus progress, all puzzles in one file "bonusProgress.json", re-read whenever another puzzle is asked for.</summary>
public sealed class BonusMultiProgress : BaseMultiProgress
{
    public const string FILE_NAME = "bonusProgress.json";

    // The held list's text as last read or written: a re-read saves it first when it has changed.
    private string? _savedJson;

    public BonusMultiProgress(PuzzleManager parentPuzzleMgr)
        : base(parentPuzzleMgr)
    {
    }

    public ProgressForBonus? currentPFB { get; private set; }

    public BonusProgressList? currentBonusProgressList { get; private set; }

    public override BasePuzzleProgress GetProgressForPuzzle(string puzzleID)
    {
        ArgumentNullException.ThrowIfNull(puzzleID);
        if (currentPFB is null || currentPFB.puzzleID != puzzleID || currentBonusProgressList is null)
        {
            Reload(puzzleID);
        }

        ProgressForBonus entry = currentPFB!;
        if (entry.puzzleProgress is null)
        {
            entry.puzzleProgress = new BonusPuzzleProgress();
        }

        SetPuzzleProgressFields(entry.puzzleProgress, puzzleID);
        return entry.puzzleProgress;
    }

    /// <summary>Deletes the file and forgets the held list, so nothing of the previous player is written again.</summary>
    public override void ResetData()
    {
        string path = HostServices.DataFolder.PathOf(FILE_NAME);
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        currentPFB = null;
        currentBonusProgressList = null;
        _savedJson = null;
    }

    protected internal override void SaveProgressHelper()
    {
        // Without a held list there is nothing to write, and writing an empty one would lose the stored file.
        if (currentBonusProgressList is not { } list)
        {
            return;
        }

        string json = RecordJson.ToJson(list);
        WriteNow(FILE_NAME, json);
        _savedJson = json;
        if (currentPFB?.puzzleProgress is { } p && !p.IsValid())
        {
            currentPFB.puzzleProgress = null;
        }
    }

    private protected override (string File, string Json)? TakeSnapshot()
    {
        if (currentBonusProgressList is not { } list)
        {
            return null;
        }

        string json = RecordJson.ToJson(list);
        // What a save at once wrote (or the file read) is kept as the mark, so a background write that fails is
        // still written by the next switch of month or list.
        if (json == _savedJson)
        {
            return null;
        }

        return (FILE_NAME, json);
    }

    protected internal override void SetPuzzleProgressFields(BasePuzzleProgress progress, string puzzleID)
    {
        base.SetPuzzleProgressFields(progress, puzzleID);
        if (currentBonusProgressList is { } list && currentPFB is { } entry && !list.BonusProgress.Any(e => e.puzzleID == puzzleID))
        {
            list.BonusProgress.Add(entry);
        }
    }

    private void Reload(string puzzleID)
    {
        if (currentBonusProgressList is { } held && RecordJson.ToJson(held) != _savedJson)
        {
            SaveProgress();
        }

        BonusProgressList? read = RecordJson.ReadRecordOrNull<BonusProgressList>(FILE_NAME, r => r.BonusProgress is not null);
        if (read?.BonusProgress is null)
        {
            read = new BonusProgressList();
        }

        read.BonusProgress.RemoveAll(e => e is null || e.puzzleID is null);
        currentBonusProgressList = read;
        _savedJson = RecordJson.ToJson(read);
        currentPFB = read.BonusProgress.FirstOrDefault(e => e.puzzleID == puzzleID) ?? new ProgressForBonus(puzzleID);
        if (HostServices.Logger.DebugEnabled)
        {
            HostServices.Logger.Debug("Bonus progress read for " + puzzleID);
        }
    }
}

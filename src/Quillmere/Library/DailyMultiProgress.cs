using System.Globalization;
using System.Text.RegularExpressions;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// Daily or plus progress, one file per month ("progress_yyyy-MM.json", "second_" first for the plus manager),
/// one month held in memory.
/// </summary>
public sealed partial class DailyMultiProgress : BaseMultiProgress
{
    private readonly string _prefix;

    // The held month's text as last read or written: a switch of month saves it first when it has changed.
    private string? _savedJson;

    public DailyMultiProgress(PuzzleManager parentPuzzleMgr, string filePrefix)
        : base(parentPuzzleMgr)
    {
        _prefix = filePrefix ?? "";
    }

    public ProgressForMonth? currentPFM { get; private set; }

    public string FileNameFor(int year, int month) =>
        string.Create(CultureInfo.InvariantCulture, $"{_prefix}progress_{year}-{month:00}.json");

    public override BasePuzzleProgress GetProgressForPuzzle(string puzzleID)
    {
        DateTime date = puzzleID.ToPuzzleDate();
        ProgressForMonth pfm = GetMonth(date.Year, date.Month);
        int slot = date.Day - 1;
        if (pfm.puzzleProgress[slot] is not { } progress)
        {
            progress = new PuzzleProgress();
            pfm.puzzleProgress[slot] = progress;
            SetPuzzleProgressFields(progress, puzzleID);
        }

        return progress;
    }

    public override void ResetData()
    {
        Regex names = MonthFileName();
        foreach (string file in Directory.EnumerateFiles(HostServices.DataFolder.Root))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith(_prefix, StringComparison.Ordinal) && names.IsMatch(name[_prefix.Length..]))
            {
                File.Delete(file);
            }
        }

        currentPFM = null;
        _savedJson = null;
    }

    protected internal override void SaveProgressHelper()
    {
        ProgressForMonth pfm = currentPFM ?? throw new InvalidOperationException("No month of progress is held.");
        string json = RecordJson.ToJson(pfm);
        WriteNow(FileNameFor(pfm.year, pfm.month), json);
        _savedJson = json;
        for (int i = 0; i < ProgressForMonth.SLOTS; i++)
        {
            if (pfm.puzzleProgress[i] is { } p && !p.IsValid())
            {
                pfm.puzzleProgress[i] = null;
            }
        }
    }

    private protected override (string File, string Json)? TakeSnapshot()
    {
        if (currentPFM is not { } pfm)
        {
            return null;
        }

        string json = RecordJson.ToJson(pfm);
        // What a save at once wrote (or the file read) is kept as the mark, so a background write that fails is
        // still written by the next switch of month or list.
        if (json == _savedJson)
        {
            return null;
        }

        return (FileNameFor(pfm.year, pfm.month), json);
    }

    private ProgressForMonth GetMonth(int year, int month)
    {
        if (currentPFM is { } held && held.year == year && held.month == month)
        {
            return held;
        }

        if (currentPFM is { } previous && RecordJson.ToJson(previous) != _savedJson)
        {
            SaveProgress();
        }

        ProgressForMonth read = RecordJson.ReadRecordOrNull<ProgressForMonth>(FileNameFor(year, month), r => r.year == year && r.month == month)
            ?? new ProgressForMonth { year = year, month = month };

        currentPFM = read;
        _savedJson = RecordJson.ToJson(read);
        int days = DateTime.DaysInMonth(year, month);
        for (int day = 1; day <= days; day++)
        {
            if (read.puzzleProgress[day - 1] is { } p)
            {
                SetPuzzleProgressFields(p, new DateTime(year, month, day).ToPuzzleID());
            }
        }

        return read;
    }

    [GeneratedRegex(@"^progress_.*-.*\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex MonthFileName();
}

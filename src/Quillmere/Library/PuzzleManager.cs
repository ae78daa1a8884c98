using Core.Hosting;
using Quillmere.Engine.Platform;
using Crossword;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>
/// The common base of the puzzle managers: the active puzzle, the shared text cache "DataCache", the list of
/// puzzles reset on this device, and the joined daily-and-plus status text of the user record.
/// </summary>
public abstract class PuzzleManager
{
    public const string SECOND_LOCAL_PREFIX = "plus";
    public const string PK_PUZZLES_RESET_LOCALLY = LocalStorageManager.PK_PUZZLES_RESET_LOCALLY;
    public const string CACHE_FOLDER_NAME = "DataCache";
    public const int MAX_CACHE_FILES = 10;

    /// <summary>The text every crossword reply contains; anything else is an error page or a missing puzzle.</summary>
    public const string CROSSWORD_MARKER = "crossword-compiler";

    public Puzzle? activePuzzle { get; set; }

    public abstract DateTime FIRST_PUZZLE_DATE { get; }

    public abstract CrosswordPuzzleType puzzleType { get; }

    public virtual BasePuzzleProgress? activePuzzleProgress => null;

    public bool IsActivePuzzleCompleted => activePuzzle is { } p && !string.IsNullOrEmpty(p.PuzzleID) && IsPuzzleCompleted(p.PuzzleID);

    public abstract string GetCachePrefix();

    public abstract void LoadPuzzle(string puzzleID, Action? successCallback, Action<string>? failureCallback);

    public abstract void ResetAllData();

    public abstract void ResetPuzzle(string puzzleID);

    public abstract void UnlockPuzzle(string puzzleID);

    public abstract bool IsPuzzleUnlocked(string puzzleID);

    public abstract bool IsPuzzleCompleted(string puzzleID);

    public abstract void CompleteActivePuzzle();

    public abstract void SavePuzzleProgress();

    /// <summary>Writes the held progress on a worker, its text taken now; a <see cref="SavePuzzleProgress"/> after it wins.</summary>
    public abstract void SavePuzzleProgressInBackground();

    public static string GetCachedDataDirName() => HostServices.DataFolder.PathOf(CACHE_FOLDER_NAME);

    public string GetCachedDataFileName(string cacheID) => GetCachedDataDirName() + GetCachePrefix() + cacheID;

    /// <summary>The cached text, or null when there is none (the folder is created when missing).</summary>
    public string? GetPuzzleCacheData(string cacheID)
    {
        string dir = GetCachedDataDirName();
        if (!Directory.Exists(dir))
        {
            OwnerOnly.CreateFolder(dir);
            return null;
        }

        string path = GetCachedDataFileName(cacheID);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>Stores a text that loaded; a cached file is never overwritten, and the folder keeps below 10 files before the write.</summary>
    public void CachePuzzleData(string cacheID, string xmlData)
    {
        string dir = GetCachedDataDirName();
        OwnerOnly.CreateFolder(dir);
        string path = GetCachedDataFileName(cacheID);
        if (File.Exists(path))
        {
            return;
        }

        // Oldest first by creation time; equal times by name so the choice does not depend on listing order.
        List<FileInfo> files = [.. new DirectoryInfo(dir).EnumerateFiles()
            .Where(f => !f.Name.StartsWith('.'))
            .OrderBy(f => f.CreationTimeUtc).ThenBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)];
        for (int i = 0; files.Count - i >= MAX_CACHE_FILES; i++)
        {
            files[i].Delete();
        }

        Quillmere.Engine.Platform.AtomicFile.WriteAllText(path, xmlData);
    }

    public void DeleteCachedPuzzleData(string cacheID)
    {
        string path = GetCachedDataFileName(cacheID);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static void ClearPuzzleDataCache()
    {
        string dir = GetCachedDataDirName();
        OwnerOnly.CreateFolder(dir);
        foreach (string file in Directory.EnumerateFiles(dir))
        {
            File.Delete(file);
        }
    }

    public static List<string> GetPuzzlesResetLocally()
    {
        string stored = LocalStorageManager.GetString(PK_PUZZLES_RESET_LOCALLY, "");
        return stored.Length == 0 ? [] : [.. stored.Split(',')];
    }

    public static void SetPuzzlesResetLocally(IEnumerable<string> list)
    {
        LocalStorageManager.SetString(PK_PUZZLES_RESET_LOCALLY, string.Join(',', list));
        LocalStorageManager.Save();
    }

    /// <summary>A daily entry of the reset list is exactly a "MM/dd/yyyy" id.</summary>
    public static bool IsLocalDaily(string puzzleID) => DailyPuzzleExtensions.TryToPuzzleDate(puzzleID, out _);

    /// <summary>A plus entry is "plus" followed by a "MM/dd/yyyy" id.</summary>
    public static bool IsLocalSecond(string puzzleID) =>
        puzzleID is not null
        && puzzleID.StartsWith(SECOND_LOCAL_PREFIX, StringComparison.Ordinal)
        && DailyPuzzleExtensions.TryToPuzzleDate(puzzleID[SECOND_LOCAL_PREFIX.Length..], out _);

    /// <summary>The daily and plus status objects joined into one: the daily text without its closing brace, ",", the plus text without its opening brace.</summary>
    public static string MergeDailyAndSecondJson(string dailyStatusJson, string secondStatusJson)
    {
        ArgumentNullException.ThrowIfNull(dailyStatusJson);
        ArgumentNullException.ThrowIfNull(secondStatusJson);
        string daily = dailyStatusJson.Trim();
        string second = secondStatusJson.Trim();
        return daily[..^1] + "," + second[1..];
    }

    /// <summary>Reads a puzzle text into a new puzzle; a text that is not a loadable crossword is logged and answers null.</summary>
    protected Puzzle? ParsePuzzle(string puzzleID, string? xmlData)
    {
        if (xmlData is null || !xmlData.Contains(CROSSWORD_MARKER, StringComparison.Ordinal))
        {
            HostServices.Logger.Warning($"Puzzle {puzzleID}: the reply is not a crossword.");
            return null;
        }

        var puzzle = new Puzzle(puzzleType) { PuzzleID = puzzleID };
        try
        {
            puzzle.LoadData(xmlData);
            return puzzle;
        }
        catch (PuzzleFormatException e)
        {
            HostServices.Logger.Warning($"Puzzle {puzzleID} failed to load: {e.Message}");
            return null;
        }
    }
}

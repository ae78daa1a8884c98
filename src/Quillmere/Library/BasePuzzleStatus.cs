using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>A status record with its file and its merge of the server's user record.</summary>
public abstract class BasePuzzleStatus<T>
    where T : class, IPuzzleStatusData, new()
{
    public const string SAVE_ERROR = "Error saving daily status data to file.";

    public T statusData = new();

    protected BasePuzzleStatus(IMWApiManager api)
    {
        ArgumentNullException.ThrowIfNull(api);
        api.UserRecordFetched += UserRecordFetched;
        Load();
    }

    /// <summary>The status file's name inside the data folder.</summary>
    public abstract string FilenameForStatusData();

    public string GetJsonData() => RecordJson.ToJson(statusData);

    public void ResetData()
    {
        try
        {
            File.Delete(HostServices.DataFolder.PathOf(FilenameForStatusData()));
        }
        catch (IOException e)
        {
            HostServices.Logger.Error("Error deleting status data file.", e);
        }

        statusData = new T();
    }

    public virtual bool GetPuzzleCompleted(string puzzleID) => statusData.GetPuzzleCompleted(puzzleID);

    public virtual void SetPuzzleCompleted(string puzzleID, bool flag)
    {
        statusData.SetPuzzleCompleted(puzzleID, flag);
        Save();
    }

    public virtual bool GetPuzzleUnlocked(string puzzleID) => statusData.GetPuzzleUnlocked(puzzleID);

    public virtual void SetPuzzleUnlocked(string puzzleID, bool flag)
    {
        statusData.SetPuzzleUnlocked(puzzleID, flag);
        Save();
    }

    /// <summary>
    /// Merges a fetched user record. Runs as one of several handlers of the publisher's event, so nothing may
    /// escape: a failed merge is logged, and the reset list and the save still happen.
    /// </summary>
    public void UserRecordFetched(object? sender, UserRecordFetchedEventArgs args)
    {
        try
        {
            if (args?.userRecord is not { recordExists: true } record)
            {
                return;
            }

            try
            {
                UserRecordFetchedHelper(record);
            }
#pragma warning disable CA1031 // A merge failure must not stop the other handlers or the fetch's callback.
            catch (Exception e)
            {
                HostServices.Logger.Error("Error merging the server's puzzle status.", e);
            }

            try
            {
                statusData.OverrideLocally();
            }
            catch (Exception e)
            {
                HostServices.Logger.Error("Error applying the locally reset puzzles.", e);
            }

            Save();
        }
        catch (Exception e)
        {
            HostServices.Logger.Error("Error handling the fetched user record.", e);
        }
#pragma warning restore CA1031
    }

    public void Save()
    {
        try
        {
            RecordJson.WriteFile(FilenameForStatusData(), GetJsonData());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            HostServices.Logger.Error(SAVE_ERROR, e);
        }
    }

    /// <summary>Merges the store's part of the user record into the local record.</summary>
    protected abstract void UserRecordFetchedHelper(ApiUserRecord record);

    /// <summary>Makes a record read from a file or the server safe to use, or answers null when it cannot be.</summary>
    protected abstract T? Validated(T? record);

    private void Load()
    {
        T? read = Validated(RecordJson.ReadRecordOrNull<T>(FilenameForStatusData()));
        statusData = read ?? new T();
    }
}

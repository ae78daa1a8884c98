using Core.Hosting;
using Quillmere.Engine.Platform;

namespace MWUtils;

/// <summary>
/// A configuration fetched from a server at most once a day per run and cached in a local file, which is read back
/// through the plain-record JSON mapper.
/// </summary>
public abstract class ConfigurationLoaderBase<T>
    where T : class, new()
{
    private DateTime _lastUpdated;
    private bool _shouldReloadFromDisk;

    /// <summary>Raised after each successful server fetch.</summary>
    public event Action? OnDataLoaded;

    protected T? CurrentData { get; set; }

    /// <summary>Full path of the cache file.</summary>
    public abstract string FilenameForLocalData();

    /// <summary>Fetches; on success calls <see cref="WriteServerDataLocally"/> and then onSuccess, else onFail.</summary>
    protected abstract void RequestFromApi(Action onSuccess, Action onFail);

    /// <summary>Does nothing within a day of the last successful fetch of this run.</summary>
    public void RequestDataFromServer()
    {
        if (_lastUpdated != default && HostServices.Now - _lastUpdated <= TimeSpan.FromDays(1))
        {
            return;
        }

        RequestFromApi(OnFetchDataSuccess, OnFetchDataFailed);
    }

    /// <summary>
    /// Replaces the cache file whole with the data and one line break, then calls <paramref name="onWriteSuccess"/>.
    /// A failed write is logged, leaves the old file and calls nothing; the result tells which happened.
    /// </summary>
    public bool WriteServerDataLocally(string data, Action? onWriteSuccess)
    {
        ArgumentNullException.ThrowIfNull(data);
        string path = FilenameForLocalData();

        // A stored file that does not read back is kept aside rather than replaced unseen.
        DamagedFile.Read(path, PlainRecordJson.FromJson<T>, HostServices.Logger);
        try
        {
            AtomicFile.WriteAllText(path, data + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostServices.Logger.Error("Could not write " + path, e);
            return false;
        }

        onWriteSuccess?.Invoke();
        return true;
    }

    /// <summary>The data in memory, or read from the file; a missing or damaged file gives a fresh, unkept T.</summary>
    public T GetCurrentData()
    {
        if (CurrentData is not null && !_shouldReloadFromDisk)
        {
            return CurrentData;
        }

        string path = FilenameForLocalData();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            HostServices.Logger.Error("Error! There is no " + path + " yet");
            return new T();
        }

        // A damaged file is set aside, so the next fetch's write does not replace the only copy.
        if (DamagedFile.Read(path, PlainRecordJson.FromJson<T>, HostServices.Logger) is not { } read)
        {
            return new T();
        }

        CurrentData = read;
        _shouldReloadFromDisk = false;
        return read;
    }

    private void OnFetchDataSuccess()
    {
        _lastUpdated = HostServices.Now;
        _shouldReloadFromDisk = true;
        OnDataLoaded?.Invoke();
    }

    private void OnFetchDataFailed()
    {
        // The old file and the data in memory stay in use.
    }
}

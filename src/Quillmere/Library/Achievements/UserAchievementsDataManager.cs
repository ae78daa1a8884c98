using Core.Hosting;
using Managers.AchievementSystem.Definitions;
using MWUtils;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem.State;

/// <summary>
/// The player's achievement states: loaded from their file once the definitions are known, saved after every
/// update and claim, sent in the user record and merged from every fetched one.
/// </summary>
public sealed class UserAchievementsDataManager : SingletonBase<UserAchievementsDataManager>
{
    public const string FILE_NAME = "userAchievementData.json";

    private UserAchievementsData? _userAchievementsData;
    private IMWApiManager? _api;

    public static string UserIdForData
    {
        get => LocalStorageManager.GetString(LocalStorageManager.PK_USERID_FOR_DATA, "");
        set => LocalStorageManager.SetString(LocalStorageManager.PK_USERID_FOR_DATA, value);
    }

    /// <summary>The states, or null while the definitions have not been loaded.</summary>
    public UserAchievementsData? Data => _userAchievementsData;

    /// <summary>Loads the states and starts merging fetched user records; definitions fetched again later only add missing kinds.</summary>
    public void Init(IMWApiManager? api)
    {
        if (_userAchievementsData is { } loaded)
        {
            loaded.ValidateOrCreateFromDefinitions(AchievementDefinitionsConfigLoader.Instance.GetDefinitions());
        }
        else
        {
            LoadDataFromDisk();
        }

        if (api is not null && !ReferenceEquals(api, _api))
        {
            if (_api is not null)
            {
                _api.UserRecordFetched -= OnUserRecordFetched;
            }

            _api = api;
            api.UserRecordFetched += OnUserRecordFetched;
        }
    }

    public static string Filename() => HostServices.DataFolder.PathOf(FILE_NAME);

    public static string PreferenceKeyName() => LocalStorageManager.PK_USERID_FOR_DATA;

    /// <summary>The file's states, or fresh ones from the definitions; every defined kind gets a state.</summary>
    public void LoadDataFromDisk()
    {
        var definitions = AchievementDefinitionsConfigLoader.Instance.GetDefinitions();
        UserAchievementsData? data = RecordJson.ReadRecordOrNull<UserAchievementsData>(FILE_NAME)?.Validated();
        if (data is null)
        {
            data = new UserAchievementsData();
            data.InitFromDefinitions(definitions);
        }

        data.ValidateOrCreateFromDefinitions(definitions);
        _userAchievementsData = data;
    }

    public void SaveDataToDisk()
    {
        if (_userAchievementsData is null)
        {
            return;
        }

        try
        {
            RecordJson.WriteFile(FILE_NAME, GetJsonData());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            HostServices.Logger.Error("Error saving data to file. " + typeof(UserAchievementsDataManager).FullName, e);
            return;
        }

        UserIdForData = IdentityManager.userId;
    }

    /// <summary>The states as JSON for the user record; empty while none are loaded, which the service never stores over its copy.</summary>
    public string GetJsonData() => _userAchievementsData is { } data ? RecordJson.ToJson(data) : "";

    public AchievementStateBase? GetStateForAchievementType(AchievementType type)
    {
        AchievementStateBase? state = _userAchievementsData?.FindStateByAchievementType(type);
        if (state is null)
        {
            HostServices.Logger.Warning("Achievement State Was Null " + type);
        }

        return state;
    }

    public static void DeleteDataFromDisk()
    {
        try
        {
            File.Delete(Filename());
        }
        catch (IOException e)
        {
            HostServices.Logger.Error("Error deleting the achievement data file.", e);
        }
    }

    /// <summary>Fresh states from the current definitions, for a new identity.</summary>
    public void ResetAllData()
    {
        DeleteDataFromDisk();
        _userAchievementsData = null;
        LoadDataFromDisk();
    }

    /// <summary>Takes the server's progress where it is further along and the kinds this device lacks; saves nothing.</summary>
    public void OnUserRecordFetched(object? sender, UserRecordFetchedEventArgs e)
    {
        try
        {
            if (e?.userRecord is not { recordExists: true } record || _userAchievementsData is not { } local || string.IsNullOrWhiteSpace(record.userAchievementsData))
            {
                return;
            }

            UserAchievementsData? remote = RecordJson.FromJsonOrNull<UserAchievementsData>(record.userAchievementsData)?.Validated();
            if (remote is null)
            {
                HostServices.Logger.Warning("Parsing JSON from User Record in" + typeof(UserAchievementsDataManager).FullName + " failed.");
                return;
            }

            List<string> dropped = MergeStates(local, remote, AchievementDefinitionsConfigLoader.Instance.GetDefinitions());
            if (dropped.Count > 0)
            {
                HostServices.Logger.Warning("Absurd achievement states from the server dropped: " + string.Join(", ", dropped));
            }
        }
#pragma warning disable CA1031 // A merge failure must not stop the other handlers or the fetch's callback.
        catch (Exception ex)
        {
            HostServices.Logger.Error("Error merging the server's achievements.", ex);
        }
#pragma warning restore CA1031
    }

    /// <summary>Merges the server's states that can be sound against the definitions; answers why each other one was left out.</summary>
    public static List<string> MergeStates(UserAchievementsData local, UserAchievementsData remote, IEnumerable<AchievementDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(remote);
        List<AchievementDefinition> defined = [.. definitions];
        List<string> dropped = [];
        foreach (AchievementStateBase theirs in remote.AchievementStates)
        {
            if (AchievementStateBounds.WhyAbsurd(theirs, defined) is { } reason)
            {
                dropped.Add(reason);
            }
            else if (local.FindStateByAchievementType(theirs.AchievementType) is { } mine)
            {
                if (mine.IsOtherFurtherAlong(theirs))
                {
                    mine.CopyOtherProgressDataIntoSelf(theirs);
                }
            }
            else
            {
                local.AchievementStates.Add(theirs);
            }
        }

        return dropped;
    }
}

using Core.Hosting;
using Managers.AchievementSystem.Definitions;
using MWUtils;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem;

/// <summary>The achievement definitions: fetched from the publisher at most once a day per run, kept in a local file.</summary>
public sealed class AchievementDefinitionsConfigLoader : ConfigurationLoaderBase<AchievementDefinitionsContainer>
{
    private const string _filename = "achievementDefinitions";

    private static AchievementDefinitionsConfigLoader? _instance;

    private string? _fileNameForLocalData;
    private Action? _onDataLoaded;

    public static AchievementDefinitionsConfigLoader Instance => _instance ??= new AchievementDefinitionsConfigLoader();

    /// <summary>Fetches the definitions text and hands it to <see cref="ConfigurationLoaderBase{T}.WriteServerDataLocally"/>; the publisher client when not set.</summary>
    public Action<Action, Action>? Requester { get; set; }

    /// <summary>Forgets the loader of a previous run.</summary>
    public static void ResetInstance() => _instance = null;

    public override string FilenameForLocalData() => _fileNameForLocalData ??= HostServices.DataFolder.PathOf(_filename + ".json");

    public List<AchievementDefinition> GetDefinitions() => [.. (GetCurrentData().Definitions ?? []).OfType<AchievementDefinition>()];

    /// <summary>Sets the one handler of the data-loaded event.</summary>
    public void Init(Action onDataLoadedHandler)
    {
        ArgumentNullException.ThrowIfNull(onDataLoadedHandler);
        if (_onDataLoaded is { } old)
        {
            OnDataLoaded -= old;
        }

        _onDataLoaded = onDataLoadedHandler;
        OnDataLoaded += onDataLoadedHandler;
    }

    protected override void RequestFromApi(Action onSuccess, Action onFail)
    {
        if (Requester is { } requester)
        {
            requester(onSuccess, onFail);
            return;
        }

        if (GameController.Instance?.mwApiMgr is not { } api)
        {
            HostServices.Logger.Error("Game Controller Not Initialized");
            onFail();
            return;
        }

        api.FetchAchievementDefinitionsFromServer(onSuccess, onFail);
    }
}

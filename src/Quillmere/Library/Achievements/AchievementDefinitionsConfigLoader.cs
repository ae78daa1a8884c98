using Core.Hosting;
using MWUtils;
using Managers.AchievementSystem.Definitions;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem;

/// <summary>The achievement definitions: fetched from the publisher at most once a day per run, kept in a local file.</summary>
public sealed class AchievementDefinitionsConfigLoader : ConfigurationLoaderBase<AchievementDefinitionsContainer>
{
    private const string _filename = "achievementDefinitions";

    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState());

    private string? _fileNameForLocalData;
    private Action? _onDataLoaded;

    public static AchievementDefinitionsConfigLoader Instance => Run._instance ??= new AchievementDefinitionsConfigLoader();

    /// <summary>Fetches the definitions text and hands it to <see cref="ConfigurationLoaderBase{T}.WriteServerDataLocally"/>; the publisher client when not set.</summary>
    public Action<Action, Action>? Requester { get; set; }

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

        if (GameController.Instance.mwApiMgr is not { } api)
        {
            HostServices.Logger.Error("Game Controller Not Initialized");
            onFail();
            return;
        }

        api.FetchAchievementDefinitionsFromServer(onSuccess, onFail);
    }

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the shell keeps here.</summary>
    private sealed class PerRunState
    {
        public AchievementDefinitionsConfigLoader? _instance;
    }
}

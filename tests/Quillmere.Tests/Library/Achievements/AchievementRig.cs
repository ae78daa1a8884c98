/*
 * Builds the setting in which the achievement tests run. The constructor fixes culture and clock,
 * creates the statistics and completion managers over a fake service, and points the single shared
 * AchievementManager at them. A test then calls Start with definitions text, adds solves with
 * SolveDaily and asks the manager to update. Coin grants and windows go to RecordingRewards, which
 * completes nothing until the test calls a stored callback. Dispose must run before another rig is
 * built, since the culture and the manager are shared.
 */
using System.Globalization;
using System.Text.Json;
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Library.Achievements;

/// <summary>
/// The achievement system over real statistics and completion records, with definitions served from the test and a
/// recording coin grant and windows. The clock and the culture are fixed.
/// </summary>
public sealed class AchievementRig : IDisposable
{
    /// <summary>
    /// Read by a field initializer, so it holds the caller's culture from before the constructor
    /// body changes it.
    /// </summary>
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;

    public AchievementRig(DateTime today)
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        Host = new TestHost(today);
        Stats = new StatsManager(Api, () => "user-1");
        Stats.Start();
        Daily = new DailyPuzzleManager<PuzzleStatusData>(Api, loadToday: false);
        Plus = new SecondPuzzleManager<SecondStatusData>(Api, loadToday: false);
        // Every rig configures the same instance, so the newest one takes it over. The API and the
        // rewards already exist here, because property initializers run first.
        AchievementManager.Instance.Configure(new AchievementSources(Stats, Daily, Plus), Api, Rewards);
    }

    public TestHost Host { get; }

    public FakeApi Api { get; } = new();

    public StatsManager Stats { get; }

    public DailyPuzzleManager<PuzzleStatusData> Daily { get; }

    public SecondPuzzleManager<SecondStatusData> Plus { get; }

    public RecordingRewards Rewards { get; } = new();

    public static AchievementManager Manager => AchievementManager.Instance;

    public static string Level(int level, int value, int coins) => $"{{\"Level\":{level},\"Value\":{value},\"CoinReward\":{coins},\"Deprecated\":false}}";

    /// <summary>
    /// The doubled braces leave {0} and {1} in the text, to be filled later with a level's goal and
    /// coins. The kind is written as its number, so kinds without a name can be served too.
    /// </summary>
    public static string Definition(AchievementType type, string title, params string[] levels) =>
        $"{{\"AchievementType\":{(int)type},\"Title\":\"{title}\",\"Description\":\"{title} plainly\",\"ParsableDescription\":\"Reach {{0}} for {{1}} coins\",\"Levels\":[{string.Join(",", levels)}]}}";

    public static string Definitions(params string[] definitions) => "{\"Definitions\":[" + string.Join(",", definitions) + "]}";

    /// <summary>Serves the definitions text and starts the manager, which loads them as a fetch would.</summary>
    public void Start(string definitionsText)
    {
        AchievementDefinitionsConfigLoader loader = AchievementDefinitionsConfigLoader.Instance;
        // The requester has to be in place before Init, which starts the load. The text goes
        // through the loader's own local write, which receives the success callback, so the normal
        // loading path is used.
        loader.Requester = (ok, _) => loader.WriteServerDataLocally(definitionsText, ok);
        Manager.Init();
    }

    /// <summary>Starts with the definitions fetch failing.</summary>
    public void StartWithoutDefinitions()
    {
        AchievementDefinitionsConfigLoader.Instance.Requester = (_, fail) => fail();
        Manager.Init();
    }

    /// <summary>
    /// A solve is recorded twice, as a completed puzzle and as a timed statistic, under different
    /// IDs: 15 March 2024 gives "03/15/2024" and "qul240315". The invariant culture keeps the
    /// slashes whatever culture is current.
    /// </summary>
    public void SolveDaily(DateTime date, int seconds)
    {
        Daily.SetPuzzleCompleted(date.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture), true);
        Stats.RegisterSolve(date, seconds, "qul" + date.ToString("yyMMdd", CultureInfo.InvariantCulture), CrosswordPuzzleType.Daily);
    }

    /// <summary>
    /// Throws with the kind's name, so a definition that did not load fails here and not as a null
    /// reference later.
    /// </summary>
    public static UserAchievementBase Achievement(AchievementType type) => Manager.GetAchievementByType(type) ?? throw new InvalidOperationException("No " + type);

    public static string StateJson(params AchievementStateBase[] states) =>
        JsonSerializer.Serialize(new UserAchievementsData { AchievementStates = [.. states] });

    public void Dispose()
    {
        Host.Dispose();
        CultureInfo.CurrentCulture = _savedCulture;
    }
}

/// <summary>A coin grant that waits for the test's answer, and the windows a claim would open.</summary>
public sealed class RecordingRewards : IAchievementRewards
{
    /// <summary>
    /// Each grant keeps both callbacks, so the test decides when and how it ends and can look at
    /// the state in between.
    /// </summary>
    public List<(int Quantity, Action Success, Action Failure)> Grants { get; } = [];

    /// <summary>
    /// All window calls share this one list, so their order can be checked along with their texts.
    /// </summary>
    public List<string> Windows { get; } = [];

    public void AcquireCoins(int quantity, Action onSuccess, Action onFailure) => Grants.Add((quantity, onSuccess, onFailure));

    /// <summary>
    /// Each new window replaces the stored handlers, so the two properties belong to the latest
    /// reward window.
    /// </summary>
    public void OpenRewardWindow(string headerText, string actionText, string rewardText, Action handleContinue, Action handleCancelClose)
    {
        Windows.Add("reward: " + actionText + " / " + rewardText);
        ContinueReward = handleContinue;
        CloseReward = handleCancelClose;
    }

    public Action? ContinueReward { get; private set; }

    public Action? CloseReward { get; private set; }

    public bool IsTallScreen => false;

    public void OpenAchievements(string sceneName, bool isTallScreen, bool completed) => Windows.Add("list: " + (completed ? "completed" : "open"));

    public void CloseAchievements() => Windows.Add("close list");

    public void OpenMessageWindow(string message, string title) => Windows.Add("message: " + title + ": " + message);
}

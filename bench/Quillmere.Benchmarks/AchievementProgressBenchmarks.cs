/*
 * Measures a full recomputation of achievement progress over a history that Setup prepares once.
 * Setup enters the AppRun, attaches headless services with a fixed clock, fills the statistics and
 * both puzzle managers, and only then configures and initialises the AchievementManager. The
 * benchmark enters the same run and goes through the same Instance. OfflinePublisher stands in for
 * the publisher and answers its calls on the spot.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Core.Hosting;
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Time;
using static Crossword.Puzzle;

namespace Quillmere.Benchmarks;

/// <summary>
/// The recomputation of every achievement that runs on the main thread after each solve and on the home screen,
/// over eight years of daily and plus puzzles all completed: the walks over weeks, months and years dominate.
/// </summary>
[MemoryDiagnoser]
public class AchievementProgressBenchmarks
{
    /// <summary>
    /// Fixed, so that the history and the clock cover the same days whenever the benchmark is run.
    /// </summary>
    private static readonly DateTime Today = new(2025, 5, 15);
    private readonly AppRun _run = new("benchmark");
    private PlatformServices? _services;
    private IDisposable? _attachment;

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        using var entered = _run.Enter();
        _services = PlatformServices.CreateHeadless();
        // SpecifyKind marks noon as UTC without moving the hour, and with a UTC time zone the
        // local date is the same day as Today.
        _attachment = HostServices.Attach(_services, new Clock(new ManualTimeSource(DateTime.SpecifyKind(Today.AddHours(12), DateTimeKind.Utc), TimeZoneInfo.Utc)));
        var api = new OfflinePublisher();
        var stats = new StatsManager(api, () => "bench-user");
        stats.Start();
        var daily = new DailyPuzzleManager<PuzzleStatusData>(api, loadToday: false);
        var plus = new SecondPuzzleManager<SecondStatusData>(api, loadToday: false);
        // Both ends are included: 15 May 2017 to 15 May 2025 is 2,923 days, each completed in both
        // managers under the same month-first id.
        for (DateTime d = Today.AddYears(-8); d <= Today; d = d.AddDays(1))
        {
            string id = d.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);
            daily.dailyPuzzleStatus.statusData.SetPuzzleCompleted(id, true);
            plus.dailyPuzzleStatus.statusData.SetPuzzleCompleted(id, true);
        }

        // Forty days in a row ending on Today, with values of 300 to 339 for one type and 400 to
        // 439 for the other, so no two solves of a type are equal.
        for (int i = 0; i < 40; i++)
        {
            stats.RegisterSolve(Today.AddDays(-i), 300 + i, "qul", CrosswordPuzzleType.Daily);
            stats.RegisterSolve(Today.AddDays(-i), 400 + i, "plus", CrosswordPuzzleType.Second);
        }

        AchievementManager manager = AchievementManager.Instance;
        manager.Configure(new AchievementSources(stats, daily, plus), api);
        string definitions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "achievementdefinitions.json"));
        AchievementDefinitionsConfigLoader loader = AchievementDefinitionsConfigLoader.Instance;
        // Answers the loader's request with the fixture's text. It is set before Init, so a
        // request made from there already finds it.
        loader.Requester = (ok, _) => loader.WriteServerDataLocally(definitions, ok);
        manager.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run.Dispose();
        _services?.Dispose();
    }

    /// <summary>
    /// Entering the run and counting the claimable achievements are part of the measured time. The
    /// returned count gives BenchmarkDotNet a result to consume.
    /// </summary>
    [Benchmark]
    public int UpdateAllAchievementProgress()
    {
        using var entered = _run.Enter();
        AchievementManager.Instance.UpdateAllAchievementProgress();
        return AchievementManager.Instance.GetClaimableAchievementCount();
    }

    /// <summary>The publisher calls the managers can make; the benchmark makes none of them.</summary>
    private sealed class OfflinePublisher : IMWApiManager
    {
        /// <summary>
        /// Subscriptions are accepted and dropped, since nothing in this class raises the event.
        /// </summary>
        public event EventHandler<UserRecordFetchedEventArgs>? UserRecordFetched
        {
            add { }
            remove { }
        }

        /// <summary>
        /// The four fetches report failure synchronously, before they return, and this one passes
        /// the date as its message; UpdateUserData reports success. An absent optional callback is
        /// skipped.
        /// </summary>
        public void FetchPuzzleDataForDate(int puzzleType, DateTime date, Action<string> success, Action<string> failure) => failure(date.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture));

        public void FetchFeaturedSets(Action success, Action? failure) => failure?.Invoke();

        public void FetchBonusSetsOrder(Action? success, Action? failure) => failure?.Invoke();

        public void FetchUserRecord(Action success, Action? failure) => failure?.Invoke();

        public void UpdateUserData(Action? success, Action? failure) => success?.Invoke();
    }
}

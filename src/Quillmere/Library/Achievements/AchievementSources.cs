namespace Managers.AchievementSystem.Achievements;

/// <summary>Where the achievements read the player's progress: the statistics and the daily and plus completion records.</summary>
public sealed record AchievementSources(
    StatsManager Stats,
    DailyPuzzleManager<PuzzleStatusData>? Daily,
    DailyPuzzleManager<SecondStatusData>? Plus);

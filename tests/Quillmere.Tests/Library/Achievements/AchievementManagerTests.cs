using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;
using Quillmere.Tests.Support;
using static Quillmere.Tests.Library.Achievements.AchievementRig;

namespace Quillmere.Tests.Library.Achievements;

public sealed class AchievementManagerTests : IDisposable
{
    private static readonly DateTime Today = new(2024, 3, 15);
    private AchievementRig _rig = new(Today);

    public void Dispose() => _rig.Dispose();

    private void Solves(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _rig.SolveDaily(Today.AddDays(-i), 300);
        }
    }

    [Theory]
    [InlineData(4, 40, "4 of 10 Solved")]
    [InlineData(12, 100, "10 of 10 Solved")]
    [InlineData(0, 0, "0 of 10 Solved")]
    public void A_count_goal_gives_its_percentage_and_progress_text(int solves, int percent, string text)
    {
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 10, 20))));
        Solves(solves);

        Manager.UpdateAllAchievementProgress();

        UserAchievementBase solver = Achievement(AchievementType.Solver);
        Assert.Equal((percent, text), (solver.State.ProgressPercentage, solver.GetFormattedProgress()));
        Assert.Equal("Reach 10 for 20 coins", solver.GetFormattedDescription());
    }

    [Fact]
    public void Server_weekday_counts_no_player_reaches_leave_the_solve_count_as_it_was()
    {
        // Two such counts once summed to -2, and the achievement showed -2 solves.
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 10, 20))));
        Solves(4);

        _rig.Api.Raise(new ApiUserRecord { recordExists = true, statsData = "{\"solvesPerDayOfWeek\":[2147483647,2147483647,0,0,0,0,0]}" });
        Manager.UpdateAllAchievementProgress();

        UserAchievementBase solver = Achievement(AchievementType.Solver);
        Assert.Equal((4, 4, 40), (_rig.Stats.GetTotalSolves(), solver.State.ProgressValue, solver.State.ProgressPercentage));
    }

    [Theory]
    [InlineData(900, 100)]
    [InlineData(901, 0)]
    [InlineData(0, 0)]
    public void A_timed_goal_of_fifteen_minutes_is_met_by_the_fastest_daily_solve(int seconds, int percent)
    {
        _rig.Start(Definitions(Definition(AchievementType.TimedSolver, "Speed", Level(1, 15, 10))));
        if (seconds > 0)
        {
            _rig.SolveDaily(Today, seconds);
        }

        Manager.UpdateAllAchievementProgress();

        Assert.Equal(percent, Achievement(AchievementType.TimedSolver).State.ProgressPercentage);
        Assert.Equal("", Achievement(AchievementType.TimedSolver).GetFormattedProgress());
    }

    [Fact]
    public void The_monthly_text_names_the_best_month_in_the_culture()
    {
        _rig.Dispose();
        _rig = new AchievementRig(new DateTime(2023, 6, 10));
        _rig.Start(Definitions(Definition(AchievementType.MonthlySolver, "Monthly", Level(1, 20, 10)), Definition(AchievementType.YearlySolver, "Yearly", Level(1, 100, 10))));
        for (int day = 1; day <= 7; day++)
        {
            _rig.SolveDaily(new DateTime(2023, 3, day), 300);
        }

        Manager.UpdateAllAchievementProgress();

        Assert.Equal("7 of 20 Solved in March '23", Achievement(AchievementType.MonthlySolver).GetFormattedProgress());
        Assert.Equal("7 of 100 Solved in 2023", Achievement(AchievementType.YearlySolver).GetFormattedProgress());
    }

    [Fact]
    public void The_themed_text_names_the_earliest_most_solved_weekday()
    {
        _rig.Start(Definitions(Definition(AchievementType.ThemedSolver, "Themed", Level(1, 5, 10))));
        _rig.SolveDaily(new DateTime(2024, 3, 11), 100);
        _rig.SolveDaily(new DateTime(2024, 3, 15), 100);

        Manager.UpdateAllAchievementProgress();

        Assert.Equal("1 of 5 solved for 'TV Time'.", Achievement(AchievementType.ThemedSolver).GetFormattedProgress());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void The_factory_makes_nothing_for_an_unknown_kind(int kind)
    {
        _rig.Start(Definitions(Definition((AchievementType)kind, "Odd", Level(1, 1, 10))));
        var definition = new AchievementDefinition { AchievementType = (AchievementType)kind, Levels = [new()] };

        Assert.Null(UserAchievementFactory.CreateUserAchievement(definition, new AchievementSources(_rig.Stats, _rig.Daily, _rig.Plus)));
        Assert.Empty(Manager.GetAchievements(false));
    }

    [Fact]
    public void Claims_move_through_the_levels_only_when_the_coins_are_granted()
    {
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 1, 10), Level(2, 2, 25), Level(3, 3, 50))));
        Solves(3);
        Manager.UpdateAllAchievementProgress();
        UserAchievementBase solver = Achievement(AchievementType.Solver);
        var levels = new List<(int Current, int Awarded, int Percent, int Count)>();

        // A failed grant: the network message, nothing recorded, still claimable.
        Manager.ClaimLevelUp(AchievementType.Solver);
        Assert.Equal(10, _rig.Rewards.Grants[^1].Quantity);
        _rig.Rewards.Grants[^1].Failure();
        Assert.Equal((1, 0, 1), (solver.State.CurrentLevel, solver.State.LastLevelAwarded, solver.ClaimableLevelCompletion()));
        Assert.Equal(0, _rig.Api.Posts);
        Assert.StartsWith("message: : " + GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE, _rig.Rewards.Windows[^1], StringComparison.Ordinal);

        foreach (int coins in new[] { 10, 25, 50 })
        {
            Manager.ClaimLevelUp(AchievementType.Solver);
            Assert.Equal(coins, _rig.Rewards.Grants[^1].Quantity);
            _rig.Rewards.Grants[^1].Success();
            _rig.Rewards.CloseReward!();
            levels.Add((solver.State.CurrentLevel, solver.State.LastLevelAwarded, solver.State.ProgressPercentage, Manager.GetClaimableAchievementCount()));
        }

        Assert.Equal([(2, 1, 100, 1), (3, 2, 100, 1), (3, 3, 100, 0)], levels);
        Assert.True(solver.HasClaimedAllLevels());
        Assert.Equal(3, _rig.Api.Posts);
        Assert.Contains("reward: Solver Level 3 Completed / Enjoy your 50 coin reward!", _rig.Rewards.Windows);
        Assert.Contains("\"LastLevelAwarded\":3", File.ReadAllText(UserAchievementsDataManager.Filename()), StringComparison.Ordinal);

        // Every level claimed: the open list drops it, the completed list has it.
        Assert.Empty(Manager.GetAchievements(false));
        Assert.Equal("Completed through Level 3", Assert.Single(Manager.GetAchievements(true)).GetFormattedCompletedLevelText());
    }

    [Fact]
    public void Continuing_from_the_reward_reopens_the_open_list_and_refreshes()
    {
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 1, 10), Level(2, 5, 25))));
        Solves(1);
        Manager.UpdateAllAchievementProgress();
        int events = 0;
        Manager.OnAchievementProgressUpdated += () => events++;

        Manager.ClaimLevelUp(AchievementType.Solver);
        _rig.Rewards.Grants[^1].Success();
        _rig.Rewards.ContinueReward!();

        Assert.Equal(["close list", "reward: Solver Level 1 Completed / Enjoy your 10 coin reward!", "list: open"], _rig.Rewards.Windows);
        Assert.Equal((1, 0), (events, Manager.GetClaimableAchievementCount()));
        Assert.Equal("Completed through Level 1", Achievement(AchievementType.Solver).GetFormattedCompletedLevelText());
        Assert.Equal(20, Achievement(AchievementType.Solver).State.ProgressPercentage);
    }

    [Fact]
    public void A_solve_that_reaches_a_goal_raises_the_count_and_one_event()
    {
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 2, 10)), Definition(AchievementType.PlusSolver, "Plus", Level(1, 1, 10))));
        Solves(1);
        Manager.UpdateAllAchievementProgress();
        int events = 0;
        Manager.OnAchievementProgressUpdated += () => events++;

        _rig.SolveDaily(Today.AddDays(-5), 200);
        Manager.UpdateAllAchievementProgress();

        Assert.Equal((1, 1), (Manager.GetClaimableAchievementCount(), events));
    }

    [Fact]
    public void The_open_list_puts_claimable_achievements_first_then_by_falling_percentage()
    {
        _rig.Start(Definitions(
            Definition(AchievementType.Solver, "Solver", Level(1, 10, 10)),
            Definition(AchievementType.ThemedSolver, "Themed", Level(1, 4, 10)),
            Definition(AchievementType.PlusSolver, "Plus", Level(1, 1, 10)),
            Definition(AchievementType.WeeklySolver, "Weekly", Level(1, 7, 10)),
            Definition(AchievementType.BonusSolver, "Bonus", Level(1, 1, 10))));
        Solves(3);
        _rig.Stats.RegisterSolve(Today, 50, "03/15/2024", global::Crossword.Puzzle.CrosswordPuzzleType.Second);

        Manager.UpdateAllAchievementProgress();

        // Weekly 3 of 7, Solver 3 of 10, Themed 1 of 4.
        Assert.Equal(["Plus", "Weekly", "Solver", "Themed", "Bonus"], Manager.GetAchievements(false).Select(a => a.GetTitle()));
    }

    [Fact]
    public void The_introduction_opens_once_and_only_after_a_solve_with_a_claimable_level()
    {
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 1, 10)), Definition(AchievementType.DedicatedYearlySolver, "Years", Level(1, 0, 10))));

        // A goal of 0 is reached without a solve, but with no solve there is no introduction.
        Manager.UpdateAllAchievementProgress();
        Manager.PerformOneTimeIntroduction();
        Assert.Empty(_rig.Rewards.Windows);

        Solves(1);
        Manager.UpdateAllAchievementProgress();
        Manager.PerformOneTimeIntroduction();
        Manager.PerformOneTimeIntroduction();

        Assert.Equal(["message: " + AchievementManager.INTRODUCTION_TITLE + ": " + AchievementManager.INTRODUCTION_TEXT], _rig.Rewards.Windows);
        Assert.True(AchievementManager.NotifiedOfAchievements);
    }
}

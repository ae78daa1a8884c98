/*
 * Checks achievements from solve to claimed reward. Each test serves its own or the shipped
 * definitions through the rig, registers solves, and calls UpdateAllAchievementProgress, since the
 * checks on progress, texts and claimable counts read what that call computed. Claims go through
 * ClaimLevelUp, after which the test itself answers the recorded coin grant with success or
 * failure. Results are read from the achievement's state, the rig's recorded windows, its count of
 * posts and the saved file.
 */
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
    /// <summary>
    /// A Friday. Tests that count solves per week or per weekday depend on where this date falls.
    /// </summary>
    private static readonly DateTime Today = new(2024, 3, 15);
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with its own rig. The field is not
    /// readonly because one test swaps in a rig with another date.
    /// </summary>
    private AchievementRig _rig = new(Today);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Registers one 300 second daily solve per day, going back from today, so a count of up to
    /// seven puts at most one solve on each weekday.
    /// </summary>
    private void Solves(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _rig.SolveDaily(Today.AddDays(-i), 300);
        }
    }

    /// <summary>
    /// Twelve solves against a goal of ten show the cap: both the percentage and the count in the
    /// text stop at the goal.
    /// </summary>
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
        // The goal and the coins of the current level fill the two places in the rig's description
        // pattern, here 10 and 20.
        Assert.Equal("Reach 10 for 20 coins", solver.GetFormattedDescription());
    }

    [Fact]
    public void Server_weekday_counts_no_player_reaches_leave_the_solve_count_as_it_was()
    {
        // Two such counts once summed to -2, and the achievement showed -2 solves.
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 10, 20))));
        Solves(4);

        // Each of the two counts is the largest 32-bit integer, so adding them as integers wraps
        // to -2. The four local solves must survive the record, giving 4 of 10, or 40 percent.
        _rig.Api.Raise(new ApiUserRecord { recordExists = true, statsData = "{\"solvesPerDayOfWeek\":[2147483647,2147483647,0,0,0,0,0]}" });
        Manager.UpdateAllAchievementProgress();

        UserAchievementBase solver = Achievement(AchievementType.Solver);
        Assert.Equal((4, 4, 40), (_rig.Stats.GetTotalSolves(), solver.State.ProgressValue, solver.State.ProgressPercentage));
    }

    /// <summary>
    /// The goal is in minutes and the solve in seconds: 15 minutes is 900 seconds, which still
    /// counts, while 901 does not. The 0 row registers no solve at all and must not pass as a very
    /// fast time.
    /// </summary>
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
        // A timed goal has no count to show, so its progress text is empty whether or not it is
        // met.
        Assert.Equal("", Achievement(AchievementType.TimedSolver).GetFormattedProgress());
    }

    [Fact]
    public void The_monthly_text_names_the_best_month_in_the_culture()
    {
        // The old rig goes first, because its Dispose puts the saved culture back; disposing it
        // after building the new one would undo the culture that the new rig has just set. The
        // class's own Dispose then handles the replacement.
        _rig.Dispose();
        _rig = new AchievementRig(new DateTime(2023, 6, 10));
        _rig.Start(Definitions(Definition(AchievementType.MonthlySolver, "Monthly", Level(1, 20, 10)), Definition(AchievementType.YearlySolver, "Yearly", Level(1, 100, 10))));
        // All seven solves fall in March while the clock stands in June, so the text has to name
        // the best month, not the current one.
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
        // The two solves are on a Monday and a Friday, so two weekdays tie at one each and the
        // text has to settle on a single theme.
        _rig.Start(Definitions(Definition(AchievementType.ThemedSolver, "Themed", Level(1, 5, 10))));
        _rig.SolveDaily(new DateTime(2024, 3, 11), 100);
        _rig.SolveDaily(new DateTime(2024, 3, 15), 100);

        Manager.UpdateAllAchievementProgress();

        Assert.Equal("1 of 5 solved for 'TV Time'.", Achievement(AchievementType.ThemedSolver).GetFormattedProgress());
    }

    /// <summary>
    /// Both values lie just outside the known kinds. The manager must skip such a definition
    /// without failing, so a served list with an unknown kind still loads.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void The_factory_makes_nothing_for_an_unknown_kind(int kind)
    {
        _rig.Start(Definitions(Definition((AchievementType)kind, "Odd", Level(1, 1, 10))));
        // The definition has a level, so the null result comes from the kind and not from an empty
        // list of levels.
        var definition = new AchievementDefinition { AchievementType = (AchievementType)kind, Levels = [new()] };

        Assert.Null(UserAchievementFactory.CreateUserAchievement(definition, new AchievementSources(_rig.Stats, _rig.Daily, _rig.Plus)));
        Assert.Empty(Manager.GetAchievements(false));
    }

    [Fact]
    public void Claims_move_through_the_levels_only_when_the_coins_are_granted()
    {
        // With goals of 1, 2 and 3, three solves meet all the levels at once, so the claims can
        // follow one another without further solves.
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 1, 10), Level(2, 2, 25), Level(3, 3, 50))));
        Solves(3);
        Manager.UpdateAllAchievementProgress();
        UserAchievementBase solver = Achievement(AchievementType.Solver);
        var levels = new List<(int Current, int Awarded, int Percent, int Count)>();

        // A failed grant: the network message, nothing recorded, still claimable.
        Manager.ClaimLevelUp(AchievementType.Solver);
        Assert.Equal(10, _rig.Rewards.Grants[^1].Quantity);
        // The state is the same after the failure as before the claim: level 1 current, nothing
        // awarded, level 1 still claimable. Nothing was posted either.
        _rig.Rewards.Grants[^1].Failure();
        Assert.Equal((1, 0, 1), (solver.State.CurrentLevel, solver.State.LastLevelAwarded, solver.ClaimableLevelCompletion()));
        Assert.Equal(0, _rig.Api.Posts);
        Assert.StartsWith("message: : " + GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE, _rig.Rewards.Windows[^1], StringComparison.Ordinal);

        foreach (int coins in new[] { 10, 25, 50 })
        {
            Manager.ClaimLevelUp(AchievementType.Solver);
            Assert.Equal(coins, _rig.Rewards.Grants[^1].Quantity);
            _rig.Rewards.Grants[^1].Success();
            // This handler is set only when a reward window is opened, so calling it also relies
            // on the claim having opened one.
            _rig.Rewards.CloseReward!();
            levels.Add((solver.State.CurrentLevel, solver.State.LastLevelAwarded, solver.State.ProgressPercentage, Manager.GetClaimableAchievementCount()));
        }

        // After the first claim level 2 is current, and three solves already exceed its goal of 2,
        // so it shows 100 percent and one claimable. After the third there is no level 4 to move
        // to: the current level stays 3, level 3 is awarded and nothing is left to claim.
        Assert.Equal([(2, 1, 100, 1), (3, 2, 100, 1), (3, 3, 100, 0)], levels);
        Assert.True(solver.HasClaimedAllLevels());
        // One post per granted claim; the failed one added none.
        Assert.Equal(3, _rig.Api.Posts);
        Assert.Contains("reward: Solver Level 3 Completed / Enjoy your 50 coin reward!", _rig.Rewards.Windows);
        // The awarded level must also reach the local file, not just the state in memory.
        Assert.Contains("\"LastLevelAwarded\":3", File.ReadAllText(UserAchievementsDataManager.Filename()), StringComparison.Ordinal);

        // Every level claimed: the open list drops it, the completed list has it.
        Assert.Empty(Manager.GetAchievements(false));
        Assert.Equal("Completed through Level 3", Assert.Single(Manager.GetAchievements(true)).GetFormattedCompletedLevelText());
    }

    [Fact]
    public void Continuing_from_the_reward_reopens_the_open_list_and_refreshes()
    {
        // One solve meets level 1, and after the claim the same solve counts towards level 2 as 1
        // of 5, which is the 20 percent checked at the end.
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver", Level(1, 1, 10), Level(2, 5, 25))));
        Solves(1);
        Manager.UpdateAllAchievementProgress();
        int events = 0;
        // Subscribing after the first update keeps that update's own event out of the count.
        Manager.OnAchievementProgressUpdated += () => events++;

        Manager.ClaimLevelUp(AchievementType.Solver);
        _rig.Rewards.Grants[^1].Success();
        // Continue is the path that brings the list back, where the close handler used in other
        // tests stands for leaving the reward window.
        _rig.Rewards.ContinueReward!();

        Assert.Equal(["close list", "reward: Solver Level 1 Completed / Enjoy your 10 coin reward!", "list: open"], _rig.Rewards.Windows);
        Assert.Equal((1, 0), (events, Manager.GetClaimableAchievementCount()));
        Assert.Equal("Completed through Level 1", Achievement(AchievementType.Solver).GetFormattedCompletedLevelText());
        Assert.Equal(20, Achievement(AchievementType.Solver).State.ProgressPercentage);
    }

    [Fact]
    public void A_solve_that_reaches_a_goal_raises_the_count_and_one_event()
    {
        // The first solve meets neither goal: Solver needs two, and Plus needs a plus puzzle. The
        // second daily solve completes Solver alone, hence one claimable achievement and one
        // event.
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
        // The definitions are served in a different order from the one expected below, so the
        // result has to come from sorting.
        _rig.Start(Definitions(
            Definition(AchievementType.Solver, "Solver", Level(1, 10, 10)),
            Definition(AchievementType.ThemedSolver, "Themed", Level(1, 4, 10)),
            Definition(AchievementType.PlusSolver, "Plus", Level(1, 1, 10)),
            Definition(AchievementType.WeeklySolver, "Weekly", Level(1, 7, 10)),
            Definition(AchievementType.BonusSolver, "Bonus", Level(1, 1, 10))));
        Solves(3);
        // This solve is of the second puzzle type, so it completes Plus without raising the daily
        // count, which stays at 3 of 10.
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
        // The call made without a solve shows nothing and does not use up the single introduction,
        // which still opens after the solve below.
        Assert.Empty(_rig.Rewards.Windows);

        Solves(1);
        Manager.UpdateAllAchievementProgress();
        Manager.PerformOneTimeIntroduction();
        // The repeated call must add no second message; the list compared next holds exactly one.
        Manager.PerformOneTimeIntroduction();

        Assert.Equal(["message: " + AchievementManager.INTRODUCTION_TITLE + ": " + AchievementManager.INTRODUCTION_TEXT], _rig.Rewards.Windows);
        Assert.True(AchievementManager.NotifiedOfAchievements);
    }
    [Theory]
    [InlineData("claimed here")]
    [InlineData("claimed on another device")]
    public void No_first_achievement_window_once_a_level_has_been_claimed(string how)
    {
        // Four kinds completed by a first solve, a fifth still claimable: the player claims four on the profile
        // before the bonus tab's start asks for the introduction.
        AchievementType[] kinds = [AchievementType.Solver, AchievementType.ThemedSolver, AchievementType.WeeklySolver, AchievementType.MonthlySolver, AchievementType.YearlySolver];
        // Level 2 needs 50 solves, so a claimed kind has nothing more to claim after one solve,
        // while the unclaimed kinds stay claimable at level 1.
        _rig.Start(Definitions([.. kinds.Select(k => Definition(k, k.ToString(), Level(1, 1, 10), Level(2, 50, 20)))]));
        Solves(1);
        Manager.UpdateAllAchievementProgress();
        if (how == "claimed here")
        {
            // The range leaves out the last kind, YearlySolver, so one claimable level remains.
            foreach (AchievementType kind in kinds[..4])
            {
                Manager.ClaimLevelUp(kind);
                _rig.Rewards.Grants[^1].Success();
                _rig.Rewards.CloseReward!();
            }
        }
        else
        {
            // The server record says that Solver's first level was already awarded, so the claim
            // is known here without any grant or window on this device.
            _rig.Api.Raise(new ApiUserRecord
            {
                recordExists = true,
                userAchievementsData = StateJson(new AchievementStateBase(AchievementType.Solver) { CurrentLevel = 2, LastLevelAwarded = 1 }),
            });
        }

        // Windows opened by the claims themselves are removed, so the empty list below speaks just
        // for the introduction.
        _rig.Rewards.Windows.Clear();
        Manager.UpdateAllAchievementProgress();
        Manager.PerformOneTimeIntroduction();

        // Without something claimable the introduction would stay closed anyway, so this makes
        // sure that the earlier claim is what holds it back.
        Assert.True(Manager.GetClaimableAchievementCount() > 0);
        Assert.Empty(_rig.Rewards.Windows);
        // The player counts as notified although no window was shown, so the introduction is
        // settled and not merely postponed.
        Assert.True(AchievementManager.NotifiedOfAchievements);
    }

    [Fact]
    public void The_themed_measure_is_the_most_solved_weekday_and_its_text_says_so()
    {
        _rig.Start(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "achievementdefinitions.json")));

        // One Sunday solve is one puzzle of one weekday's theme: level 1 is met, and the texts promise no more.
        _rig.SolveDaily(new DateTime(2024, 3, 10), 300);
        Manager.UpdateAllAchievementProgress();
        UserAchievementBase themed = Achievement(AchievementType.ThemedSolver);
        Assert.Equal((1, 100), (themed.State.ProgressValue, themed.State.ProgressPercentage));
        Assert.Equal("Solve 1 puzzle of one weekday theme to earn 25 coins.", themed.GetFormattedDescription());
        Assert.Equal("Solve many puzzles of one weekday theme.", themed.GetUnformattedDescription());

        // Level 2 asks for five of one theme: four more Sundays reach it, a solve on each other weekday does not.
        Manager.ClaimLevelUp(AchievementType.ThemedSolver);
        _rig.Rewards.Grants[^1].Success();
        // 4 to 9 March 2024 run from Monday to Saturday. With the Sunday already solved, every
        // weekday has one solve, so the best theme is still 1 of 5, or 20 percent, despite seven
        // solves in all.
        for (int day = 4; day <= 9; day++)
        {
            _rig.SolveDaily(new DateTime(2024, 3, day), 300);
        }

        Manager.UpdateAllAchievementProgress();
        Assert.Equal((1, 20), (themed.State.ProgressValue, themed.State.ProgressPercentage));
        // These three dates are Sundays, as is 3 March below. Together with 10 March they make
        // five solves of one theme.
        foreach (int day in new[] { 11, 18, 25 })
        {
            _rig.SolveDaily(new DateTime(2024, 2, day), 300);
        }

        _rig.SolveDaily(new DateTime(2024, 3, 3), 300);

        Manager.UpdateAllAchievementProgress();
        Assert.Equal((5, 100), (themed.State.ProgressValue, themed.State.ProgressPercentage));
        Assert.Equal("5 of 5 solved for '" + DailyPuzzleUtil.TitleForDayOfWeek((int)DayOfWeek.Sunday) + "'.", themed.GetFormattedProgress());
    }
    /// <summary>Every shipped kind's description at a level whose goal is one, where it has one, and at a larger goal.</summary>
    [Theory]
    [InlineData(AchievementType.Solver, 1, "Solve 1 daily puzzle to earn 10 coins.")]
    [InlineData(AchievementType.Solver, 2, "Solve 10 daily puzzles to earn 25 coins.")]
    [InlineData(AchievementType.ThemedSolver, 1, "Solve 1 puzzle of one weekday theme to earn 25 coins.")]
    [InlineData(AchievementType.ThemedSolver, 2, "Solve 5 puzzles of one weekday theme to earn 50 coins.")]
    [InlineData(AchievementType.TimedSolver, 1, "Solve a daily puzzle in under 15 minutes to earn 10 coins.")]
    [InlineData(AchievementType.WeeklySolver, 1, "Solve 3 daily puzzles in one week to earn 10 coins.")]
    [InlineData(AchievementType.MonthlySolver, 1, "Solve 10 daily puzzles in one month to earn 25 coins.")]
    [InlineData(AchievementType.YearlySolver, 1, "Solve 100 daily puzzles in one year to earn 100 coins.")]
    [InlineData(AchievementType.DedicatedWeeklySolver, 1, "Complete 1 full week of daily puzzles to earn 25 coins.")]
    [InlineData(AchievementType.DedicatedWeeklySolver, 2, "Complete 4 full weeks of daily puzzles to earn 50 coins.")]
    [InlineData(AchievementType.DedicatedMonthlySolver, 1, "Complete 1 full month of daily puzzles to earn 50 coins.")]
    [InlineData(AchievementType.DedicatedMonthlySolver, 2, "Complete 3 full months of daily puzzles to earn 100 coins.")]
    [InlineData(AchievementType.DedicatedYearlySolver, 1, "Complete 1 full year of daily puzzles to earn 500 coins.")]
    [InlineData(AchievementType.DedicatedYearlySolver, 2, "Complete 2 full years of daily puzzles to earn 750 coins.")]
    [InlineData(AchievementType.BonusSolver, 1, "Solve 1 bonus puzzle to earn 10 coins.")]
    [InlineData(AchievementType.BonusSolver, 2, "Solve 10 bonus puzzles to earn 25 coins.")]
    [InlineData(AchievementType.PlusSolver, 1, "Solve 1 plus puzzle to earn 10 coins.")]
    [InlineData(AchievementType.PlusSolver, 2, "Solve 10 plus puzzles to earn 25 coins.")]
    [InlineData(AchievementType.TimedPlusSolver, 1, "Solve a plus puzzle in under 20 minutes to earn 10 coins.")]
    [InlineData(AchievementType.WeeklyPlusSolver, 1, "Solve 3 plus puzzles in one week to earn 10 coins.")]
    [InlineData(AchievementType.MonthlyPlusSolver, 1, "Solve 10 plus puzzles in one month to earn 25 coins.")]
    [InlineData(AchievementType.YearlyPlusSolver, 1, "Solve 100 plus puzzles in one year to earn 100 coins.")]
    public void The_shipped_descriptions_agree_with_their_counts(AchievementType kind, int level, string expected)
    {
        _rig.Start(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "achievementdefinitions.json")));
        UserAchievementBase achievement = Achievement(kind);
        // The level is set by hand so that its description can be read without solving and
        // claiming up to it.
        achievement.State.CurrentLevel = level;

        Assert.Equal(expected, achievement.GetFormattedDescription());
    }

    /// <summary>
    /// The part before the bar is used for a count of one and the part after it for other counts,
    /// zero included. Either part may be empty, as in the last row, where a count of one adds
    /// nothing. Items without a bar go through normal formatting, so N0 gives 1,500 and the second
    /// argument prints as 7.
    /// </summary>
    [Theory]
    [InlineData("{0} {0:puzzle|puzzles}", 0, "0 puzzles")]
    [InlineData("{0} {0:puzzle|puzzles}", 1, "1 puzzle")]
    [InlineData("{0} {0:puzzle|puzzles}", 2, "2 puzzles")]
    [InlineData("{0:N0} {0:coin|coins} for {1}", 1500, "1,500 coins for 7")]
    [InlineData("in {0:|a }week", 1, "in week")]
    public void A_counted_word_follows_its_count_and_other_items_format_as_usual(string pattern, int count, string expected) =>
        Assert.Equal(expected, string.Format(new CountedWordFormat(System.Globalization.CultureInfo.GetCultureInfo("en-US")), pattern, count, 7));
}

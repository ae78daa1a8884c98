/*
 * Checks how achievement progress is loaded, merged with a fetched user record and kept when
 * definitions arrive. Most tests call `_rig.Start` with definitions, then raise an `ApiUserRecord`
 * through the rig's fake API or call `Manager`, and read the outcome from the
 * `UserAchievementsDataManager` singleton. A state file has to be written before `Start`, since
 * loading is what turns it into states. `Row` flattens a state into a tuple, so one assertion
 * covers kind, percentage, measure, level and claimed level together.
 */
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;
using static Quillmere.Tests.Library.Achievements.AchievementRig;

namespace Quillmere.Tests.Library.Achievements;

public sealed class AchievementStateTests : IDisposable
{
    /// <summary>
    /// The order matters: the expected kind lists follow it, and Solver must come first because a
    /// later test reads it at index 0. Solver's three levels also set the bound that the absurd
    /// states break, so levels 1 to 3 are valid for it.
    /// </summary>
    private static readonly string ThreeKinds = Definitions(
        Definition(AchievementType.Solver, "Solver", Level(1, 1, 10), Level(2, 10, 25), Level(3, 50, 50)),
        Definition(AchievementType.ThemedSolver, "Themed", Level(1, 1, 25)),
        Definition(AchievementType.TimedSolver, "Speed", Level(1, 15, 10)));

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row of a theory starts
    /// with its own rig and its own fixed clock.
    /// </summary>
    private readonly AchievementRig _rig = new(new DateTime(2024, 3, 15));

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looks the singleton up on each use, so a test sees the instance that is current after
    /// `Start` and not one captured earlier.
    /// </summary>
    private static UserAchievementsDataManager Data => UserAchievementsDataManager.Instance;

    private static (AchievementType, int, int, int, int) Row(AchievementStateBase s) => (s.AchievementType, s.ProgressPercentage, s.ProgressValue, s.CurrentLevel, s.LastLevelAwarded);

    /// <summary>
    /// Stored states keep their file order and defined kinds missing from the file are appended in
    /// definition order. With TimedSolver and Solver stored, ThemedSolver comes third. YearlySolver
    /// has no definition here, yet stays in front because it was stored.
    /// </summary>
    public static TheoryData<string?, AchievementType[]> Files => new()
    {
        // the state file before loading, the kinds after it in order
        { null, [AchievementType.Solver, AchievementType.ThemedSolver, AchievementType.TimedSolver] },
        { "broken{", [AchievementType.Solver, AchievementType.ThemedSolver, AchievementType.TimedSolver] },
        { StateJson(new AchievementStateBase(AchievementType.TimedSolver), new AchievementStateBase(AchievementType.Solver)), [AchievementType.TimedSolver, AchievementType.Solver, AchievementType.ThemedSolver] },
        { StateJson(new AchievementStateBase(AchievementType.YearlySolver)), [AchievementType.YearlySolver, AchievementType.Solver, AchievementType.ThemedSolver, AchievementType.TimedSolver] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Loading_gives_every_defined_kind_a_state_and_keeps_undefined_ones(string? file, AchievementType[] kinds)
    {
        // Null stands for a device with no state file, which is a different case from a file that
        // cannot be read.
        if (file is not null)
        {
            File.WriteAllText(_rig.Host.PathOf(UserAchievementsDataManager.FILE_NAME), file);
        }

        _rig.Start(ThreeKinds);

        Assert.Equal(kinds, Data.Data!.AchievementStates.Select(s => s.AchievementType));
        // The filter looks at `file`, not at the state. With a file present the sequence is empty
        // and the check passes, so fresh values (level 1, nothing awarded) are asserted just for
        // the row without a file.
        Assert.All(Data.Data.AchievementStates.Where(s => file is null), s => Assert.Equal((s.AchievementType, 0, 0, 1, 0), Row(s)));
        // The kind is written to the JSON as its number, not its name, so renumbering the enum
        // would change what stored data means.
        Assert.Contains("\"AchievementType\":" + (int)kinds[0], Data.GetJsonData(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The level is compared first and the percentage decides between equal levels. Level 2 at 10 %
    /// therefore beats level 1 at 90 %, and a full tie keeps the local state.
    /// </summary>
    public static TheoryData<(int Level, int Percent), (int Level, int Percent), bool> Merges => new()
    {
        // local, remote, whether the remote progress is taken
        { (1, 40), (2, 0), true },
        { (1, 40), (1, 60), true },
        { (1, 40), (1, 40), false },
        { (2, 10), (1, 90), false },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_fetched_state_further_along_replaces_the_local_progress(ValueTuple<int, int> local, ValueTuple<int, int> remote, bool taken)
    {
        _rig.Start(ThreeKinds);
        // `mine` is the live state object, read again after the merge. The test passes only if the
        // merge writes into this object and does not swap in another one.
        AchievementStateBase mine = Data.GetStateForAchievementType(AchievementType.Solver)!;
        (mine.CurrentLevel, mine.ProgressPercentage, mine.ProgressValue) = (local.Item1, local.Item2, 4);
        // The measures 7 and 4 show which side won even where the percentages agree. For remote
        // (2, 0) the expected row is 0 %, measure 7, level 2, claimed level 1, so the four values
        // travel together.
        var theirs = new AchievementStateBase(AchievementType.Solver) { CurrentLevel = remote.Item1, ProgressPercentage = remote.Item2, ProgressValue = 7, LastLevelAwarded = remote.Item1 - 1 };

        _rig.Api.Raise(new ApiUserRecord { recordExists = true, userAchievementsData = StateJson(theirs) });

        Assert.Equal(taken ? (AchievementType.Solver, remote.Item2, 7, remote.Item1, remote.Item1 - 1) : (AchievementType.Solver, local.Item2, 4, local.Item1, 0), Row(mine));
    }

    [Fact]
    public void A_fetched_kind_unknown_here_is_appended_and_a_missing_record_changes_nothing()
    {
        _rig.Start(ThreeKinds);
        string remote = StateJson(new AchievementStateBase(AchievementType.PlusSolver) { ProgressPercentage = 50 });

        // The payload is valid here, so it is `recordExists` being false that keeps PlusSolver
        // out.
        _rig.Api.Raise(new ApiUserRecord { recordExists = false, userAchievementsData = remote });
        Assert.Null(Data.Data!.FindStateByAchievementType(AchievementType.PlusSolver));

        // Unreadable data must not stop later records from merging, which is why the valid one
        // follows it at once.
        _rig.Api.Raise(new ApiUserRecord { recordExists = true, userAchievementsData = "not json" });
        _rig.Api.Raise(new ApiUserRecord { recordExists = true, userAchievementsData = remote });
        Assert.Equal(50, Data.Data.FindStateByAchievementType(AchievementType.PlusSolver)!.ProgressPercentage);
    }

    /// <summary>
    /// Each row breaks one rule. Solver levels run from 1 to 3, a claimed level of 3 is ahead of
    /// current level 2, and percentages must lie within 0 to 100. PlusSolver has no definition
    /// here, so no top level is known for it, but a negative level is still refused.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> AbsurdStates => new()
    {
        // the server's state (kind, percentage, measure, level, claimed level), what the warning names
        { (int)AchievementType.Solver, 50, 5, 999, 0, "Solver level 999" },
        { (int)AchievementType.Solver, 50, 5, -1, 0, "Solver level -1" },
        { (int)AchievementType.Solver, 50, 5, 0, 0, "Solver level 0" },
        { (int)AchievementType.Solver, 100, 5, 3, 999, "Solver claimed level 999" },
        { (int)AchievementType.Solver, 10, 5, 2, 3, "Solver claimed level 3" },
        { (int)AchievementType.Solver, 10, 5, 2, -1, "Solver claimed level -1" },
        { (int)AchievementType.Solver, 150, 5, 2, 1, "Solver progress 150 %" },
        { (int)AchievementType.Solver, -1, 5, 2, 1, "Solver progress -1 %" },
        { (int)AchievementType.Solver, 50, -2, 2, 1, "Solver measure -2" },
        { 99, 50, 5, 2, 1, "unknown kind 99" },
        { (int)AchievementType.Unknown, 50, 5, 1, 0, "unknown kind 0" },
        { (int)AchievementType.PlusSolver, 50, 5, -1, 0, "PlusSolver level -1" },
    };

    [Theory]
    [MemberData(nameof(AbsurdStates))]
    public void An_absurd_fetched_state_is_dropped_with_a_warning_and_the_sound_one_beside_it_merges(int kind, int percent, int measure, int level, int claimed, string warned)
    {
        _rig.Start(ThreeKinds);
        var absurd = new AchievementStateBase((AchievementType)kind) { ProgressPercentage = percent, ProgressValue = measure, CurrentLevel = level, LastLevelAwarded = claimed };
        // Placed after the absurd state in the record, so it merges only if dropping the first one
        // does not end the loop.
        var sound = new AchievementStateBase(AchievementType.ThemedSolver) { ProgressPercentage = 60, ProgressValue = 3 };

        _rig.Api.Raise(new ApiUserRecord { recordExists = true, userAchievementsData = StateJson(absurd, sound) });

        // Comparing the whole list also proves that kind 99, Unknown and PlusSolver were not
        // appended as new states.
        Assert.Equal(
            [(AchievementType.Solver, 0, 0, 1, 0), (AchievementType.ThemedSolver, 60, 3, 1, 0), (AchievementType.TimedSolver, 0, 0, 1, 0)],
            Data.Data!.AchievementStates.Select(Row));
        Assert.Single(_rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warned, StringComparison.Ordinal));
    }

    [Fact]
    public void Fetched_states_on_defined_levels_merge_without_a_warning()
    {
        _rig.Start(ThreeKinds);
        // The upper edge of the valid range: the top level at 100 % with that same level already
        // claimed.
        var claimedAll = new AchievementStateBase(AchievementType.Solver) { ProgressPercentage = 100, ProgressValue = 80, CurrentLevel = 3, LastLevelAwarded = 3 };
        // Level 4 passes although Solver stops at 3, because this kind has no definition to
        // measure it against.
        var elsewhere = new AchievementStateBase(AchievementType.YearlySolver) { ProgressPercentage = 20, ProgressValue = 1, CurrentLevel = 4, LastLevelAwarded = 3 };

        _rig.Api.Raise(new ApiUserRecord { recordExists = true, userAchievementsData = StateJson(claimedAll, elsewhere) });

        Assert.Equal((AchievementType.Solver, 100, 80, 3, 3), Row(Data.Data!.AchievementStates[0]));
        Assert.Equal((AchievementType.YearlySolver, 20, 1, 4, 3), Row(Data.Data.AchievementStates[^1]));
        Assert.DoesNotContain(_rig.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Level_lookups_walk_the_levels_in_order()
    {
        var definition = new AchievementDefinition { Levels = [new() { Level = 1 }, new() { Level = 2 }, new() { Level = 3 }] };

        // A level past the end falls back to the last one, so asking for 4 gives level 3.
        // `FindNextLevelDefinition` differs: after the last level it returns null.
        Assert.Equal((3, 3, 2), (definition.GetLevelDefinitionForLevel(4).Level, definition.MaxLevel(), definition.GetLevelDefinitionForLevel(2).Level));
        Assert.Null(definition.FindNextLevelDefinition(3));
        Assert.Equal(2, definition.FindNextLevelDefinition(1)!.Level);
        // With no levels the maximum is -1, which cannot be mistaken for a real level.
        Assert.Equal(-1, new AchievementDefinition().MaxLevel());
    }

    [Fact]
    public void A_definition_without_levels_makes_no_achievement_and_the_others_stand()
    {
        // Solver is given no levels. It must be skipped with a log line while PlusSolver beside it
        // still becomes an achievement.
        _rig.Start(Definitions(Definition(AchievementType.Solver, "Solver"), Definition(AchievementType.PlusSolver, "Plus", Level(1, 1, 10))));

        Manager.UpdateAllAchievementProgress();

        Assert.Null(Manager.GetAchievementByType(AchievementType.Solver));
        Assert.NotNull(Manager.GetAchievementByType(AchievementType.PlusSolver));
        Assert.Contains(_rig.Host.Log.Entries, e => e.Message.Contains("without levels", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_definitions_there_are_no_achievements_and_no_data_to_send()
    {
        _rig.StartWithoutDefinitions();

        Manager.UpdateAllAchievementProgress();

        Assert.Empty(Manager.GetAchievements(false));
        Assert.Empty(Manager.GetAchievements(true));
        Assert.Equal(0, Manager.GetClaimableAchievementCount());
        // An empty string means there is nothing to send. Sending empty states instead could
        // replace real progress held by the service.
        Assert.Equal("", Data.GetJsonData());
        Assert.False(File.Exists(UserAchievementsDataManager.Filename()));

        // A new identity without definitions still has nothing to send over the service's copy.
        Manager.ResetAllData();
        Assert.Equal("", Data.GetJsonData());
    }

    [Fact]
    public void Definitions_fetched_again_add_new_kinds_and_keep_the_progress_in_memory()
    {
        _rig.Start(ThreeKinds);
        // Changed in memory and not saved by the test, so reloading the states from the file when
        // definitions arrive again would lose the 70.
        Data.GetStateForAchievementType(AchievementType.Solver)!.ProgressPercentage = 70;

        Manager.HandleOnAchievementDefLoaded();

        Assert.Equal(70, Data.GetStateForAchievementType(AchievementType.Solver)!.ProgressPercentage);
        // Still three, so handling the same definitions twice does not duplicate achievements.
        Assert.Equal(3, Manager.GetAchievements(false).Count);
    }
}

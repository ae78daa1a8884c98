/*
 * Checks that claimable achievements show up as counts on the navigation bar's badges. The
 * constructor wires a stats manager and three single-level achievement definitions into the global
 * managers, then builds a bar. Tests register solves and update the achievement progress, which
 * changes the counts per category that the badges display. The order of setup matters: the
 * achievements are configured and loaded before the notifications start, and the bar is built
 * last.
 */
using Components;
using Components.Misc;
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;
using static Managers.NotificationManager;
using static Quillmere.Tests.Library.Achievements.AchievementRig;

namespace Quillmere.Tests.App;

public sealed class BadgeCountTests : IDisposable
{
    private readonly WindowsRig _rig = new();
    private readonly FakeApi _api = new();
    private readonly StatsManager _stats;
    private readonly NavigationBarControl _bar;

    public BadgeCountTests()
    {
        _stats = new StatsManager(_api, () => "user-1");
        _stats.Start();
        AchievementManager.Instance.Configure(new AchievementSources(_stats, null, null), _api, new Quillmere.Tests.Library.Achievements.RecordingRewards());
        AchievementDefinitionsConfigLoader loader = AchievementDefinitionsConfigLoader.Instance;
        string text = Definitions(
            Definition(AchievementType.Solver, "Solver", Level(1, 1, 10)),
            Definition(AchievementType.PlusSolver, "Plus", Level(1, 1, 10)),
            Definition(AchievementType.BonusSolver, "Bonus", Level(1, 1, 10)));
        // Replaces the server request with one that writes the definitions above locally. It has
        // to be set before Init so that these are what gets loaded.
        loader.Requester = (ok, _) => loader.WriteServerDataLocally(text, ok);
        AchievementManager.Instance.Init();
        NotificationManager.Instance.Init();
        var holder = _rig.Screen.SceneObject.CreateChild("Bar").AddComponent(new Widget { Size = new System.Numerics.Vector2(1080, NavigationBarControl.BAR_THICKNESS) });
        _bar = NavigationBarControl.Build(holder, vertical: false);
        _rig.Headless.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Solves one daily and one second puzzle, which makes the Solver and Plus achievements
    /// claimable and leaves Bonus untouched. The counts move only with the progress update at the
    /// end, not with the registering of the solves.
    /// </summary>
    private void SolveDailyAndPlus()
    {
        _stats.RegisterSolve(Core.Hosting.HostServices.Now.Date, 100, "qul", CrosswordPuzzleType.Daily);
        _stats.RegisterSolve(Core.Hosting.HostServices.Now.Date, 100, "plus", CrosswordPuzzleType.Second);
        AchievementManager.Instance.UpdateAllAchievementProgress();
    }

    /// <summary>
    /// A hidden indicator reads as empty text, so a stale number in an inactive label does not
    /// count as shown.
    /// </summary>
    private static string Shown(NotificationDisplay badge) =>
        badge.NotificationIndicator!.ActiveInHierarchy ? badge.NotificationCountLabel!.Text : "";

    [Fact]
    public void Two_claimable_achievements_badge_the_profile_tab_only()
    {
        SolveDailyAndPlus();

        // The profile tab is the fourth of five, hence index 3 in the checks below.
        Assert.Equal(["", "", "", "2", ""], _bar.Badges.Select(Shown));

        // Marking and disabling tabs recolours their icons and captions, never the badge's count.
        _bar.CurrentScene = GameController.PROFILE_SCENE;
        NavigationBarControl.SetTabEnabled(_bar.ProfileBtn, false);
        Assert.Equal(Quillmere.Engine.UI.Look.Theme.Palette.OnAccent, _bar.Badges[3].NotificationCountLabel!.Color);
        // Counts follow the order of the enum's values; the same two achievements are counted in
        // three categories, which must not add up to more than 2 on the tab.
        Assert.Equal(
            [0, 2, 0, 0, 0, 2, 2],
            Enum.GetValues<NotificationCategory>().Select(c => NotificationManager.Instance.GetNotificationCountForCategory(c)));
    }

    [Fact]
    public void A_badge_made_after_the_count_shows_it_at_once_and_a_destroyed_one_stops_listening()
    {
        SolveDailyAndPlus();
        NotificationDisplay late = NotificationDisplay.Build(_rig.Screen.SceneObject, "Late", new(0.5f, 0.5f), default);
        late.Init(NotificationCategory.ACHIEVEMENTS);
        // Read without a step or another progress update, so Init itself must fetch the current
        // count.
        Assert.Equal("2", Shown(late));

        late.SceneObject.Destroy();
        // The step lets the destruction take effect before the count changes.
        _rig.Headless.Step();
        // Marks the only Solver level as already awarded, so the next update leaves just Plus to
        // claim and the count falls from 2 to 1.
        AchievementManager.Instance.GetAchievementByType(AchievementType.Solver)!.State.LastLevelAwarded = 1;
        AchievementManager.Instance.UpdateAllAchievementProgress();

        // The label is read directly, since the question is whether its text changed and not
        // whether it is visible. It keeps the old 2 while the live badge moves to 1.
        Assert.Equal("2", late.NotificationCountLabel!.Text);
        Assert.Equal("1", Shown(_bar.Badges[3]));
    }
}

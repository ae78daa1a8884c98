using System.Globalization;
using Components;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Screens;

/// <summary>The home screen over the real shell and publisher service: today's card, the balance, the streak, the pending puzzle and the tab bar.</summary>
public sealed class HomeScreenTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Fact]
    public void Home_shows_todays_daily_and_plus_and_the_balance_and_follows_every_balance_change()
    {
        using var rig = new HomeRig(service);
        CurrentPuzzleBlockComponent block = rig.Block;
        Assert.Equal(HomeRig.Today.ToString("dddd", CultureInfo.CurrentCulture).ToUpper(CultureInfo.CurrentCulture), block.dayLabel!.Text);
        Assert.Equal(HomeRig.Today.ToString("MMMM d, yyyy", CultureInfo.CurrentCulture), block.monthYearLabel!.Text);
        Assert.Equal("Remember When", block.themeLabel!.Text);
        Assert.Equal("Icons/Remember When", block.themeIcon!.SpriteName);
        Assert.NotNull(block.themeIcon.Current);
        Assert.Equal((SolveButton.DAILY_SERIES_NAME, SolveButton.PLUS_SERIES_NAME), (rig.Daily.unstartedType!.Text, rig.Plus.unstartedType!.Text));
        Assert.True(rig.Daily.SceneObject.ActiveInHierarchy && rig.Plus.SceneObject.ActiveInHierarchy);

        CoinManager coins = rig.Controller.coinMgr!;
        Assert.True(coins.CurrentCoins >= 0);
        Assert.Equal(coins.CurrentCoins.ToString("N0", CultureInfo.CurrentCulture), rig.Home.CoinsLabel!.Text);

        int before = coins.CurrentCoins;
        coins.AcquireCoins(1234, null, null);
        string expected = (before + 1234).ToString("N0", CultureInfo.CurrentCulture);
        Assert.True(rig.App.RunUntil(() => rig.Home.CoinsLabel.Text == expected), rig.Home.CoinsLabel.Text);

        // The screen left, the label no longer listens.
        rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        rig.App.RunUntil(() => rig.Controller.CurrentScene == GameController.SOLVING_SCENE && !rig.Controller.IsChangingScene);
        coins.AcquireCoins(1, null, null);
        rig.App.Headless.Advance(0.5);
        Assert.Empty(rig.App.Errors);
    }

    [Fact]
    public void A_streak_of_two_days_shows_its_count_and_start_a_single_day_shows_the_logo()
    {
        using var rig = new HomeRig(service, r => r.Controller.statsMgr!.RegisterSolve(HomeRig.Today, 280, "qul260115", CrosswordPuzzleType.Daily));
        Assert.True(rig.Home.MWLogoBlock!.ActiveSelf);
        Assert.False(rig.Home.StreakComponentBlock!.SceneObject.ActiveSelf);

        // The next day's puzzle solved on the next day.
        rig.App.Headless.Time.Advance(24 * 3600);
        rig.Controller.statsMgr!.RegisterSolve(HomeRig.Today.AddDays(1), 300, "qul260116", CrosswordPuzzleType.Daily);
        rig.Controller.LoadNewScene(GameController.HOME_SCENE);
        Assert.True(rig.App.RunUntil(() => !rig.Controller.IsChangingScene && rig.Home.StreakComponentBlock!.SceneObject.ActiveSelf));
        StreakComponent streak = rig.Home.StreakComponentBlock!;
        Assert.False(rig.Home.MWLogoBlock!.ActiveSelf);
        Assert.Equal(("2", "Day Streak started 01/15/26"), (streak.StreakNumLabel!.Text, streak.DayStreakLabel!.Text));
    }

    /// <summary>
    /// The pending daily puzzle: stored in the invariant puzzle-id form it is loaded once; text in any other form (a
    /// culture's date and time, garbage) is dropped without a load; a failed load says so with the id and is not
    /// tried again; a daily manager without an active puzzle stops nothing.
    /// </summary>
    [Theory]
    [InlineData("03/05/2024", false, false, "03/05/2024", false)]
    [InlineData("03/05/2024", false, true, null, true)]
    [InlineData("3/5/2024 12:00:00 AM", false, false, null, false)]
    [InlineData("05.03.2024 00:00:00", true, false, null, false)]
    [InlineData("not a date", true, false, null, false)]
    [InlineData("03/05/2024", true, false, "03/05/2024", false)]
    public void The_pending_puzzle_key_is_read_in_the_invariant_form_once(string stored, bool noActivePuzzle, bool loadFails, string? loaded, bool message)
    {
        string key = LocalStorageManager.PK_HOME_ACTIVE_PUZZLE_DATE;
        using var rig = new HomeRig(service, r =>
        {
            if (loadFails)
            {
                r.Service.Fail("/quillmere/puzzles/daily/240305", 200, "<Error><Code>NoSuchKey</Code></Error>");
            }

            r.App.Store.SetString(key, stored);
            if (noActivePuzzle)
            {
                r.Controller.dailyPuzzleMgr!.activePuzzle = null;
            }
        });
        // A load is a real request to the service: with tests running beside it, its reply can take many host frames.
        rig.App.RunUntil(() => rig.Controller.dailyPuzzleMgr!.activePuzzle?.PuzzleID == loaded || rig.App.Messages.Count > 0, hostSeconds: loaded is null ? 5 : 30);

        Assert.False(rig.App.Store.HasKey(key));
        Assert.Empty(rig.App.Errors);
        if (loaded is not null)
        {
            Assert.Equal(loaded, rig.Controller.dailyPuzzleMgr!.activePuzzle?.PuzzleID);
        }
        else if (!loadFails)
        {
            Assert.True(rig.App.Log.Has(LogLevel.Warning, "pending home puzzle date does not read"));
            Assert.NotEqual("03/05/2024", rig.Controller.dailyPuzzleMgr!.activePuzzle?.PuzzleID);
        }

        const string Failure = "Oops... We were unable to load Daily Quill puzzle 03/05/2024 Please check your network and try again.";
        Assert.Equal(message ? [Failure] : [], rig.App.Messages);

        // The next visit does not try again.
        int fetches = service.Requests().Count(r => r.Path.EndsWith("/puzzles/daily/240305", StringComparison.Ordinal));
        rig.Controller.LoadNewScene(GameController.HOME_SCENE);
        Assert.True(rig.App.WaitForScreen(GameController.HOME_SCENE));
        rig.App.Headless.Advance(1);
        Assert.Equal(fetches, service.Requests().Count(r => r.Path.EndsWith("/puzzles/daily/240305", StringComparison.Ordinal)));
        Assert.Equal(message ? 1 : 0, rig.App.Messages.Count);
    }

    /// <summary>
    /// The tab bar: home marked, a tab whose screen is in the app leads there by pointer and by its digit key, a tab
    /// whose screen is not is disabled and leads nowhere, and the home tab does nothing on the home screen.
    /// </summary>
    [Theory]
    [InlineData(GameController.PROFILE_SCENE, Key.D4, true, false)]
    [InlineData(GameController.PROFILE_SCENE, Key.D4, true, true)]
    [InlineData(GameController.CALENDAR_SCENE, Key.D2, true, true)]
    [InlineData(GameController.BONUS_SCENE, Key.D3, true, false)]
    [InlineData(GameController.SCORES_SCENE, Key.D5, true, true)]
    [InlineData(GameController.BONUS_SCENE, Key.D3, false, false)]
    [InlineData(GameController.BONUS_SCENE, Key.D3, false, true)]
    [InlineData(GameController.HOME_SCENE, Key.D1, true, false)]
    public void A_tab_leads_to_its_screen_when_the_screen_is_in_the_app(string scene, Key key, bool registered, bool byKey)
    {
        using var rig = new HomeRig(service, r =>
        {
            if (registered && scene != GameController.HOME_SCENE)
            {
                r.App.Host.Scenes.Register(scene, s => ScreenLayoutStub(s, scene));
            }
            else if (!registered)
            {
                r.App.Host.Scenes.Unregister(scene);
            }
        });
        NavigationBarControl bar = rig.Bar;
        Assert.Equal(GameController.HOME_SCENE, bar.CurrentScene);
        Assert.True(bar.HomeBtn!.SceneObject.Find("Selected")!.ActiveSelf);
        Button tab = bar.TabFor(scene)!;
        Assert.Equal(registered, tab.IsEnabled);
        Assert.All(bar.Tabs.Where(t => t != bar.HomeBtn), t => Assert.Null(t.SceneObject.Find("Selected") is { ActiveSelf: true } ? t : null));

        if (byKey)
        {
            rig.App.Headless.PressKey(key);
        }
        else
        {
            rig.App.Click(tab);
        }

        rig.App.Headless.Step();
        rig.Settle();
        string expected = registered ? scene : GameController.HOME_SCENE;
        Assert.Equal(expected, rig.Controller.CurrentScene);
        Assert.Empty(rig.App.Errors);
    }

    private static void ScreenLayoutStub(Quillmere.Engine.Scene scene, string name) => Mediators.ScreenLayout.CreateRoot(scene, name);
}

/*
 * Drives the profile and scores screens in the full app, from a guest at home to the windows
 * opened over them. HomeRig brings up the home screen on 15 January 2026, SolveToday then records
 * one daily solve where a test needs it, and the tests move on through the tab bar. They compare
 * what the screens show with the managers behind them: statistics, achievements and the coin
 * balance. Achievement definitions arrive from the service after start, so the tests that count or
 * claim levels wait for them before solving.
 */
using System.Globalization;
using Components;
using Components.Achievements;
using Components.Windows;
using Managers;
using Managers.AchievementSystem;
using Mediators;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Screens;

public sealed class ProfileScreenTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Makes today's daily puzzle count as solved in 250 seconds, which the profile shows as "4:10"
    /// and the scores as "04:10". The achievement update comes last because progress has to be
    /// worked out after the solve is recorded.
    /// </summary>
    private static void SolveToday(HomeRig rig)
    {
        GameController c = rig.Controller;
        DateTime today = HomeRig.Today;
        // The puzzle id is the date in invariant form, "01/15/2026", whatever the culture of the
        // machine.
        c.dailyPuzzleMgr!.SetPuzzleCompleted(today.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture), true);
        c.statsMgr!.RegisterSolve(today, 250, "qul260115", CrosswordPuzzleType.Daily);
        c.UpdateAllAchievementProgress();
    }

    /// <summary>One solve shows one emoji, and the caption over the row says what it is, clear of it.</summary>
    [Fact]
    public void The_emoji_of_a_first_solve_stands_under_its_caption()
    {
        using var rig = new HomeRig(service);
        SolveToday(rig);
        rig.OpenTab(rig.Bar.ProfileBtn!, GameController.PROFILE_SCENE);
        rig.App.Headless.Advance(1);
        var profile = rig.App.Find<ProfileSceneMediator>();

        var shown = profile.EmojiSprites.Where(e => e.SceneObject.ActiveInHierarchy).ToArray();
        Assert.Single(shown);
        var caption = profile.EmojiList!.GetComponentsInChildren<Quillmere.Engine.UI.Label>().Single();
        Assert.True(caption.SceneObject.ActiveInHierarchy);
        Assert.Equal(ProfileSceneMediator.RECENT_SOLVES_CAPTION, caption.Text);
        // Top is the smaller value, so the caption's bottom edge must not lie below the emoji's
        // top edge; touching is allowed.
        Assert.True(caption.WorldRect.Bottom <= shown[0].WorldRect.Top, $"the caption {caption.WorldRect} runs into the emoji {shown[0].WorldRect}");
        // The emoji is centred under the caption to within one unit, so a lone emoji does not stay
        // in the first place of a row of five.
        Assert.InRange(shown[0].WorldRect.Center.X, caption.WorldRect.Center.X - 1, caption.WorldRect.Center.X + 1);
    }

    [Fact]
    public void A_solve_badges_the_profile_tab_and_a_claim_in_the_list_grants_the_coins()
    {
        using var rig = new HomeRig(service);
        // Without the definitions there are no levels to reach, and the badge count below would
        // depend on how fast the service replied.
        Assert.True(rig.App.RunUntil(() => AchievementManager.Instance.GetAchievements(false).Count > 0), "The definitions never arrived");
        SolveToday(rig);
        // Solver, themed and speed solver each reach their first level.
        Assert.Equal("3", rig.Bar.Badges[3].NotificationCountLabel!.Text);
        Assert.True(rig.Bar.Badges[3].NotificationIndicator!.ActiveInHierarchy);

        rig.App.Click(rig.Bar.ProfileBtn!);
        Assert.True(rig.App.WaitForScreen(GameController.PROFILE_SCENE), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(1);
        var profile = rig.App.Find<ProfileSceneMediator>();
        Assert.Equal(1f, profile.MainContainerPanel!.Alpha);
        Assert.Equal(("1", "4:10"), (profile.TotalSolvedText!.Text, profile.BestTimeText!.Text));
        Assert.True(profile.AchievementsNotificationDisplay!.NotificationIndicator!.ActiveInHierarchy);
        Assert.False(profile.StartSolvingButton!.SceneObject.ActiveSelf);

        // Taken before the claim, since a new guest's balance is not a number the test can assume.
        int coins = rig.Controller.coinMgr!.CurrentCoins;
        rig.App.Click(profile.AchievementsListIncompleteButton!);
        // The window needs time to open before its rows can be read and tapped.
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        AchievementsListWindow list = SystemWindowManager.AchievementsWindow!;
        Assert.True(list.ShowPanel);
        AchievementListItemDisplay first = list.Rows[0];
        Assert.Equal(("SOLVER", true), (first.TitleLabel!.Text, first.ClaimButton!.SceneObject.ActiveSelf));

        rig.App.Click(first.ClaimButton);
        // The grant is a request to the service, so the test waits for any rise first; the exact
        // amount, 10, is checked once things have settled.
        Assert.True(rig.App.RunUntil(() => rig.Controller.coinMgr.CurrentCoins > coins), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(HeadlessAppRig.Settle);

        Assert.Equal(coins + 10, rig.Controller.coinMgr.CurrentCoins);
        Assert.True(rig.Controller.sysMessageWinMgr!.RewardWindowPopup!.ShowPanel);
        Assert.Equal("Enjoy your 10 coin reward!", rig.Controller.sysMessageWinMgr.RewardWindowPopup.RewardLabel!.Text);
        // The reward window takes the place of the list, which must be closed by then.
        Assert.False(list.ShowPanel);
        Assert.Equal(1, AchievementManager.Instance.GetAchievementByType(AchievementType.Solver)!.State.LastLevelAwarded);
        // The profile beneath has to follow the new balance without being opened again.
        Assert.Equal(profile.ProfileDescriptControl!.TotalCoins, rig.Controller.coinMgr.CurrentCoins.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>
    /// The coins are granted by the service, so a refused request must leave both sides untouched:
    /// the balance stays, the first Solver level remains claimable and the total is still three.
    /// </summary>
    [Fact]
    public void A_failed_grant_shows_the_network_message_and_leaves_the_level_claimable()
    {
        using var rig = new HomeRig(service);
        Assert.True(rig.App.RunUntil(() => AchievementManager.Instance.GetAchievements(false).Count > 0), "The definitions never arrived");
        SolveToday(rig);
        int coins = rig.Controller.coinMgr!.CurrentCoins;
        // Set only after the solve and the balance reading, so that just the grant meets the
        // error.
        service.Fail("/quillmere/user/coins", 500);

        // Claims straight through the manager, as the result of the request matters here and not
        // the list window.
        AchievementManager.Instance.ClaimLevelUp(AchievementType.Solver);
        Assert.True(rig.App.RunUntil(() => rig.App.Messages.Count > 0), string.Join(" | ", rig.App.Errors));

        // The message is recorded on one line, so the line breaks of the constant are turned into
        // spaces before comparing.
        Assert.Equal(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE.ReplaceLineEndings(" "), rig.App.Messages[^1]);
        Assert.Equal(coins, rig.Controller.coinMgr.CurrentCoins);
        Assert.Equal(1, AchievementManager.Instance.GetAchievementByType(AchievementType.Solver)!.ClaimableLevelCompletion());
        Assert.Equal(3, AchievementManager.Instance.GetClaimableAchievementCount());
    }

    [Fact]
    public void The_scores_tab_lists_todays_solve_and_offers_the_other_days()
    {
        using var rig = new HomeRig(service);
        SolveToday(rig);

        rig.App.Click(rig.Bar.ScoreBtn!);
        Assert.True(rig.App.WaitForScreen(GameController.SCORES_SCENE), string.Join(" | ", rig.App.Errors));

        var scores = rig.App.Find<ScoresSceneMediator>();
        Assert.Equal("Solved 1 Puzzle", scores.ProfileControl!.SolvedPuzzles);
        // The first row of the first week is the newest day, today, with 250 seconds written as
        // "04:10".
        Assert.Equal("04:10", scores.WeekRows[0][0].Time);
        // The buttons are keyed by date: a solved day has none, while yesterday, without a solve,
        // does.
        Assert.DoesNotContain(HomeRig.Today, scores.SolveNowButtons.Keys);
        Assert.Contains(HomeRig.Today.AddDays(-1), scores.SolveNowButtons.Keys);
    }

    [Fact]
    public void The_scores_theme_panel_shows_a_weekday_theme_and_a_tap_on_it_opens_the_calendar()
    {
        using var rig = new HomeRig(service);
        SolveToday(rig);
        rig.App.Click(rig.Bar.ScoreBtn!);
        Assert.True(rig.App.WaitForScreen(GameController.SCORES_SCENE), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(2);

        ThemeStatusControl theme = rig.App.Find<ScoresSceneMediator>().ThemeStatus!;
        // One entry for each weekday. Only today's theme has a solve, so the others must read
        // "N/A".
        Assert.Equal(7, theme.ThemeDataInfo.Count);
        ThemeDataVO today = Assert.Single(theme.ThemeDataInfo, t => t.ThemeDate == HomeRig.Today);
        Assert.Equal(("1", "04:10"), (today.PuzzlesSolved, today.BestTime));
        Assert.All(theme.ThemeDataInfo.Where(t => t.ThemeDate != HomeRig.Today), t => Assert.Equal("N/A", t.BestTime));
        Assert.True(theme.NumSolved!.SceneObject.ActiveInHierarchy);
        // The panel may have turned during the two seconds above, so the expected text comes from
        // whichever theme is showing now.
        ThemeDataVO shown = theme.ThemeDataInfo[theme.ThemeIndex];
        Assert.Equal((shown.ThemeName, "Best " + shown.ThemeName + " Time: " + shown.BestTime), (theme.ThemeSelected, theme.BestTimes!.Text));

        // It turns by itself on the scores screen too.
        int index = theme.ThemeIndex;
        // Waiting half a second beyond the pause gives exactly one turn; the remainder makes the
        // last theme, 6, go back to 0.
        rig.App.Headless.Advance(theme.RotationPauseTime + 0.5);
        Assert.Equal((index + 1) % 7, theme.ThemeIndex);

        // The tap goes to the widget two levels above the theme control, which is the one that
        // leads to the calendar.
        rig.App.Click(theme.SceneObject.Parent!.Parent!.GetComponent<Quillmere.Engine.UI.Widget>()!);
        Assert.True(rig.App.WaitForScreen(GameController.CALENDAR_SCENE), string.Join(" | ", rig.App.Errors));
    }

    [Fact]
    public void The_about_and_newsletter_buttons_open_their_windows()
    {
        using var rig = new HomeRig(service);
        rig.App.Click(rig.Bar.ProfileBtn!);
        Assert.True(rig.App.WaitForScreen(GameController.PROFILE_SCENE), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(1);
        var profile = rig.App.Find<ProfileSceneMediator>();

        rig.App.Click(profile.AboutButton!);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        var about = rig.App.Find<AboutWindowDisplay>();
        Assert.True(about.ShowPanel);
        // The about window has to be closed before the next tap, because the newsletter button
        // lies on the screen beneath it.
        rig.App.Click(about.Button_01!);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.False(about.ShowPanel);

        rig.App.Click(profile.NewsletterButton!);
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        var news = rig.App.Find<SubscribeNewsWindowDisplay>();
        Assert.True(news.ShowPanel);
        Assert.True(news.SubmitBtn!.SceneObject.ActiveInHierarchy);
    }
}

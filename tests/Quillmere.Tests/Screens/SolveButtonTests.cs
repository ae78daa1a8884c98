using Components;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI.Look;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Components.SolveButton;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Screens;

/// <summary>The solve buttons of the home screen's card: what each shows for its puzzle, and where a press leads.</summary>
public sealed class SolveButtonTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// A button's state for its puzzle's status (locked, unlocked with a share of its five letters filled,
    /// completed), with the ads note only on today's puzzle (an interstitial is ready), and the plus button only from
    /// the plus series' start.
    /// A puzzle unlocked with no letter in it, today's or one just bought on the calendar, is not started: Play.
    /// </summary>
    [Theory]
    [InlineData("daily", 0, "locked", 0, SolveButtonState.Unstarted, true)]
    [InlineData("plus", 0, "locked", 0, SolveButtonState.Unstarted, true)]
    [InlineData("daily", -3, "locked", 0, SolveButtonState.Unstarted, false)]
    [InlineData("daily", 0, "unlocked", 0, SolveButtonState.Unstarted, true)]
    [InlineData("daily", -3, "unlocked", 0, SolveButtonState.Unstarted, false)]
    [InlineData("plus", -3, "unlocked", 0, SolveButtonState.Unstarted, false)]
    [InlineData("daily", 0, "unlocked", 2, SolveButtonState.Incomplete, true)]
    [InlineData("plus", -40, "unlocked", 1, SolveButtonState.Incomplete, false)]
    [InlineData("daily", -1, "completed", 5, SolveButtonState.Complete, false)]
    [InlineData("plus", 0, "completed", 0, SolveButtonState.Complete, true)]
    public void The_button_shows_the_state_of_its_puzzle(string series, int daysFromToday, string status, int filled, SolveButtonState expected, bool adsNote)
    {
        using var rig = new HomeRig(service, ads: new Quillmere.Testing.FakeAdSdk());
        DateTime date = HomeRig.Today.AddDays(daysFromToday);
        string id = date.ToPuzzleID();
        bool daily = series == "daily";
        PuzzleManager manager = daily ? rig.Controller.dailyPuzzleMgr! : rig.Controller.secondPuzzleMgr!;
        BasePuzzleProgress progress = daily ? rig.Controller.dailyPuzzleMgr!.dailyPuzzleProgress.GetProgressForPuzzle(id) : rig.Controller.secondPuzzleMgr!.dailyPuzzleProgress.GetProgressForPuzzle(id);
        if (status != "locked")
        {
            manager.UnlockPuzzle(id);
        }

        if (status == "completed" && daily)
        {
            rig.Controller.dailyPuzzleMgr!.SetPuzzleCompleted(id, true);
        }
        else if (status == "completed")
        {
            rig.Controller.secondPuzzleMgr!.SetPuzzleCompleted(id, true);
        }
        else
        {
            progress.cellValues = [.. Enumerable.Range(0, 5).Select(i => i < filled ? "A" : "")];
        }

        rig.Block.UpdateUI(date);
        SolveButton button = daily ? rig.Daily : rig.Plus;
        Assert.Equal(expected, button.currentState);
        Assert.Equal(expected == SolveButtonState.Complete ? SolveButton.CompleteLook : Theme.Primary, button.background!.Look);
        Assert.Equal(adsNote, button.unstartedAds!.SceneObject.ActiveSelf);
        if (expected == SolveButtonState.Incomplete)
        {
            Assert.Equal((filled * 20) + "% SOLVED", button.incompleteProgress!.Text);
        }

        if (expected == SolveButtonState.Unstarted)
        {
            Assert.Equal((PLAY_TEXT, false), (button.unstartedPlay!.Text, button.incompleteRoot!.ActiveInHierarchy));
        }
    }

    /// <summary>"Free with ads" shows only while an ad would really play on today's puzzle.</summary>
    [Theory]
    [InlineData("no ad SDK")]
    [InlineData("no interstitial ready")]
    [InlineData("ads cleared for the date")]
    public void Without_an_ad_that_can_play_today_shows_no_ads_note(string situation)
    {
        var sdk = new Quillmere.Testing.FakeAdSdk { InterstitialReady = situation != "no interstitial ready" };
        using var rig = new HomeRig(service, ads: situation == "no ad SDK" ? null : sdk);
        if (situation == "ads cleared for the date")
        {
            rig.Controller.dailyPuzzleMgr!.SetHideAdsForDate(HomeRig.Today, true);
        }

        rig.Block.UpdateUI(HomeRig.Today);

        Assert.False(rig.Daily.unstartedAds!.SceneObject.ActiveSelf, situation);
    }

    [Fact]
    public void Before_the_plus_series_began_the_plus_button_is_hidden_and_the_daily_one_centred()
    {
        using var rig = new HomeRig(service);
        var face = (Quillmere.Engine.UI.Widget)rig.Daily.background!.Target!;
        float blockCentre = rig.Block.card!.WorldRect.Center.X;

        rig.Block.UpdateUI(new DateTime(2020, 12, 31));
        Assert.False(rig.Plus.SceneObject.ActiveSelf);
        Assert.Equal(blockCentre, face.WorldRect.Center.X, 1);

        rig.Block.UpdateUI(new DateTime(2021, 1, 1));
        Assert.True(rig.Plus.SceneObject.ActiveSelf);
        Assert.True(face.WorldRect.Center.X < blockCentre - 100);
    }

    /// <summary>
    /// Where a press leads: today's locked puzzle opens free (unlocked, the user data posted first); a past date
    /// unlocked here or on the server opens; a past locked one goes no further on the home screen (the coin window
    /// is the calendar's); a solved one asks the review-or-clear window; a failed load and a date before the series
    /// say so. No chain sends a calendar event from the home screen, and every chain ends with the overlay gone.
    /// </summary>
    [Theory]
    [InlineData("daily", 0, "locked", "click", "solving", "")]
    [InlineData("plus", 0, "locked", "click", "solving", "")]
    [InlineData("daily", 0, "locked", "key", "solving", "")]
    [InlineData("plus", 0, "locked", "key", "solving", "")]
    [InlineData("daily", -3, "unlocked", "click", "solving", "")]
    [InlineData("daily", -3, "unlocked on the server", "click", "solving", "")]
    [InlineData("daily", -3, "locked", "click", "home", "")]
    [InlineData("plus", -3, "completed", "click", "review-or-clear", "")]
    [InlineData("daily", -3, "load fails", "click", "home", GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED)]
    [InlineData("daily", -4000, "locked", "click", "home", GameModel.MESSAGE_NO_PUZZLE)]
    public void A_press_launches_the_puzzle_or_says_why_not(string series, int daysFromToday, string status, string press, string outcome, string message)
    {
        bool daily = series == "daily";
        DateTime date = HomeRig.Today.AddDays(daysFromToday);
        string id = date.ToPuzzleID();
        string path = "/quillmere/puzzles/" + (daily ? "daily/" : "plus/") + date.ToString("yyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        using var rig = new HomeRig(service);
        if (status == "load fails")
        {
            service.Fail(path, 200, "<Error><Code>NoSuchKey</Code></Error>");
        }

        PuzzleManager manager = daily ? rig.Controller.dailyPuzzleMgr! : rig.Controller.secondPuzzleMgr!;
        switch (status)
        {
            case "unlocked":
                manager.UnlockPuzzle(id);
                break;
            case "unlocked on the server":
                // Another device's unlock, known here only once the user record has been fetched again.
                manager.UnlockPuzzle(id);
                rig.Controller.mwApiMgr!.UpdateUserData(null, null);
                rig.App.RunUntil(() => service.Requests().Any(r => r.Path.EndsWith("/user/data", StringComparison.Ordinal)));
                rig.Controller.dailyPuzzleMgr!.dailyPuzzleStatus.ResetData();
                Assert.False(manager.IsPuzzleUnlocked(id));

                // An anonymous player's record is fetched again only an hour after the last fetch.
                rig.App.Headless.Time.Advance(3700);
                rig.App.Headless.Step();
                break;
            case "completed":
                manager.UnlockPuzzle(id);
                rig.Controller.secondPuzzleMgr!.SetPuzzleCompleted(id, true);
                break;
        }

        rig.Block.UpdateUI(date);
        int postsBefore = service.Requests().Count(r => r.Path.EndsWith("/user/data", StringComparison.Ordinal));
        if (press == "key")
        {
            rig.App.Headless.PressKey(daily ? Key.D : Key.P);
        }
        else
        {
            rig.App.Click(daily ? rig.Daily.background! : rig.Plus.background!);
        }

        rig.App.Headless.Step();
        rig.Settle();
        rig.App.Headless.Advance(0.1);
        rig.Settle();

        Assert.Equal(daily ? CrosswordPuzzleType.Daily : CrosswordPuzzleType.Second, rig.Controller.currentType);
        Assert.Equal(outcome == "solving" ? GameController.SOLVING_SCENE : GameController.HOME_SCENE, rig.Controller.CurrentScene);
        Assert.False(rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
        Assert.Equal(message.Length > 0 ? [message.ReplaceLineEndings(" ")] : [], rig.App.Messages);
        Assert.Equal(outcome == "review-or-clear", SystemWindowManager.ReviewClearWindow is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true });
        Assert.DoesNotContain(rig.App.Analytics.HostEvents, e => e.Name.StartsWith("CALENDAR_", StringComparison.Ordinal));
        if (outcome == "solving")
        {
            Assert.Equal(id, manager.activePuzzle!.PuzzleID);
            Assert.True(manager.IsPuzzleUnlocked(id));
            int posts = service.Requests().Count(r => r.Path.EndsWith("/user/data", StringComparison.Ordinal));
            Assert.True(daysFromToday != 0 || posts > postsBefore, "today's free unlock posts the user data");
        }
        else if (status == "locked")
        {
            Assert.False(manager.IsPuzzleUnlocked(id));
        }

        Assert.Empty(rig.App.Errors);
    }
}

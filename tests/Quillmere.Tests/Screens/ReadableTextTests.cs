/*
 * Walks one guest session through the app for each window shape and looks for labels that are too
 * small or do not fit. The local function Check is called at each stop and adds its finds, marked
 * with the shape and the place, to one list that is asserted empty at the end. The order of stops
 * matters: each tap needs the screen it starts from, windows are closed before the walk goes on,
 * and Settle waits out scene changes and the busy overlay before a screen is measured.
 */
using Components;
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens;

/// <summary>
/// No text a player reads is drawn smaller than 12 window pixels, on any screen or window, in any window shape the
/// program offers and two odd ones: a new guest's tour from home through every tab, the solving screen with its
/// clue list out, and the windows over them.
/// </summary>
public sealed class ReadableTextTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// In window pixels, so the limit holds for text as drawn and not for the font size set in the
    /// layout.
    /// </summary>
    private const float Floor = 12;

    [Theory]
    [MemberData(nameof(WindowShapes.Offered), MemberType = typeof(WindowShapes))]
    public void Every_shown_label_is_at_least_12_pixels(string shape, int width, int height)
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var app = new AppRig(http, service.Root, width: width, height: height);
        var small = new List<string>();
        // Two separate faults are gathered: text below the floor, and text that overflows its
        // space, which could otherwise pass by being large enough.
        void Check(string where)
        {
            app.Headless.Advance(3); // the bonus list brings its entries in one after another
            small.AddRange(ReadableText.SmallerThan(app.Host, Floor).Select(l => $"{shape} {where}: {l}"));
            small.AddRange(ReadableText.Overflowing(app.Host).Select(l => $"{shape} {where}, does not fit: {l}"));
        }

        app.Start();
        Assert.True(app.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", app.Errors));
        // The progress screen gives way to the login screen only after a while; the wait below
        // relies on this time having passed.
        app.Headless.Advance(8.1);
        Assert.True(app.WaitForScreen(GameController.LOGIN_SCENE), string.Join(" | ", app.Errors));
        app.SkipTutorial();
        Check("login");
        app.Click(app.Find<LoginSceneMediator>().GuestButton!);
        Assert.True(app.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", app.Errors));
        Settle(app);
        Check("home");
        // The reward window is not required to appear. When it does it is measured too, then
        // closed with Enter so that it does not cover the home screen for the later stops.
        if (app.Controller.sysMessageWinMgr!.RewardWindowPopup is { ShowPanel: true })
        {
            Check("reward window");
            app.Headless.PressKey(Quillmere.Engine.Input.Key.Enter);
            Settle(app);
        }

        app.Controller.sysMessageWinMgr!.OpenSettingsWindow(false);
        Check("settings window");
        ModalWindowPanel settings = app.Host.FindObjectOfType<SettingsWindowDisplay>()!;
        // Closed through its property and given time to go, so its labels are not measured again
        // at the next stop.
        settings.ShowPanel = false;
        app.Headless.Advance(HeadlessAppRig.Settle);

        var home = app.Find<HomeSceneMediator>();
        app.Click(home.featuredPuzzleComponent!.ShowAllButton!);
        // Being present is not enough: the window must have started before its labels are worth
        // measuring.
        Assert.True(app.RunUntil(() => SystemWindowManager.FeatPuzzlesWindow is { Started: true }), string.Join(" | ", app.Errors));
        Check("featured sets window");
        app.Click(SystemWindowManager.FeatPuzzlesWindow!.CloseButton!);
        // The reference goes back to null once the window is closed, which shows that the home
        // screen is free for the next tap.
        Assert.True(app.RunUntil(() => SystemWindowManager.FeatPuzzlesWindow is null));
        app.Headless.Advance(HeadlessAppRig.Settle);

        // Tabs are given as functions because the bar is looked up again on each screen; a button
        // taken from the home screen's bar would belong to a screen already left.
        foreach ((Func<NavigationBarControl, Button?> tab, string scene) in (ReadOnlySpan<(Func<NavigationBarControl, Button?>, string)>)
            [(b => b.CalendarBtn, GameController.CALENDAR_SCENE), (b => b.BonusBtn, GameController.BONUS_SCENE),
             (b => b.ProfileBtn, GameController.PROFILE_SCENE), (b => b.ScoreBtn, GameController.SCORES_SCENE)])
        {
            var bar = app.Host.FindObjectOfType<NavigationBarControl>()!;
            app.Click(tab(bar)!);
            Assert.True(app.WaitForScreen(scene), string.Join(" | ", app.Errors));
            Settle(app);
            Check(scene);
        }

        // The way to the solving screen is the daily button on today's card, so the walk has to
        // return home first.
        app.Click(app.Host.FindObjectOfType<NavigationBarControl>()!.HomeBtn!);
        Assert.True(app.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", app.Errors));
        Settle(app);
        app.Click(app.Find<HomeSceneMediator>().PuzzleBlock!.dailyButton!.background!);
        Assert.True(app.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", app.Errors));
        Settle(app);
        app.Headless.PressKey(Quillmere.Engine.Input.Key.Escape); // the puzzle's intro window
        Check("solving");
        var solving = app.Find<SolvingSceneMediator>();
        // A docked clue list is already in view and was measured with the solving screen. Only an
        // undocked one with a button to open it needs a second check.
        if (solving.clueListControl is { IsDocked: false } && solving.ClueOpenCloseButton is { } clueButton)
        {
            app.Click(clueButton);
            Check("solving, clue list out");
        }

        // Asserting only here lists each small or overflowing label of the whole walk in one
        // failure.
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    /// <summary>
    /// Waits until no scene change is running and no busy overlay is open; a missing window manager
    /// counts as no overlay. Measuring or tapping earlier could meet the old screen or a covered
    /// one.
    /// </summary>
    private static void Settle(AppRig app) =>
        Assert.True(app.RunUntil(() => !app.Controller.IsChangingScene && !(app.Controller.sysMessageWinMgr?.BusyOverlayIsOpen ?? false)), string.Join(" | ", app.Errors));
}

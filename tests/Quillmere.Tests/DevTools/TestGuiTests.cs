/*
 * Drives a hidden developer panel in two ways. Some tests run it inside the whole app, opening it
 * by knocks, tab taps or its flags, then clicking through Press, which steps the app's frames.
 * Others build one pane alone and call Draw, which runs a single interface pass by hand with no
 * app frame. Both ways draw into the same recording backend, where a test queues a click by its
 * label and afterwards reads which controls were drawn. A click therefore needs a pass or frame
 * after it before its effect can be checked.
 */
using System.Numerics;
using Managers;
using Mediators;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Tests.Crossword;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using Test.IMGUI;

namespace Quillmere.Tests.DevTools;

/// <summary>The hidden test panel on the shell of the whole app, drawing into a recording backend.</summary>
public sealed class TestGuiTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this backend already exists when the
    /// constructor hands it to the app.
    /// </summary>
    private readonly RecordingGuiBackend _gui = new();
    private readonly SolvingAppDriver _app;

    public TestGuiTests(LocalPublisher service) => _app = new SolvingAppDriver(service, testGui: _gui);

    private AppRig Rig => _app.Rig;

    private TestGUIMain Panel => Rig.Controller.TestGUI!;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The 9 and 10 rows pin the exact threshold from an empty buffer, and the stray rows show that
    /// wrong input delays the opening but does not block it for good.
    /// </summary>
    [Theory]
    [InlineData("", 10, true)]
    [InlineData("", 9, false)]
    // A stray knock spoils the first ten; the eleventh empties the buffer and ten more open the panel.
    [InlineData("X", 10, false)]
    [InlineData("X", 21, true)]
    public void The_panel_opens_on_ten_knocks_from_an_empty_buffer(string stray, int knocks, bool opens)
    {
        if (stray.Length > 0)
        {
            Panel.Knock(stray);
        }

        for (int i = 0; i < knocks; i++)
        {
            Panel.Knock(TestGUIMain.KNOCK_LETTER);
        }

        Assert.Equal(opens, Panel.TestingEnabled);
    }

    [Fact]
    public void Ten_taps_of_the_profile_tab_on_the_profile_screen_open_the_panel_collapsed_over_the_screen()
    {
        Rig.Controller.LoadNewScene(GameController.PROFILE_SCENE);
        Assert.True(Rig.WaitForScreen(GameController.PROFILE_SCENE));
        Rig.Headless.Advance(HeadlessAppRig.Settle);
        var profileTab = Rig.Find<ProfileSceneMediator>().NavBarControl!.ProfileBtn!;
        // The check comes before each tap, so it also proves that nine taps leave the panel
        // hidden. The step after each click gives every tap its own frame.
        for (int i = 0; i < 10; i++)
        {
            Assert.False(_gui.Contains("Expand"));
            Rig.Click(profileTab);
            Rig.Headless.Step();
        }

        // One more frame lets the panel that the tenth tap enabled be drawn before its buttons are
        // looked for.
        Rig.Headless.Step();
        Assert.True(Panel.TestingEnabled);
        Assert.True(_gui.Contains("Expand") && _gui.Contains("Shift") && _gui.Contains("Close"));
        // The tab buttons must be missing here, which shows that the panel starts collapsed; they
        // appear only after Expand.
        Assert.False(_gui.Contains("Gen"));

        Press("Expand");
        Assert.Equal(["Gen", "Ann", "Ach", "Puz", "Inv"], _gui.Controls.Where(c => c.Kind == GuiControlKind.ToolbarButton).Select(c => c.Text));
        Assert.True(_gui.Contains("Grant 100 Coins"));

        // The position is read before the press, because the comparison needs the old value. Y
        // grows downwards, so a larger Y means lower on the screen.
        float top = _gui.Find("Collapse").Rect.Y;
        Press("Shift");
        Assert.True(_gui.Find("Collapse").Rect.Y > top, "Shift moves the panel down");
        Press("Close");
        Assert.False(_gui.Contains("Collapse"));
    }

    [Fact]
    public void Grant_and_best_times_act_only_with_a_listener_and_close_the_panel_only_when_they_did()
    {
        var pane = new GeneralPane();
        var main = new TestGUIMain { TestingEnabled = true };
        var gui = new Gui(_gui);
        // No listener is attached for these two clicks, so the panel staying enabled shows that a
        // button without a listener does not close it.
        Draw(gui, g => pane.Draw(g, main), click: "Grant 100 Coins");
        Draw(gui, g => pane.Draw(g, main), click: "Show Best Times");
        Assert.True(main.TestingEnabled);

        var granted = new List<int>();
        int opened = 0;
        pane.OnGrantCoins += granted.Add;
        pane.OnOpenListOfBest += () => opened++;
        Draw(gui, g => pane.Draw(g, main), click: "Grant 100 Coins");
        Assert.Equal([100], granted);
        // A grant leaves the panel open even when a listener took it; of the two buttons, just the
        // best times one clears the flag.
        Assert.True(main.TestingEnabled);
        Draw(gui, g => pane.Draw(g, main), click: "Show Best Times");
        Assert.Equal(1, opened);
        Assert.False(main.TestingEnabled);
    }

    [Fact]
    public void The_shell_and_coin_manager_listen_to_the_general_pane()
    {
        OpenExpanded();
        int before = _app.Coins.CurrentCoins;
        Press("Grant 100 Coins");
        // The balance is compared with the value read beforehand, so the test does not depend on
        // the starting coins, and the app runs until the grant arrives.
        Assert.True(Rig.RunUntil(() => _app.Coins.CurrentCoins == before + 100), "the grant did not arrive");

        Press("Show Best Times");
        Assert.True(Rig.Controller.sysMessageWinMgr!.ListOfBestWindowRef is { ShowPanel: true });
        Assert.False(Panel.TestingEnabled);
    }

    [Fact]
    public void Fake_daily_solves_walk_back_a_day_each_and_stop_silently_at_the_first_puzzle_date()
    {
        DailyPuzzleManager<PuzzleStatusData> daily = Rig.Controller.dailyPuzzleMgr!;
        StatsManager stats = Rig.Controller.statsMgr!;
        DateTime today = Rig.Headless.Host.Clock.Now.Date;
        int solvesBefore = stats.GetTotalSolves();

        // The second batch goes on from the date where the first stopped: 365 and 365 end 730 days
        // before today. Today itself is skipped, which is why it must still be uncompleted below.
        Panel.achievementsPane.RegisterSolves(365);
        Panel.achievementsPane.RegisterSolves(365);

        Assert.Equal(today.AddDays(-730), Panel.achievementsPane._lastUsedPuzzleDate);
        Assert.Equal(solvesBefore + 730, stats.GetTotalSolves());
        Assert.True(daily.IsPuzzleCompleted(today.AddDays(-730).ToPuzzleID()));
        Assert.False(daily.IsPuzzleCompleted(today.ToPuzzleID()));

        // Starting three days after the first puzzle date leaves room for three solves: two days
        // after it, one day after it and the date itself. Seven are asked for, so the total rises
        // from 730 to just 733 and no error is logged.
        var nearStart = new AchievementsPane(daily.FIRST_PUZZLE_DATE.AddDays(3));
        nearStart.RegisterSolves(7);
        Assert.Equal(solvesBefore + 733, stats.GetTotalSolves());
        Assert.True(daily.IsPuzzleCompleted(daily.FIRST_PUZZLE_DATE.ToPuzzleID()));
        Assert.Empty(Rig.Errors);
    }

    /// <summary>
    /// A gap of 1.9 still falls inside the wait and 2.0 ends it. In the last row the press at 2.0
    /// raises and starts a new wait, so the one 0.1 later is dropped, giving 2.
    /// </summary>
    [Theory]
    // Seconds between the presses (each press on its own pass) and how many unlocks were raised.
    [InlineData(new[] { 0.1f }, 1)]
    [InlineData(new[] { 0.1f, 0.5f }, 1)]
    [InlineData(new[] { 1.9f }, 1)]
    [InlineData(new[] { 2.0f }, 2)]
    [InlineData(new[] { 2.0f, 0.1f }, 2)]
    public void Unlock_bonus_collection_raises_at_most_once_per_two_seconds(float[] gaps, int raised)
    {
        var pane = new PuzzlesPane();
        var ids = new List<string>();
        pane.OnUnlockBonusCollection += ids.Add;
        var gui = new Gui(_gui);
        // The first press comes with no time elapsed and is expected to raise at once; each gap is
        // then passed to the pane as the time since the previous pass.
        Draw(gui, g => pane.Draw(g, 0), click: "Unlock Bonus Collection");
        foreach (float gap in gaps)
        {
            Draw(gui, g => pane.Draw(g, gap), click: "Unlock Bonus Collection");
        }

        Assert.Equal(raised, ids.Count);
        // Nothing is typed into the field, so the listener receives the prompt text itself as the
        // ID.
        Assert.All(ids, id => Assert.Equal("Enter Bonus ID Here", id));
    }

    [Fact]
    public void The_puzzles_pane_switches_the_cheat_button_and_the_inventory_pane_deletes_nothing_without_a_pass()
    {
        OpenExpanded();
        Press("Puz");
        Assert.False(PuzzleCheatManager.EnableCheatButton);
        Press("Enable Cheat Win Button (Gem)");
        Assert.True(PuzzleCheatManager.EnableCheatButton);
        Assert.True(_gui.Contains("Disable Cheat Win Button (Gem)"));

        Press("Inv");
        Assert.True(_gui.Contains("ThirtyDay Pass Count 0"));
        Assert.False(_gui.Contains("First ThirtyDay Pass Expired False"));
        Press("Delete First Pass");
        // The wait gives a late deletion message time to reach the log, so its absence afterwards
        // means something.
        Rig.Headless.Advance(HeadlessAppRig.Settle);
        Assert.DoesNotContain(Rig.Log.Entries, e => e.Message.Contains(InventoryPane.DELETION_SENT, StringComparison.Ordinal));
        Assert.Empty(Rig.Errors);
    }

    [Fact]
    public void The_announcement_buttons_drive_the_announcement_controls()
    {
        // Test mode starts on so that the check after the next line proves the pane's constructor
        // switches it off.
        var controls = new RecordingAnnouncementControls { TestMode = true };
        var pane = new AnnouncementsPane(controls);
        Assert.False(controls.TestMode);
        var gui = new Gui(_gui);
        // The first label must read Off, because the constructor has just cleared the mode. Skip
        // Day and Skip Week use the same control with 1 and 7 days.
        foreach (string button in new[] { "Test Mode: Off", "Show All", "Skip Day", "Skip Week", "Reset Responses", "Force Refresh" })
        {
            Draw(gui, g => pane.Draw(g), click: button);
        }

        Assert.True(controls.TestMode);
        Assert.Equal(["ShowAll", "SkipDay 1", "SkipDay 7", "ResetResponses", "ForceRefresh"], controls.Calls);
        // A pass without a click redraws the toggle, so its label can be read in the new state.
        Draw(gui, g => pane.Draw(g));
        Assert.True(_gui.Contains("Test Mode: On"));
    }

    /// <summary>
    /// Sets the flags directly instead of knocking, then steps one frame so that the controls are
    /// drawn before Press looks for them.
    /// </summary>
    private void OpenExpanded()
    {
        Panel.TestingEnabled = true;
        Panel.Collapsed = false;
        Rig.Headless.Step();
    }

    /// <summary>Clicks a control of the panel on the next frame, then lets the app catch up.</summary>
    private void Press(string text)
    {
        // A missing control fails here with a list of what is shown, rather than later as an
        // unexplained wrong result.
        Assert.True(_gui.Contains(text), text + " is not shown: " + string.Join(", ", _gui.Controls.Select(c => c.Text)));
        _gui.Click(text);
        Rig.Headless.Step();
        Rig.Headless.Step();
    }

    /// <summary>
    /// Runs one complete pass on a 600 by 800 area. The click is queued before the pass begins so
    /// that the drawn control can receive it, and EndCallback must report true for the pass to
    /// count.
    /// </summary>
    private void Draw(Gui gui, Action<Gui> draw, string? click = null)
    {
        if (click is not null)
        {
            _gui.Click(click);
        }

        gui.BeginPass(GuiInput.None, new Vector2(600, 800));
        gui.BeginCallback();
        draw(gui);
        Assert.True(gui.EndCallback());
        gui.EndPass();
    }

    /// <summary>
    /// Logs method calls in order with their arguments. TestMode is a plain property that adds
    /// nothing to the log, so the tests check it separately.
    /// </summary>
    private sealed class RecordingAnnouncementControls : IAnnouncementTestControls
    {
        public List<string> Calls { get; } = [];

        public bool TestMode { get; set; }

        public void ShowAll() => Calls.Add("ShowAll");

        public void SkipDay(int daysToSkip) => Calls.Add("SkipDay " + daysToSkip);

        public void ResetResponses() => Calls.Add("ResetResponses");

        public void ForceRefresh() => Calls.Add("ForceRefresh");
    }
}

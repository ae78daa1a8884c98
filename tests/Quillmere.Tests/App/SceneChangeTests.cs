/*
 * Drives the controller's screen changes frame by frame on an app halted at the no-network stage,
 * with no screen loaded yet. The constructor registers small screens whose builders add their name
 * to _built, so a test can compare which screens were built and in what order. Check adds breaches
 * to _violations; it runs from RunChecked before each look at the awaited condition, and from the
 * SceneLoaded event. Both lists belong to the test instance, so each test starts with them empty.
 */
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>Screen changes of the controller, on a run whose start-up has stopped (no network), with two plain screens.</summary>
public sealed class SceneChangeTests : IDisposable
{
    private readonly AppRig _rig = new(new FakeHttpClient());
    private readonly List<string> _built = [];
    private readonly List<string> _violations = [];

    public SceneChangeTests()
    {
        _rig.Reachability.Reachable = false;
        foreach (string name in new[] { "A", "B", "C" })
        {
            _rig.Headless.Host.Scenes.Register(name, s =>
            {
                _built.Add(name);
                s.CreateObject(name + "-root");
            });
        }

        _rig.Start();
        _rig.WaitForStage(StartupStage.NoNetwork);
        // The event covers the moment a screen is loaded, which the checks made between frames
        // could miss.
        _rig.Headless.Host.Scenes.SceneLoaded += _ => Check();
    }

    private GameController Controller => _rig.Controller;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The rows are one run on the same controller, not separate cases: each screen left is the one
    /// the row before loaded. In the fourth row A replaces itself, so A is both the new and the
    /// last screen.
    /// </summary>
    public static TheoryData<string, string?, string> Changes => new()
    {
        // From the first load on: the screen to load, the screen left, and what is loaded afterwards.
        { "A", null, "A" },
        { "B", "A", "B" },
        { "A", "B", "A" },
        { "A", "A", "A" },
        { "B", "A", "B" },
    };

    [Fact]
    public void A_request_travels_with_its_change_a_queued_change_keeps_its_own_and_a_plain_change_carries_none()
    {
        var march = new CalendarRequest(new DateTime(2026, 3, 7));
        var april = new CalendarRequest(new DateTime(2026, 4, 1));
        Controller.LoadNewScene("A", march);
        // No frame has been run since the call, so the request's date must reach the model inside
        // LoadNewScene itself.
        Assert.Equal("03/07/2026", GameModel.GetInstance().ScoresSelectedDate);

        // Asked while the first change runs: of the two queued, the latest wins with its own request.
        Controller.LoadNewScene("B", new CalendarRequest(new DateTime(2026, 3, 30)));
        Controller.LoadNewScene("C", april);
        // The screen's name is part of the condition, so an idle moment between the first change
        // and the queued one cannot end the wait early.
        Assert.True(RunChecked(() => !Controller.IsChangingScene && Controller.CurrentScene == "C"));
        Assert.Same(april, Controller.Request);
        Assert.Equal("04/01/2026", GameModel.GetInstance().ScoresSelectedDate);

        // A reload keeps the very same request object, whereas the plain LoadNewScene further down
        // resets it to null.
        Controller.ReloadScene(checkOrientation: false);
        Assert.True(RunChecked(() => !Controller.IsChangingScene));
        Assert.Same(april, Controller.Request);

        Controller.LoadNewScene("A");
        Assert.True(RunChecked(() => !Controller.IsChangingScene));
        Assert.Null(Controller.Request);
    }

    [Fact]
    public void Each_change_unloads_the_loaded_screen_holds_activation_and_names_the_screen_left()
    {
        foreach ((string next, string? left, string loaded) in Changes.Select(row => ((string)row[0], (string?)row[1], (string)row[2])))
        {
            Controller.LoadNewScene(next);
            Assert.True(Controller.sysMessageWinMgr!.BusyOverlayIsOpen);
            Assert.True(RunChecked(() => !Controller.IsChangingScene));

            Assert.Equal(next, Controller.CurrentScene);
            Assert.Equal(left, Controller.LastScene);
            Assert.Equal([loaded], _rig.LoadedScreens);
            Assert.False(Controller.sysMessageWinMgr.BusyOverlayIsOpen);
        }

        // A stands twice in a row because a change to the screen already loaded builds it again.
        Assert.Equal(["A", "B", "A", "A", "B"], _built);
        Assert.Empty(_violations);
    }

    [Fact]
    public void Changes_asked_for_during_a_change_wait_for_it_and_only_the_latest_is_made()
    {
        Controller.LoadNewScene("A");
        Assert.True(RunChecked(() => !Controller.IsChangingScene));
        _built.Clear();

        Controller.LoadNewScene("B");
        // One frame gets the change to B under way, so the next two requests have to queue. C
        // replaces A there, which is why A is not built and B is the screen left.
        _rig.Headless.Step();
        Controller.LoadNewScene("A");
        Controller.LoadNewScene("C");
        Assert.True(RunChecked(() => !Controller.IsChangingScene));

        Assert.Equal(["B", "C"], _built);
        Assert.Equal(["C"], _rig.LoadedScreens);
        Assert.Equal("B", Controller.LastScene);
        Assert.Empty(_violations);
    }

    [Fact]
    public void A_reload_waiting_for_the_window_to_turn_gives_up_after_two_seconds()
    {
        Controller.LoadNewScene("A");
        Assert.True(RunChecked(() => !Controller.IsChangingScene));
        _built.Clear();

        // Portrait is the setting and the window is wide: it never turns by itself.
        _rig.Headless.Resize(1920, 1080);
        Controller.ReloadScene(checkOrientation: true);
        // 1.8 seconds is still inside the two-second wait, so nothing may be built yet; the
        // further 0.5 brings the total to 2.3 and ends it.
        _rig.Headless.Advance(1.8);
        Assert.Empty(_built);
        Assert.True(Controller.IsChangingScene);
        _rig.Headless.Advance(0.5);
        Assert.True(RunChecked(() => !Controller.IsChangingScene));

        Assert.Equal(["A"], _built);
        Assert.Equal(["A"], _rig.LoadedScreens);
        Assert.Equal("A", Controller.CurrentScene);
        // A reload leaves LastScene untouched, unlike LoadNewScene with the name of the loaded
        // screen, which records that screen as the one left.
        Assert.Null(Controller.LastScene);
    }

    /// <summary>Runs frames, checking each that a held load never activates early and that at most one screen is loaded.</summary>
    private bool RunChecked(Func<bool> done) => _rig.RunUntil(() =>
    {
        Check();
        return done();
    });

    /// <summary>
    /// Breaches are collected, not thrown, so they surface only where a test asserts that
    /// _violations is empty.
    /// </summary>
    private void Check()
    {
        // A load at 0.5 with activation allowed is a breach, one at 0.9 is not. The pattern does
        // not match a null SceneLoad, so frames without a load pass.
        if (Controller.SceneLoad is { Progress: < 0.9f, AllowSceneActivation: true })
        {
            _violations.Add("activation allowed at " + Controller.SceneLoad.Progress);
        }

        if (_rig.LoadedScreens.Length > 1)
        {
            _violations.Add("two screens loaded: " + string.Join(",", _rig.LoadedScreens));
        }
    }
}

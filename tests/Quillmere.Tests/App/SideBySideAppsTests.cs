/*
 * Runs two complete apps in one process and checks that state reached through static members
 * belongs to the current run. The first test acts in one app only and compares the other with
 * values taken beforehand. The second asks for the controller from a thread that belongs to no run
 * and expects a refusal.
 */
using Managers;
using Quillmere.Engine.Hosting;
using Quillmere.Tests.Online;
using Quillmere.Tests.Screens;

namespace Quillmere.Tests.App;

/// <summary>Two apps in one process, as two devices of one player would be: each run keeps its own controller, windows, data and clock.</summary>
public sealed class SideBySideAppsTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Fact]
    public void A_click_in_one_app_changes_nothing_in_the_other()
    {
        using var first = new HomeRig(service);
        // The service is shared by both rigs, so the second must not reset what the first has
        // already set up there.
        using var second = new HomeRig(service, resetService: false);
        Assert.NotSame(first.Controller, second.Controller);
        Assert.NotEqual(first.App.Services.DataFolder.Root, second.App.Services.DataFolder.Root);
        Assert.Same(second.Controller, GameController.Instance);
        // The rig created last is the current one, so the first app's run has to be entered before
        // the static lookup finds its controller.
        using (first.App.Host.Run.Enter())
        {
            Assert.Same(first.Controller, GameController.Instance);
            Assert.Same(first.Controller.sysMessageWinMgr, first.App.Find<SystemWindowManager>());
        }

        string secondCoins = second.Home.CoinsLabel!.Text;
        double secondClock = second.App.Host.Clock.RealtimeSinceStartup;
        first.OpenTab(first.Bar.ProfileBtn!, GameController.PROFILE_SCENE);
        first.App.Headless.Advance(30);
        // On the first app's main thread, as its own code would, so the reply resumes in its frames.
        first.App.Host.MainThread.Post(_ => first.Controller.coinMgr!.AcquireCoins(500, null, null), null);
        Assert.True(first.App.RunUntil(() => first.Controller.coinMgr!.CurrentCoins >= 500));

        Assert.Equal(GameController.PROFILE_SCENE, first.Controller.CurrentScene);
        Assert.Equal(GameController.HOME_SCENE, second.Controller.CurrentScene);
        Assert.Equal([GameController.HOME_SCENE], second.App.LoadedScreens);
        Assert.Equal(secondClock, second.App.Host.Clock.RealtimeSinceStartup);
        // The second app gets frames of its own before its label is read, so a coin change that
        // had leaked across would have had time to show.
        second.App.Headless.Advance(1);
        Assert.Equal(secondCoins, second.Home.CoinsLabel.Text);
        Assert.NotEqual(first.App.Host.Clock.RealtimeSinceStartup, second.App.Host.Clock.RealtimeSinceStartup);
        Assert.Empty(first.App.Errors);
        Assert.Empty(second.App.Errors);
    }

    [Fact]
    public void Work_outside_every_run_is_refused_the_app_state_rather_than_given_another_app_s()
    {
        using var rig = new HomeRig(service);
        Assert.Same(rig.App.Host.Run, AppRun.CurrentOrNull);

        Exception? seen = null;
        Thread elsewhere;
        // A new thread normally inherits the execution context, and the current run with it.
        // Suppressing the flow makes the thread start outside every run.
        using (ExecutionContext.SuppressFlow())
        {
            // The exception is caught on the thread itself, since an unhandled one would end the
            // test process. Join must come before the value is read.
            elsewhere = new Thread(() => seen = Record.Exception(() => GameController.Instance));
            elsewhere.Start();
        }

        elsewhere.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }
}

using Components.Windows;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>
/// Opening and closing the popup layer's windows as players do writes no warning or error: the reward window's
/// burst is timed on a shown window, and the exit window (never on the stack) closes without taking anything off it.
/// Start-up has stopped on the no-network message, which stays open under them.
/// </summary>
public sealed class PopupStackLogTests : IDisposable
{
    private readonly AppRig _app = new(new FakeHttpClient());

    public PopupStackLogTests()
    {
        _app.Reachability.Reachable = false;
        _app.Start();
        Assert.True(_app.WaitForStage(StartupStage.NoNetwork));
        _app.Headless.Advance(AppRig.Settle);
    }

    public void Dispose() => _app.Dispose();

    private SystemWindowManager Windows => _app.Controller.sysMessageWinMgr!;

    private IEnumerable<string> Complaints(int from) =>
        _app.Log.Entries.Skip(from).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    [Fact]
    public void A_reward_window_opened_from_hidden_bursts_then_shows_its_coin()
    {
        int from = _app.Log.Entries.Count;
        Windows.OpenRewardWindowPopup("Well done", "You solved it.", "+10", null, null);
        RewardWindowDisplay reward = Windows.RewardWindowPopup!;
        _app.Headless.Advance(0.5);
        Assert.True(reward.CoinCoolParticle!.IsPlaying);
        _app.Headless.Advance(RewardWindowDisplay.PARTICLE_STOP_DELAY);

        Assert.False(reward.CoinCoolParticle.IsPlaying);
        Assert.True(reward.CoinImage!.SceneObject.ActiveInHierarchy, "the burst ended without the coin at the window's top");
        Assert.Empty(Complaints(from));
    }

    [Fact]
    public void Keeping_playing_from_the_exit_window_leaves_the_stack_alone()
    {
        Windows.MessageSysMsgPopup!.KillClose();
        Windows.MessageSysMsgPopup.ShowPanel = false;
        Assert.Empty(Windows.PopupStack.Popups);
        int from = _app.Log.Entries.Count;
        Windows.OpenExitWindow(() => { });
        _app.Headless.Advance(AppRig.Settle);
        var exit = _app.Host.FindObjectOfType<ExitWindowDisplay>()!;
        _app.Click(exit.CancelButton!);
        _app.Headless.Advance(AppRig.Settle);

        Assert.False(exit.SceneObject.ActiveSelf);
        Assert.Empty(Windows.PopupStack.Popups);
        Assert.Empty(Complaints(from));
    }
}

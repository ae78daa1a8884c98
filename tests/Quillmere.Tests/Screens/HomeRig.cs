using Components;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens;

/// <summary>
/// The whole app against the real local publisher service, brought to the home screen as a guest on the host's
/// fixed date (Thursday 15 January 2026). Before the guest button is pressed, <see cref="BeforeHome"/> may change
/// stored state or the managers the home screen reads.
/// </summary>
internal sealed class HomeRig : IDisposable
{
    public static readonly DateTime Today = new(2026, 1, 15);

    private readonly SystemHttpClient _http = new();

    /// <summary>A new guest at home; <paramref name="resetService"/> false keeps what other apps of the test hold on the service.</summary>
    /// <param name="ads">The ad SDK; none runs without ads.</param>
    public HomeRig(LocalPublisher service, Action<HomeRig>? beforeHome = null, bool resetService = true, Quillmere.Integrations.Ads.IAdSdk? ads = null)
    {
        Service = service;
        if (resetService)
        {
            service.Reset();
        }

        App = new AppRig(_http, service.Root);
        App.Start(ads is null ? null : App.DefaultOptions() with { Ads = ads });
        Assert.True(App.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", App.Errors));
        App.Headless.Advance(8.1);
        Assert.True(App.WaitForScreen(GameController.LOGIN_SCENE), string.Join(" | ", App.Errors));
        App.SkipTutorial();
        beforeHome?.Invoke(this);
        App.Click(App.Find<LoginSceneMediator>().GuestButton!);
        Assert.True(App.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", App.Errors));
    }

    public LocalPublisher Service { get; }

    public AppRig App { get; }

    public GameController Controller => App.Controller;

    public HomeSceneMediator Home => App.Find<HomeSceneMediator>();

    public CurrentPuzzleBlockComponent Block => Home.PuzzleBlock!;

    public SolveButton Daily => Block.dailyButton!;

    public SolveButton Plus => Block.plusButton!;

    public NavigationBarControl Bar => Home.NavBarControl!;

    /// <summary>The names of the analytics events sent so far, oldest first.</summary>
    public IEnumerable<string> Events => App.Analytics.HostEvents.Select(e => e.Name);

    /// <summary>Taps a tab of the home screen's bar and waits for its screen.</summary>
    public void OpenTab(Button tab, string scene)
    {
        App.Click(tab);
        Assert.True(App.WaitForScreen(scene), string.Join(" | ", App.Errors));
    }

    /// <summary>Brings the balance to <paramref name="coins"/> through the service.</summary>
    public void SetCoins(int coins)
    {
        CoinManager manager = Controller.coinMgr!;
        Assert.True(App.RunUntil(() => manager.CurrentCoins >= 0));
        int difference = coins - manager.CurrentCoins;
        if (difference > 0)
        {
            manager.AcquireCoins(difference, null, null);
        }
        else if (difference < 0)
        {
            manager.SpendCoins(-difference, null, null);
        }

        Assert.True(App.RunUntil(() => manager.CurrentCoins == coins), "balance " + manager.CurrentCoins);
    }

    /// <summary>Skipped-seam debug lines, by what was skipped.</summary>
    public bool Skipped(string what) => App.Log.Has(LogLevel.Debug, "Not built yet, skipped: " + what);

    /// <summary>Runs until no screen change, busy overlay or load is under way.</summary>
    public void Settle() =>
        Assert.True(App.RunUntil(() => !Controller.IsChangingScene && !(Controller.sysMessageWinMgr?.BusyOverlayIsOpen ?? false)), string.Join(" | ", App.Errors));

    public void Dispose()
    {
        App.Dispose();
        _http.Dispose();
    }
}

using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online.Social;

/// <summary>
/// The whole app against the real local publisher service with the social network in memory, brought to the login
/// screen or, as a guest, home. One journal holds the app's requests and the social SDK's calls in their order.
/// </summary>
internal sealed class SocialRig : IDisposable
{
    private readonly SystemHttpClient _http = new();

    public SocialRig(LocalPublisher service, bool home, object? seed = null, bool resetService = true, MemoryKeyValueStore? store = null)
    {
        Service = service;
        if (resetService)
        {
            service.Reset();
        }

        if (seed is not null)
        {
            service.Seed(seed);
        }

        App = new AppRig(new JournalHttpClient(_http, Journal), service.Root, store);
        App.Social.Journal = Journal;
        App.Start(App.DefaultOptions() with { PlatformAccount = Twick });
        Assert.True(App.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", App.Errors));
        App.Headless.Advance(8.1);
        Assert.True(App.WaitForScreen(GameController.LOGIN_SCENE), string.Join(" | ", App.Errors));
        App.SkipTutorial();
        if (home)
        {
            App.Click(App.Find<LoginSceneMediator>().GuestButton!);
            Assert.True(App.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", App.Errors));
            Settle();
        }
    }

    public LocalPublisher Service { get; }

    public AppRig App { get; }

    public FakeTwick Twick { get; } = new();

    public FakeSocialSdk Social => App.Social;

    public List<string> Journal { get; } = [];

    public GameController Controller => App.Controller;

    public bool BusyOverlayIsOpen => Controller.sysMessageWinMgr!.BusyOverlayIsOpen;

    /// <summary>Runs the social sign-in to its end; "success" or the failure handler's text.</summary>
    public string SignIn()
    {
        string? outcome = null;
        FBIdentityManager.Instance.FBSetup(() => outcome = "success", text => outcome = text);
        Assert.True(App.RunUntil(() => outcome is not null), string.Join(" | ", App.Errors));
        Settle();
        return outcome!;
    }

    /// <summary>The journal's entries from <paramref name="from"/> on, without the reachability probes and heartbeats.</summary>
    public string[] JournalFrom(int from)
    {
        lock (Journal)
        {
            return [.. Journal.Skip(from).Where(e => e != "GET /quillmere/minimumbuild")];
        }
    }

    /// <summary>Frames until no reply is outstanding that the flow started (the last posts of the flow are not awaited).</summary>
    public void Settle() => App.Headless.Advance(1);

    public void Dispose()
    {
        App.Dispose();
        _http.Dispose();
    }
}

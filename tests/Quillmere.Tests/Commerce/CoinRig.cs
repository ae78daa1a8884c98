using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

/// <summary>
/// A coin manager over the publisher client of an <see cref="OnlineRig"/> pointed at the real local service, with
/// the popup windows beside it and analytics recorded. The player starts anonymous; <see cref="SignIn"/> changes that.
/// </summary>
public sealed class CoinRig : IDisposable
{
    public CoinRig(LocalPublisher service, SystemHttpClient http, int? cachedCoins = null)
    {
        Service = service;
        Online = new OnlineRig(http, service.Root);
        if (cachedCoins is { } cached)
        {
            Online.Store.SetInt(LocalStorageManager.PK_CURRENT_COINS, cached);
        }

        AnalyticsService.Configure(Analytics, Analytics, Analytics);
        UIRoot.Create(Online.Host, "Screen");
        SceneObject shell = Online.Host.CreateObject("Base");
        Windows = SystemWindowManager.Build(shell);
        InertController.AddTo(shell, Windows);
        Coins = Online.Host.CreateObject("CoinManager").AddComponent(new CoinManager(Online.Api, Windows));
        Online.Headless.Step();
    }

    public LocalPublisher Service { get; }

    public OnlineRig Online { get; }

    public SystemWindowManager Windows { get; }

    public CoinManager Coins { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public IKeyValueStore Store => Online.Store;

    public bool RewardWindowShown => Windows.RewardWindowPopup is { ShowPanel: true };

    /// <summary>The player has a platform account: no longer anonymous.</summary>
    public void SignIn() => Online.Twick.IsAnonymous = false;

    public Outcome Run(Action<Outcome> start) => Online.Run(start);

    /// <summary>The service paths and queries of the requests to one endpoint, oldest first.</summary>
    public List<string> Queries(string path) =>
        [.. Service.Requests().Where(r => r.Path == "/quillmere/" + path).Select(r => r.Query)];

    public void RunUntil(Func<bool> condition) => Assert.True(Online.Headless.RunUntil(condition, realTimeout: TimeSpan.FromSeconds(20)));

    public void Settle() => Online.Headless.Advance(HeadlessAppRig.Settle);

    public void Dispose() => Online.Dispose();
}

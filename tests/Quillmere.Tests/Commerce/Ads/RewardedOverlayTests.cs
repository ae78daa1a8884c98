/*
 * Runs the ad manager over the desktop SDK with its real overlay view in place of a scripted fake.
 * The constructor wires display, SDK and manager together and notes the game's delegates in one
 * list. The test starts a video, lets a number of seconds pass, clicks the view's close button and
 * steps frames until the result arrives.
 */
using Managers;
using Managers.Ads;
using Quillmere.Integrations.Ads;
using Quillmere.Integrations.Overlay;
using Quillmere.Testing;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce.Ads;

/// <summary>
/// The ad manager over the desktop SDK's own overlay, its reports raised on another thread: a rewarded video
/// played to its end and closed by the player, or closed before its reward.
/// </summary>
public sealed class RewardedOverlayTests : IDisposable
{
    private const string Rewarded = "house-rewarded";

    private readonly WindowsRig _rig = new();
    private readonly KitAdDisplay _display;
    private readonly List<string> _results = [];

    public RewardedOverlayTests()
    {
        var analytics = new RecordingAnalytics();
        AnalyticsService.Configure(analytics, analytics, analytics);
        var units = new AdUnitIds("key", "house-banner", "house-interstitial", Rewarded);
        _display = new KitAdDisplay(new SdkOverlayLayer(_rig.Host));
        // The last argument makes the SDK raise its reports on a worker thread, so the manager has
        // to carry them over to a frame update. The unit name must match the one in the manager's
        // settings below.
        var sdk = new DesktopAdSdk(_display, DesktopAdSettings.FromSettings(_ => null, units), HouseAds.Read(_rig.Services.Resources, _rig.Log)!, _rig.Log, FakeAdSdk.OnWorker);
        var settings = new Dictionary<string, string> { [AdUnitIds.RewardedKey] = Rewarded, [AdUnitIds.InterstitialKey] = "house-interstitial", [AdUnitIds.BannerKey] = "house-banner" };
        Ads = _rig.Host.CreateObject(AppLovinAdManager.OBJECT_NAME, _rig.Base)
            .AddComponent(new AppLovinAdManager(sdk, () => true, () => new IdHolder(k => settings.GetValueOrDefault(k), () => false)));
        Ads.RewardAdComplete = coins => _results.Add("complete " + coins);
        Ads.RewardAdClosed = () => _results.Add("closed");
        _rig.Headless.Step();
    }

    private AppLovinAdManager Ads { get; }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sixteen seconds are enough to earn the reward and three are not. The close button works in
    /// both cases; the time watched decides the result.
    /// </summary>
    [Theory]
    [InlineData(16, "complete 10")]
    [InlineData(3, "closed")]
    public void A_rewarded_video_closed_by_the_player_reports_once_after_its_close(int watchedSeconds, string expected)
    {
        // A pass does not keep rewarded videos away.
        Assert.True(Ads.PlayRewardedVideoAd());
        // The view is read after a frame has run, as the overlay may not be up straight after the
        // play call.
        _rig.Headless.Step();
        FullScreenAdView view = _display.FullScreen!;

        _rig.Advance(watchedSeconds);
        // Even a reward already earned is held back until the player closes the video.
        Assert.Empty(_results);
        _rig.Click(view.CloseButton);
        // Several frames leave room for the worker's report to arrive and would also reveal a
        // second one.
        _rig.Headless.RunFrames(3);

        Assert.Equal([expected], _results);
        Assert.Null(_display.FullScreen);
    }
}

using Managers;
using Quillmere.Integrations.Ads;
using Quillmere.Testing;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Screens;

/// <summary>A banner on the screen takes the top of the window: the screen's body starts below it, and gets the room back when it goes.</summary>
public sealed class BannerRoomTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Fact]
    public void Home_starts_below_a_loaded_banner_and_moves_back_up_when_it_hides()
    {
        var sdk = new FakeAdSdk();
        using var rig = new HomeRig(service, ads: sdk);
        var body = rig.Home.MainContainerWidget!;
        Assert.Equal(0, body.TopAnchor.Absolute);
        string unit = sdk.ShownBanners.Single();

        sdk.RaiseBannerLoaded(unit);
        rig.App.Headless.RunFrames(3);
        float strip = BannerAdView.HeightFor(rig.Home.uiRoot!.ActiveSize);
        Assert.Equal(strip, body.TopAnchor.Absolute);
        Assert.True(rig.Home.PuzzleBlock!.card!.WorldRect.Top >= body.WorldRect.Top);

        rig.Controller.Ads.HideBannerAd();
        rig.App.Headless.RunFrames(3);
        Assert.Equal(0, body.TopAnchor.Absolute);
    }
}

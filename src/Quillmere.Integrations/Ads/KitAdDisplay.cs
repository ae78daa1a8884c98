using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// Draws the desktop SDK's ads with the UI kit on the <see cref="SdkOverlayLayer"/>, over the whole game. The log
/// says "Ad shown: banner", "Ad hidden: banner", "Ad shown: interstitial" (or rewarded) once a full-screen ad is
/// up, "Ad closed: ..." when it goes, and "Ad debugger shown".
/// </summary>
public sealed class KitAdDisplay : IAdDisplay
{
    private readonly SdkOverlayLayer _layer;

    public KitAdDisplay(SdkOverlayLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layer = layer;
    }

    public BannerAdView? Banner { get; private set; }

    public FullScreenAdView? FullScreen { get; private set; }

    public AdDebuggerView? Debugger { get; private set; }

    private ILogger Logger => _layer.Host.Logger;

    public void ShowBanner(HouseAd ad, BannerPosition position, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(ad);
        HideBanner(log: false);
        var root = _layer.Root;
        Banner = BannerAdView.Build(_layer.Host.CreateObject("AdBanner", root.SceneObject), root, ad, position, clicked);
        Logger.Info("Ad shown: banner");
    }

    public void HideBanner() => HideBanner(log: true);

    public void ShowFullScreen(FullScreenAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        var root = _layer.Root;
        string kind = ad.Format == AdFormat.Rewarded ? "rewarded" : "interstitial";
        // A full-screen ad lies over the banner too, as a platform's ad window covers the app's own views.
        var obj = _layer.Host.CreateObject("AdFullScreen", root.SceneObject);
        obj.AddComponent(new Panel { Depth = SdkOverlayLayer.PanelDepth + 1 });
        var view = FullScreenAdView.Build(obj, root, ad with
        {
            Closed = () =>
            {
                FullScreen = null;
                Logger.Info("Ad closed: " + kind);
                ad.Closed();
            },
        });
        FullScreen = view;
        Logger.Info("Ad shown: " + kind);
    }

    public void ShowDebugger(AdDebugSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Debugger?.Close();
        var root = _layer.Root;
        Debugger = AdDebuggerView.Build(_layer.Host.CreateObject("AdDebugger", root.SceneObject), root, snapshot, () => Debugger = null);
        Logger.Info("Ad debugger shown");
    }

    private void HideBanner(bool log)
    {
        if (Banner is { IsDestroyed: false } banner)
        {
            banner.SceneObject.Destroy();
            if (log)
            {
                Logger.Info("Ad hidden: banner");
            }
        }

        Banner = null;
    }
}

namespace Quillmere.Integrations.Ads;

/// <summary>Where the desktop ad SDK puts its ads on the screen. Called on the main thread.</summary>
public interface IAdDisplay
{
    void ShowBanner(HouseAd ad, BannerPosition position, Action clicked);

    void HideBanner();

    void ShowFullScreen(FullScreenAd ad);

    void ShowDebugger(AdDebugSnapshot snapshot);
}

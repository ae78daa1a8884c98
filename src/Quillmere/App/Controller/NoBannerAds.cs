namespace Managers;

/// <summary>
/// The banner calls while the ad manager is not built: there is no banner on screen, so there is nothing to show,
/// hide or move. The ads subsystem replaces it in <see cref="StartupManager.SetupAdManager"/>.
/// </summary>
public sealed class NoBannerAds : IBannerAds
{
    public static readonly NoBannerAds Instance = new();

    private NoBannerAds()
    {
    }

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void DisableBannerAd(bool disable)
    {
    }

    public void SetBannerAdPosition(bool top)
    {
    }
}

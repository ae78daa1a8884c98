namespace Managers;

/// <summary>The banner part of the ad manager: what the shell and the windows ask of it.</summary>
public interface IBannerAds
{
    /// <summary>Shows the banner unless banners are disabled or it is already shown.</summary>
    void ShowBannerAd();

    void HideBannerAd();

    /// <summary>While disabled, <see cref="ShowBannerAd"/> does nothing.</summary>
    void DisableBannerAd(bool disable);

    void SetBannerAdPosition(bool top);
}

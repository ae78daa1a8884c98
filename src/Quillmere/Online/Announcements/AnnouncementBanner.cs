using Managers.Ads;

namespace Managers.Announcements;

/// <summary>The banner ad around a run of announcements: hidden while they show, back afterwards except on the solving screen.</summary>
public static class AnnouncementBanner
{
    public static void WhileShowing(IAdManager ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ads.HideBannerAd();
    }

    public static void AfterShowing(IAdManager ads, string? currentScene)
    {
        ArgumentNullException.ThrowIfNull(ads);
        if (currentScene != GameController.SOLVING_SCENE)
        {
            ads.ShowBannerAd();
        }
    }
}

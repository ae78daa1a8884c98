/*
 * Chooses whether the banner strip sits at the window's top or foot.
 */
namespace Quillmere.Integrations.Ads;

public enum BannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}

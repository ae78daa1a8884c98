/*
 * Tells banner, interstitial and rewarded units apart in requests and states.
 */
namespace Quillmere.Integrations.Ads;

public enum AdFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

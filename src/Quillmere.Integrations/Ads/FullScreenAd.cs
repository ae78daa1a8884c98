namespace Quillmere.Integrations.Ads;

/// <summary>
/// An interstitial or rewarded ad for the display to show. <see cref="Seconds"/> is its countdown: an interstitial
/// can be closed once it ends, a rewarded ad earns its reward then (<see cref="RewardEarned"/>) and can be closed
/// before, for nothing. Each callback runs on the main thread; <see cref="Closed"/> once.
/// </summary>
public sealed record FullScreenAd(AdFormat Format, HouseAd Ad, double Seconds, Action Clicked, Action RewardEarned, Action Closed);

/*
 * Turns display requests into lines of text in Shown and keeps the latest callbacks and debugger
 * snapshot, so that a test can check what was drawn and then act as the user.
 */
using Quillmere.Integrations.Ads;

namespace Quillmere.Integrations.Tests.Ads;

/// <summary>A display that draws nothing and writes down what it was asked to show.</summary>
internal sealed class RecordingAdDisplay : IAdDisplay
{
    public List<string> Shown { get; } = [];

    public Action? BannerClick { get; private set; }

    public FullScreenAd? FullScreen { get; private set; }

    public AdDebugSnapshot? Debugger { get; private set; }

    public void ShowBanner(HouseAd ad, BannerPosition position, Action clicked)
    {
        Shown.Add($"banner {ad.Headline} {position}");
        BannerClick = clicked;
    }

    /// <summary>
    /// BannerClick stays set after hiding, so a non-null value does not mean a banner is up.
    /// </summary>
    public void HideBanner() => Shown.Add("banner hidden");

    public void ShowFullScreen(FullScreenAd ad)
    {
        Shown.Add($"{ad.Format} {ad.Ad.Headline} {ad.Seconds}");
        FullScreen = ad;
    }

    public void ShowDebugger(AdDebugSnapshot snapshot) => Debugger = snapshot;
}

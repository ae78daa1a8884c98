using Quillmere.Engine;
using Quillmere.Integrations.Ads;
using Quillmere.Integrations.Overlay;

namespace Managers.Ads;

/// <summary>The desktop build's ad SDK: the game's house ads drawn over the window, for the units of the run's settings.</summary>
public static class DesktopAds
{
    /// <summary>
    /// The SDK for <paramref name="host"/>, once the configuration is read; null, with the reason logged, when the
    /// house ads are missing. The caller disposes it when the window has closed.
    /// </summary>
    public static DesktopAdSdk? Create(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (HouseAds.Read(host.Services.Resources, host.Logger) is not { } ads)
        {
            return null;
        }

        AdUnitIds units = IdHolder.Instance().UnitIds();
        return new DesktopAdSdk(new KitAdDisplay(new SdkOverlayLayer(host)), DesktopAdSettings.FromSettings(IdHolder.ConfigSetting, units), ads, host.Logger);
    }
}

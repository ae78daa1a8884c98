using System.Globalization;
using Quillmere.Integrations.Settings;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// How the desktop ad SDK behaves, from settings: which units it serves, whether interstitials and rewarded ads
/// become ready, which loads and displays fail, the reward it reports and how long each full-screen ad runs.
/// </summary>
public sealed record DesktopAdSettings
{
    public const string InterstitialReadyKey = "ads_interstitial_ready";
    public const string RewardedReadyKey = "ads_rewarded_ready";
    public const string BannerLoadFailsKey = "ads_banner_load_fails";
    public const string InterstitialLoadFailsKey = "ads_interstitial_load_fails";
    public const string InterstitialDisplayFailsKey = "ads_interstitial_display_fails";
    public const string RewardedLoadFailsKey = "ads_rewarded_load_fails";
    public const string RewardedDisplayFailsKey = "ads_rewarded_display_fails";
    public const string RewardAmountKey = "ads_reward_amount";
    public const string InterstitialSecondsKey = "ads_interstitial_seconds";
    public const string RewardedSecondsKey = "ads_rewarded_seconds";

    /// <summary>The units the SDK serves; any other id (<see cref="AdUnitIds.Missing"/> among them) fails to load.</summary>
    public IReadOnlySet<string> Units { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Off: a load never finishes, so the unit is never ready and nothing is reported.</summary>
    public bool InterstitialReady { get; init; } = true;

    public bool RewardedReady { get; init; } = true;

    public bool BannerLoadFails { get; init; }

    public bool InterstitialLoadFails { get; init; }

    public bool InterstitialDisplayFails { get; init; }

    public bool RewardedLoadFails { get; init; }

    public bool RewardedDisplayFails { get; init; }

    public string RewardLabel { get; init; } = "coins";

    public int RewardAmount { get; init; } = 10;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>Seconds a rewarded ad must run to earn its reward.</summary>
    public double RewardedSeconds { get; init; } = 15;

    /// <summary>The settings, serving the game's three units of <paramref name="units"/>.</summary>
    public static DesktopAdSettings FromSettings(Func<string, string?> setting, AdUnitIds units)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(units);
        var served = new HashSet<string>(new[] { units.Banner, units.Interstitial, units.Rewarded }.Where(u => u != AdUnitIds.Missing), StringComparer.Ordinal);
        var defaults = new DesktopAdSettings();
        return new DesktopAdSettings
        {
            Units = served,
            InterstitialReady = SettingFlag.Read(setting, InterstitialReadyKey, defaults.InterstitialReady),
            RewardedReady = SettingFlag.Read(setting, RewardedReadyKey, defaults.RewardedReady),
            BannerLoadFails = SettingFlag.Read(setting, BannerLoadFailsKey, false),
            InterstitialLoadFails = SettingFlag.Read(setting, InterstitialLoadFailsKey, false),
            InterstitialDisplayFails = SettingFlag.Read(setting, InterstitialDisplayFailsKey, false),
            RewardedLoadFails = SettingFlag.Read(setting, RewardedLoadFailsKey, false),
            RewardedDisplayFails = SettingFlag.Read(setting, RewardedDisplayFailsKey, false),
            RewardAmount = Number(setting(RewardAmountKey), defaults.RewardAmount, 0, 1_000_000),
            InterstitialSeconds = Number(setting(InterstitialSecondsKey), (int)defaults.InterstitialSeconds, 0, 120),
            RewardedSeconds = Number(setting(RewardedSecondsKey), (int)defaults.RewardedSeconds, 0, 300),
        };
    }

    private static int Number(string? text, int defaultValue, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max ? value : defaultValue;
}

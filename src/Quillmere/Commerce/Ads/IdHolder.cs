using Core.Config;
using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Ads;

namespace Managers.Ads;

/// <summary>
/// The ad SDK key and unit ids, one set per store platform, read from the build's settings: "ads_ids_{os}_{key}"
/// (os in lower case, key as <see cref="SDK_KEY_APPLOVIN"/> and the others name it), falling back for the four ids the
/// app reads to the shared "ads_sdk_key", "ads_banner_unit", "ads_interstitial_unit" and "ads_rewarded_unit". An id
/// no setting gives is left out of its set and reads <see cref="MISSING_ID"/>.
/// </summary>
public sealed class IdHolder
{
    public const string MISSING_ID = AdUnitIds.Missing;

    public const string OS_IOS = "IOS";
    public const string OS_ANDROID = "ANDROID";
    public const string OS_AMAZON = "AMAZON";

    public const string SDK_KEY_APPLOVIN = "SdkKeyAppLovin";
    public const string APP_ID_GOOGLE = "AppIdGoogle";
    public const string APP_ID_IRONSOURCE = "AppIdIronsource";
    public const string AD_BANNER_GOOGLE = "AdBannerGoogle";
    public const string AD_REWARD_GOOGLE = "AdRewardGoogle";
    public const string AD_INTERSTITIAL_GOOGLE = "AdInterstitialGoogle";
    public const string AD_BANNER_APPLOVIN = "AdBannerAppLovin";
    public const string AD_REWARD_APPLOVIN = "AdRewardAppLovin";
    public const string AD_INTERSTITIAL_APPLOVIN = "AdInterstitialAppLovin";

    /// <summary>The test maps are filled but never read.</summary>
    public const bool UseTestAds = false;

    public static readonly IReadOnlyList<string> IdKeys =
    [
        SDK_KEY_APPLOVIN, APP_ID_GOOGLE, APP_ID_IRONSOURCE, AD_BANNER_GOOGLE, AD_REWARD_GOOGLE, AD_INTERSTITIAL_GOOGLE,
        AD_BANNER_APPLOVIN, AD_REWARD_APPLOVIN, AD_INTERSTITIAL_APPLOVIN,
    ];

    private static readonly Lock Padlock = new();
    private static readonly RunLocal<IdHolder?> PerRun = new();

    private static readonly Dictionary<string, string> SharedSettings = new(StringComparer.Ordinal)
    {
        [SDK_KEY_APPLOVIN] = AdUnitIds.SdkKeyKey,
        [AD_BANNER_APPLOVIN] = AdUnitIds.BannerKey,
        [AD_INTERSTITIAL_APPLOVIN] = AdUnitIds.InterstitialKey,
        [AD_REWARD_APPLOVIN] = AdUnitIds.RewardedKey,
    };

    private readonly Dictionary<string, OperatingSystemSet> _osRegistry = new(StringComparer.Ordinal);
    private readonly Func<bool> _targetsAmazon;

    /// <param name="setting">A setting's text, or null when there is none.</param>
    /// <param name="targetsAmazon">Whether the build is for the Amazon store, which has its own set.</param>
    public IdHolder(Func<string, string?> setting, Func<bool> targetsAmazon)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(targetsAmazon);
        _targetsAmazon = targetsAmazon;
        foreach (string os in (ReadOnlySpan<string>)[OS_IOS, OS_ANDROID, OS_AMAZON])
        {
            var set = new OperatingSystemSet(os);
            foreach (string key in IdKeys)
            {
                string? value = Present(setting(SettingName(os, key))) ?? (SharedSettings.TryGetValue(key, out string? shared) ? Present(setting(shared)) : null);
                if (value is not null)
                {
                    set.AddId(key, value, isTest: false);
                    set.AddId(key, value, isTest: true);
                }
            }

            _osRegistry[os] = set;
        }
    }

    /// <summary>The run's ids, read from the configuration the first time they are asked for.</summary>
    public static IdHolder Instance()
    {
        lock (Padlock)
        {
            return PerRun.Value ??= new IdHolder(ConfigSetting, () => GameController.BuiltForAmazon);
        }
    }

    /// <summary>The setting that holds one id of one platform's set.</summary>
    public static string SettingName(string os, string key) =>
        "ads_ids_" + (os ?? throw new ArgumentNullException(nameof(os))).ToLowerInvariant() + "_" + key;

    /// <summary>The configuration value, or null when the configuration has none.</summary>
    public static string? ConfigSetting(string name) => ConfigDatabase.GetAllValueNames().Contains(name) ? ConfigDatabase.GetString(name) : null;

    /// <summary>The id for the build's store platform; null when that platform has no set.</summary>
    public string? GetId(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string os = _targetsAmazon() ? OS_AMAZON : OS_ANDROID;
        if (!_osRegistry.TryGetValue(os, out var set))
        {
            HostServices.Logger.Error("Operating System Set result not found for oskey " + key);
            HostServices.Logger.Error("Operating System Set result not found for Operating System, cannot get key");
            return null;
        }

        return set.GetId(key, UseTestAds);
    }

    /// <summary>The SDK key and the three units the app shows, as the ad SDK takes them.</summary>
    public AdUnitIds UnitIds() => new(
        GetId(SDK_KEY_APPLOVIN) ?? MISSING_ID,
        GetId(AD_BANNER_APPLOVIN) ?? MISSING_ID,
        GetId(AD_INTERSTITIAL_APPLOVIN) ?? MISSING_ID,
        GetId(AD_REWARD_APPLOVIN) ?? MISSING_ID);

    private static string? Present(string? text) => text?.Trim() is { Length: > 0 } id ? id : null;
}

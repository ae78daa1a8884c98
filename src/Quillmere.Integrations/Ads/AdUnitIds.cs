namespace Quillmere.Integrations.Ads;

/// <summary>
/// The SDK key and the three ad units the game uses, read from settings. A setting that is missing or blank reads
/// <see cref="Missing"/>; the SDK is then called with that and fails the unit, as a real one does.
/// </summary>
public sealed record AdUnitIds(string SdkKey, string Banner, string Interstitial, string Rewarded)
{
    public const string Missing = "ERROR";

    public const string SdkKeyKey = "ads_sdk_key";
    public const string BannerKey = "ads_banner_unit";
    public const string InterstitialKey = "ads_interstitial_unit";
    public const string RewardedKey = "ads_rewarded_unit";

    public static AdUnitIds FromSettings(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return new(Read(setting, SdkKeyKey), Read(setting, BannerKey), Read(setting, InterstitialKey), Read(setting, RewardedKey));
    }

    /// <summary>The setting's id, or <see cref="Missing"/>.</summary>
    public static string Read(Func<string, string?> setting, string key)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return setting(key)?.Trim() is { Length: > 0 } id ? id : Missing;
    }
}

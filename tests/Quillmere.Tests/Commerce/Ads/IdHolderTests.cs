/*
 * Checks how an ad id is looked up: first the setting for the store platform, then the shared unit
 * setting, and last the missing-id marker. The settings are a plain dictionary and the platform is
 * a flag handed to the holder.
 */
using Managers.Ads;
using Quillmere.Integrations.Ads;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce.Ads;

/// <summary>The ad ids come from settings, per store platform, with the shared unit settings behind them.</summary>
public sealed class IdHolderTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    /// <summary>
    /// Amazon has its own banner while Android has none, so Android falls back to the shared one.
    /// The blank Google app id counts as missing, and the reward unit has no entry at all.
    /// </summary>
    private readonly Dictionary<string, string> _settings = new()
    {
        [AdUnitIds.BannerKey] = "shared-banner",
        [IdHolder.SettingName(IdHolder.OS_AMAZON, IdHolder.AD_BANNER_APPLOVIN)] = "amazon-banner",
        [IdHolder.SettingName(IdHolder.OS_ANDROID, IdHolder.APP_ID_GOOGLE)] = "  ",
    };

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false, IdHolder.AD_BANNER_APPLOVIN, "shared-banner")]
    [InlineData(true, IdHolder.AD_BANNER_APPLOVIN, "amazon-banner")]
    [InlineData(false, IdHolder.AD_REWARD_APPLOVIN, IdHolder.MISSING_ID)]
    [InlineData(false, IdHolder.APP_ID_GOOGLE, IdHolder.MISSING_ID)]
    public void The_id_is_read_from_the_build_store_platform_set(bool amazon, string key, string expected)
    {
        var ids = new IdHolder(k => _settings.GetValueOrDefault(k), () => amazon);

        Assert.Equal(expected, ids.GetId(key));
    }
}

using Quillmere.Integrations.Settings;

namespace Quillmere.Integrations.Purchasing;

/// <summary>The desktop store's settings.</summary>
public sealed record DesktopStoreSettings
{
    public const string TargetsAmazonAppStoreKey = "store_targets_amazon";

    /// <summary>The store reports itself as the Amazon app store, so the game takes that build's links and ids.</summary>
    public bool TargetsAmazonAppStore { get; init; }

    public static DesktopStoreSettings FromSettings(Func<string, string?> setting) =>
        new() { TargetsAmazonAppStore = SettingFlag.Read(setting, TargetsAmazonAppStoreKey, false) };
}

using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The player's five settings, each kept as the text "On" or "Off" under its own key of the key-value store and
/// read afresh at every use; anything but "On" reads as off. The sound setting is applied to the sound service. The
/// store is flushed to disk when the app pauses or quits, so a changed setting survives the app being killed.
/// </summary>
public sealed class SettingsManager : Component
{
    public const string PK_SETTING_SOUND = "SoundToggle";
    public const string SETTING_SMART_STEP = "SettingSmartStep";
    public const string SETTING_SKIP_ENABLED = "SettingSkipEnabled";
    public const string SETTING_LANDSCAPE_ENABLED = "LandscapeEnabled";
    public const string SETTING_SMALLCLUES_ENABLED = "SmallCluesEnabled";
    public const string TOGGLE_ON = "On";
    public const string TOGGLE_OFF = "Off";

    /// <summary>Screens with at least this diagonal, in inches, start with small clues on.</summary>
    public const float SMALL_CLUES_SCREEN_SIZE_THRESHOLD = 8.0f;

    public const string SUBSCRIPTION_CHEAT = "SubscriptionCheat";

    /// <summary>The landscape setting straight from the store, false when absent: usable before the manager exists.</summary>
    public static bool StoredLandscapeEnabled =>
        HostServices.IsAttached && HostServices.KeyValueStore.GetString(SETTING_LANDSCAPE_ENABLED, TOGGLE_OFF) == TOGGLE_ON;

    /// <summary>Developer reveal switches read by the reveal hint.</summary>
    public bool revealAll { get; set; }

    public bool revealHalf { get; set; }

    public bool revealAlmostAll { get; set; }

    /// <summary>A developer switch kept under the integer key "SubscriptionCheat" (1 is on), read at start.</summary>
    public bool subCheats { get; set; }

    public bool soundEnabled
    {
        get => GetSetting(PK_SETTING_SOUND, true);
        set
        {
            SetSetting(PK_SETTING_SOUND, value);
            AudioService.SetSoundState(value);
        }
    }

    public bool smartStepEnabled
    {
        get => GetSetting(SETTING_SMART_STEP, true);
        set => SetSetting(SETTING_SMART_STEP, value);
    }

    public bool skipTypingEnabled
    {
        get => GetSetting(SETTING_SKIP_ENABLED, true);
        set => SetSetting(SETTING_SKIP_ENABLED, value);
    }

    public bool smallCluesEnabled
    {
        get => GetSetting(SETTING_SMALLCLUES_ENABLED, false);
        set => SetSetting(SETTING_SMALLCLUES_ENABLED, value);
    }

    /// <summary>Switching it sends the landscape or portrait event before the value is stored.</summary>
    public bool landscapeEnabled
    {
        get => GetSetting(SETTING_LANDSCAPE_ENABLED, false);
        set
        {
            AnalyticsService.TrackEvent(value ? "SETTINGS_ENABLES_LANDSCAPE" : "SETTINGS_ENABLES_PORTRAIT");
            SetSetting(SETTING_LANDSCAPE_ENABLED, value);
        }
    }

    private static Quillmere.Engine.Platform.IKeyValueStore Store => HostServices.KeyValueStore;

    /// <summary>Whether the stored text is exactly "On"; <paramref name="defaultValue"/> when the key is absent.</summary>
    public bool GetSetting(string key, bool defaultValue) =>
        Store.HasKey(key) ? Store.GetString(key, TOGGLE_OFF) == TOGGLE_ON : defaultValue;

    public void SetSetting(string key, bool newValue) => Store.SetString(key, newValue ? TOGGLE_ON : TOGGLE_OFF);

    /// <summary>
    /// Whether a screen of <paramref name="widthPixels"/> × <paramref name="heightPixels"/> at <paramref name="dpi"/>
    /// has a diagonal of at least <see cref="SMALL_CLUES_SCREEN_SIZE_THRESHOLD"/> inches; an unknown DPI (0 or less)
    /// never does.
    /// </summary>
    public static bool IsLargeScreen(int widthPixels, int heightPixels, float dpi)
    {
        if (!(dpi > 0))
        {
            return false;
        }

        double w = widthPixels / (double)dpi, h = heightPixels / (double)dpi;
        return Math.Sqrt((w * w) + (h * h)) >= SMALL_CLUES_SCREEN_SIZE_THRESHOLD;
    }

    /// <summary>Chooses small clues once per installation from the window's size and the screen manager's DPI.</summary>
    public void InitDefaultSmallClues() => InitDefaultSmallClues(Screen.Width, Screen.Height, ScreenManager.Instance.screenDPI);

    /// <summary>Only while "SmallCluesEnabled" is not stored yet: stores whether the screen is large.</summary>
    public void InitDefaultSmallClues(int widthPixels, int heightPixels, float dpi)
    {
        if (!Store.HasKey(SETTING_SMALLCLUES_ENABLED))
        {
            smallCluesEnabled = IsLargeScreen(widthPixels, heightPixels, dpi);
        }
    }

    protected override void Start()
    {
        AudioService.SetSoundState(soundEnabled);
        subCheats = Store.GetInt(SUBSCRIPTION_CHEAT, 0) == 1;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Flush();
        }
    }

    protected override void OnApplicationQuit() => Flush();

    private void Flush()
    {
        try
        {
            Store.Save();
        }
        catch (IOException e)
        {
            Logger.Error("Saving the settings failed", e);
        }
        catch (UnauthorizedAccessException e)
        {
            Logger.Error("Saving the settings failed", e);
        }
    }
}

/*
 * Exercises the settings manager on a test rig: how stored text turns into switches, which
 * defaults apply, and when changes reach the sound service and the disk. Tests on the shared rig
 * write through its key-value store or the manager's properties and then read the other side. The
 * sound and disk tests build rigs of their own, because they need a second manager or a
 * file-backed store.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

public sealed class SettingsTests : IDisposable
{
    private WindowsRig? _shared;

    public void Dispose() => _shared?.Dispose();

    /// <summary>
    /// Created on first use, so a test that builds its own rig never starts this one as well;
    /// Dispose then finds null and does nothing.
    /// </summary>
    private WindowsRig Rig => _shared ??= new WindowsRig();

    private SettingsManager Settings => Rig.Settings;

    /// <summary>
    /// A stored value counts as on only when it is exactly "On", case included, so "ON" with a
    /// default of true still gives false. The default matters only when the key is absent.
    /// </summary>
    [Theory]
    [InlineData("On", true, true)]
    [InlineData("On", false, true)]
    [InlineData("Off", true, false)]
    [InlineData("on", true, false)]
    [InlineData("ON", true, false)]
    [InlineData("yes", true, false)]
    [InlineData("", true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void A_stored_setting_is_on_only_as_On_and_an_absent_one_is_its_default(string? stored, bool defaultValue, bool expected)
    {
        // Null stands for a key that was never written, so the store is left untouched in those
        // rows.
        if (stored is not null)
        {
            Rig.Store.SetString("SomeSetting", stored);
        }

        Assert.Equal(expected, Settings.GetSetting("SomeSetting", defaultValue));
    }

    [Fact]
    public void The_five_settings_have_their_defaults_and_are_stored_as_On_or_Off_under_their_keys()
    {
        Assert.Equal((true, true, true, false, false), (Settings.soundEnabled, Settings.smartStepEnabled, Settings.skipTypingEnabled, Settings.smallCluesEnabled, Settings.landscapeEnabled));
        Assert.False(SettingsManager.StoredLandscapeEnabled);

        Settings.soundEnabled = false;
        Settings.smartStepEnabled = false;
        Settings.skipTypingEnabled = false;
        Settings.smallCluesEnabled = true;
        Settings.landscapeEnabled = true;
        string[] keys = ["SoundToggle", "SettingSmartStep", "SettingSkipEnabled", "SmallCluesEnabled", "LandscapeEnabled"];
        Assert.Equal(["Off", "Off", "Off", "On", "On"], keys.Select(k => Rig.Store.GetString(k)));
        Assert.True(SettingsManager.StoredLandscapeEnabled);
    }

    /// <summary>
    /// The diagonal is the pixel hypotenuse divided by the DPI. 600 by 800 gives 1000 pixels, and
    /// 1000 / 125 is 8.0, which is just enough. A DPI of zero, below zero or NaN gives no usable
    /// size and stores "Off".
    /// </summary>
    [Theory]
    [InlineData(600, 800, 125f, true)] // a diagonal of exactly 8.0 inches
    [InlineData(600, 800, 125.16f, false)] // 7.99 inches
    [InlineData(1920, 1200, 96f, true)]
    [InlineData(2160, 1080, 0f, false)] // unknown DPI
    [InlineData(2160, 1080, -1f, false)]
    [InlineData(2160, 1080, float.NaN, false)]
    public void Small_clues_start_on_for_a_diagonal_of_eight_inches_and_never_for_an_unknown_dpi(int width, int height, float dpi, bool on)
    {
        Settings.InitDefaultSmallClues(width, height, dpi);
        Assert.Equal(on ? "On" : "Off", Rig.Store.GetString(SettingsManager.SETTING_SMALLCLUES_ENABLED));
        Assert.Equal(on, Settings.smallCluesEnabled);
    }

    [Fact]
    public void Once_chosen_the_small_clues_setting_ignores_the_screen()
    {
        Settings.InitDefaultSmallClues(600, 800, 125f);
        Settings.InitDefaultSmallClues(600, 800, 10f);
        Assert.True(Settings.smallCluesEnabled);
    }

    [Fact]
    public void The_sound_setting_is_applied_at_start_and_on_every_change()
    {
        using var rig = new WindowsRig();
        Assert.True(AudioService.IsSoundEnabled);
        rig.Settings.soundEnabled = false;
        Assert.False(AudioService.IsSoundEnabled);

        rig.Store.SetInt(SettingsManager.SUBSCRIPTION_CHEAT, 1);
        rig.Store.SetString(SettingsManager.PK_SETTING_SOUND, "Off");
        // A second manager joins the running rig with "Off" already stored. Sound is forced on
        // after it is added, so only the manager's own start, run by the next frame, can turn it
        // off again.
        var later = rig.Host.CreateObject("Later").AddComponent(new SettingsManager());
        AudioService.SetSoundState(true);
        rig.Headless.Step();
        Assert.False(AudioService.IsSoundEnabled);
        Assert.True(later.subCheats);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Settings_reach_the_disk_when_the_app_pauses_or_quits(bool pause)
    {
        using var folder = DataFolder.CreateTemporary();
        var log = new MemoryLogger();
        using (var rig = new WindowsRig(store: FileKeyValueStore.InDataFolder(folder, log), dataFolder: folder))
        {
            rig.Settings.smartStepEnabled = false;
            // A new store over the same folder sees only what is on disk. It still answers with
            // the "On" default here, which shows that the change is held in memory until the pause
            // or quit.
            Assert.Equal("On", FileKeyValueStore.InDataFolder(folder, log).GetString(SettingsManager.SETTING_SMART_STEP, "On"));
            if (pause)
            {
                rig.Host.SetPaused(true);
            }
            else
            {
                rig.Host.Quit();
            }
        }

        Assert.Equal("Off", FileKeyValueStore.InDataFolder(folder, log).GetString(SettingsManager.SETTING_SMART_STEP, "On"));
    }
}

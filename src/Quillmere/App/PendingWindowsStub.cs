/*
 * Supplies the window, sound and settings services that UI code calls, with bodies that mostly
 * return at once. Window calls open nothing and the callbacks passed to them are never invoked, so
 * no flow continues from here. The state that does change is the busy flag in SystemWindowManager
 * and the plain properties of SettingsManager. Components with a static Build are created by
 * adding a named child to the given parent and attaching the component to it.
 */
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.UI;

#pragma warning disable CA1707, CA1822, IDE0060, IDE1006 // Compile-only stand-ins with the other side's exact names; the merge deletes this file.

namespace Managers
{
    /// <summary>Compile-only stand-in for the window manager built on the windows side.</summary>
    public sealed class SystemWindowManager : Component
    {
        /// <summary>
        /// Null despite the non-nullable type: null! only silences the compiler, so reading a
        /// member through this or SysMsgCamera throws.
        /// </summary>
        public UIRoot SysMsgUIRoot { get; } = null!;

        public Camera SysMsgCamera { get; } = null!;

        public bool BusyOverlayIsOpen { get; private set; }

        /// <summary>
        /// Both accessors are empty, so handlers are discarded on subscription and removing one
        /// that was never added is harmless.
        /// </summary>
        public event Action<string, string>? PopUpWindowStatusChanged
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Nothing is cached: a second call on the same parent adds a second child and manager.
        /// </summary>
        public static SystemWindowManager Build(SceneObject parent) => parent.CreateChild("SystemWindowManager").AddComponent<SystemWindowManager>();

        public static void ResetStatics()
        {
        }

        /// <summary>
        /// Sets the flag at once whatever isNotDelayed says. It is a flag and not a count, so one
        /// HideBusyOverlay ends any number of shows.
        /// </summary>
        public void ShowBusyOverlay(bool isNotDelayed) => BusyOverlayIsOpen = true;

        public void HideBusyOverlay() => BusyOverlayIsOpen = false;

        /// <summary>
        /// Stays false even after an Open call, and does not reflect BusyOverlayIsOpen.
        /// </summary>
        public bool AnyPopupsOpen() => false;

        public void OpenMessageWindowPopup(string message, string title)
        {
        }

        /// <summary>
        /// The action is not invoked, so asking to exit leaves the application running.
        /// </summary>
        public void OpenExitWindow(Action quitApplication)
        {
        }

        public void OpenFunctionWindowPopup(string heading, string message, Action? continueAction, Action? cancelAction)
        {
        }

        public void OpenRewardWindowPopup(string headerText, string actionText, string rewardText, Action? handleContinue, Action? handleCancelClose)
        {
        }

        public void OpenWelcomeBackWindowPopup()
        {
        }

        public void OpenGotCoinsWindow(int coinsEarned, bool isOfferWall)
        {
        }

        public void OpenGotItemWindow(string itemDisplayName)
        {
        }

        public void OpenAppMsgWindow(string titleText, string bodyText)
        {
        }

        public void OpenSettingsWindow(bool isTablet)
        {
        }
    }

    /// <summary>Compile-only stand-in for the sound service built on the windows side.</summary>
    public static class AudioService
    {
        public const string SFX_CLICK_TAP_01 = "sfxClickTap01";

        /// <summary>
        /// A constant false; SetSoundState(true) does not alter it.
        /// </summary>
        public static bool IsSoundEnabled => false;

        public static void PlayAudio(string tag)
        {
        }

        public static void StopAudio()
        {
        }

        public static void SetSoundState(bool enabled)
        {
        }

        public static void Reset()
        {
        }
    }

    /// <summary>Compile-only stand-in for the settings built on the windows side.</summary>
    public sealed class SettingsManager : Component
    {
        /// <summary>
        /// Fixed at false and independent of the instance's landscapeEnabled, which can be set to
        /// true.
        /// </summary>
        public static bool StoredLandscapeEnabled => false;

        public bool soundEnabled { get; set; }

        public bool smartStepEnabled { get; set; }

        public bool skipTypingEnabled { get; set; }

        public bool smallCluesEnabled { get; set; }

        public bool landscapeEnabled { get; set; }

        public bool revealAll { get; set; }

        public bool revealHalf { get; set; }

        public bool revealAlmostAll { get; set; }

        public bool subCheats { get; set; }

        /// <summary>
        /// Echoes defaultValue for every key, because SetSetting stores nothing: after
        /// SetSetting("a", true), GetSetting("a", false) still returns false.
        /// </summary>
        public bool GetSetting(string key, bool defaultValue) => defaultValue;

        public void SetSetting(string key, bool newValue)
        {
        }

        public void InitDefaultSmallClues()
        {
        }
    }
}

namespace Components.Windows
{
    /// <summary>Compile-only stand-in for the busy overlay built on the windows side.</summary>
    public sealed class BusyOverlay : Component
    {
        public static BusyOverlay Build(SceneObject parent) => parent.CreateChild("BusyOverlay").AddComponent<BusyOverlay>();

        public void DisplayBlocker()
        {
        }

        public void DisplaySpinner()
        {
        }

        public void HideSpinner()
        {
        }
    }
}

namespace Components
{
    /// <summary>Compile-only stand-in for the sound control built on the windows side.</summary>
    public sealed class AudioSystemControl : Component
    {
        public static AudioSystemControl Build(SceneObject parent) => parent.CreateChild("AudioSystemControl").AddComponent<AudioSystemControl>();
    }
}

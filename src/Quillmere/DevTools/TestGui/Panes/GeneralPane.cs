using Managers;
using Quillmere.Engine.UI.Immediate;

namespace Test.IMGUI;

/// <summary>Coins, the ad network's debugger, the best-times report and the notifications.</summary>
public sealed class GeneralPane : TestGUIPaneBase
{
    public const int GRANT_AMOUNT = 100;

    /// <summary>Raised with the amount by "Grant 100 Coins"; the coin manager listens while it exists.</summary>
    public event Action<int>? OnGrantCoins;

    /// <summary>Raised by "Show Best Times"; the shell listens.</summary>
    public event Action? OnOpenListOfBest;

    public void Draw(Gui gui, TestGUIMain main)
    {
        ArgumentNullException.ThrowIfNull(gui);
        ArgumentNullException.ThrowIfNull(main);
        gui.Label("General");
        if (gui.Button("Grant 100 Coins"))
        {
            OnGrantCoins?.Invoke(GRANT_AMOUNT);
        }

        if (gui.Button("Show Advertising Debugger") && GameController.HasInstance)
        {
            GameController.Instance.Ads.ShowAdvertisingDebugger();
        }

        if (gui.Button("Show Best Times") && OnOpenListOfBest is { } open)
        {
            open();
            main.TestingEnabled = false;
        }

        if (gui.Button("Clear Local Notifications"))
        {
            // Cancels what is scheduled and removes what is already displayed.
            LocalNotificationService.CancelAllNotifications();
            main.TestingEnabled = false;
        }
    }
}

using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// A simple store panel with three buttons: buy coins (nothing yet), hide the banner ad, and leave (without a
/// sound). The window manager opens it as the coin store; <see cref="OnClose"/> runs when a close has ended.
/// </summary>
public class StoreWindowDisplay : ModalWindowPanel
{
    public Button? Button_01 { get; set; }

    public Button? Button_02 { get; set; }

    public Button? Button_03 { get; set; }

    /// <summary>What the opener wants done once the store has closed; set at each opening.</summary>
    public Action? OnClose { get; set; }

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/>.</summary>
    public static StoreWindowDisplay Build(SceneObject parent, string name = "StoreWindowPopup")
    {
        var window = new StoreWindowDisplay { WindowName = "StoreWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, "Store");
        var message = WindowChrome.Body(frame, "Message", "Coins unlock hints, bonus collections and featured sets.");
        window.Button_01 = WindowChrome.Action(frame, "Button_01", "Buy coins", Theme.Primary);
        window.Button_02 = WindowChrome.Action(frame, "Button_02", "Hide the banner ad", Theme.Secondary);
        window.Button_03 = WindowChrome.Action(frame, "Button_03", "Close", Theme.Quiet);
        WindowChrome.Stack(frame,
        [
            WindowChrome.Text(title),
            WindowChrome.Text(message, Theme.Spacing.Medium),
            WindowChrome.Buttons(Theme.Spacing.XLarge, window.Button_01),
            WindowChrome.Buttons(Theme.Spacing.Medium, window.Button_02),
            WindowChrome.Buttons(Theme.Spacing.Medium, window.Button_03),
        ]);
        frame.Root.SetActive(false);
        return window;
    }

    public void OnBuyCoins()
    {
    }

    public void OnHideBannerAds() => GameController.Instance.Ads.HideBannerAd();

    public void OnExitStorePanel() => ShowPanel = false;

    protected override void Start()
    {
        base.Start();
        ListenClick(Button_01, OnBuyCoins);
        ListenClick(Button_02, OnHideBannerAds);
        ListenClick(Button_03, OnExitStorePanel);
        SetEnterKeyAction(OnExitStorePanel);
    }

    protected override void OnClosePanel()
    {
        GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();
        OnClose?.Invoke();
        base.OnClosePanel();
    }
}

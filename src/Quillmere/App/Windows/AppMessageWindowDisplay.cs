using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// The second message box, with a title and a body: the notices of coins and items received and the screens'
/// messages. Continue, the close button and Enter close it, with the click sound.
/// </summary>
public class AppMessageWindowDisplay : ModalWindowPanel
{
    public Button? ContinueButton { get; set; }

    public Button? CloseXButton { get; set; }

    public Label? TitleLabel { get; set; }

    public Label? BodyLabel { get; set; }

    private WindowChrome.Frame? Frame { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static AppMessageWindowDisplay Build(SceneObject parent, string name = "AppMessageWindowPopup")
    {
        var window = new AppMessageWindowDisplay { WindowName = "AppMessageWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window.Frame = frame;
        window.TitleLabel = WindowChrome.Title(frame, "");
        window.BodyLabel = WindowChrome.Body(frame, "Body", "");
        window.ContinueButton = WindowChrome.Action(frame, "ContinueButton", "Continue", Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.OnOpenPanel();
        frame.Root.SetActive(false);
        return window;
    }

    public void OnCloseWindow()
    {
        ShowPanel = false;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
    }

    public override void HandleOnPress()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        base.HandleOnPress();
    }

    protected override void Start()
    {
        base.Start();
        CloseXButton?.OnClick.Add(OnCloseWindow);
        ContinueButton?.OnClick.Add(OnCloseWindow);
        SetEnterKeyAction(OnCloseWindow);
    }

    protected override void OnOpenPanel()
    {
        if (Frame is not null)
        {
            WindowChrome.StackMessage(Frame, TitleLabel!, BodyLabel!, CloseXButton, ContinueButton!);
        }
    }
}

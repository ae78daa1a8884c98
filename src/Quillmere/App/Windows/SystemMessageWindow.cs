#pragma warning disable IDE1006 // The names are the ones the rest of the app knows.

using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// The standard message box: a header and a message, closed by Continue or the close button (with the click
/// sound). It has no Enter action, so Enter does nothing while it is on top.
/// </summary>
public class SystemMessageWindow : ModalWindowPanel
{
    public Button? ContinueButton { get; set; }

    public Button? CloseXButton { get; set; }

    public Label? message { get; set; }

    public Label? header { get; set; }

    private WindowChrome.Frame? Frame { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static SystemMessageWindow Build(SceneObject parent, string name = "MessageSysMsgPopup")
    {
        var window = new SystemMessageWindow { WindowName = "MessageWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window.Frame = frame;
        window.header = WindowChrome.Title(frame, "");
        window.message = WindowChrome.Body(frame, "Message", "");
        window.ContinueButton = WindowChrome.Action(frame, "ContinueButton", "Continue", Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.OnOpenPanel();
        frame.Root.SetActive(false);
        return window;
    }

    public void ShowMessageBox(string message, string header)
    {
        this.message!.Text = message ?? "";
        this.header!.Text = header ?? "";
    }

    public void OnCloseWindow() => CloseWindow();

    public void OnContinue() => CloseWindow();

    public override void HandleOnPress()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        base.HandleOnPress();
    }

    protected override void Start()
    {
        base.Start();
        CloseXButton?.OnClick.Add(OnCloseWindow);
        ContinueButton?.OnClick.Add(OnContinue);
    }

    private void CloseWindow()
    {
        ShowPanel = false;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
    }

    protected override void OnOpenPanel() => Arrange();

    private void Arrange()
    {
        if (Frame is not null)
        {
            WindowChrome.StackMessage(Frame, header!, message!, CloseXButton, ContinueButton!);
        }
    }
}

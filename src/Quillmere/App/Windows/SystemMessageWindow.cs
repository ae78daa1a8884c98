using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Windows;

/// <summary>The standard message box. It has no Enter action, so Enter does nothing while it is on top.</summary>
public class SystemMessageWindow : MessageWindow
{
    public Label? message => Text;

    public Label? header => Header;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static SystemMessageWindow Build(SceneObject parent, string name = "MessageSysMsgPopup") =>
        Build(new SystemMessageWindow { WindowName = "MessageWindow" }, parent, name, "Message");

    public void ShowMessageBox(string message, string header)
    {
        this.message!.Text = message ?? "";
        this.header!.Text = header ?? "";
    }

    public void OnContinue() => OnCloseWindow();
}

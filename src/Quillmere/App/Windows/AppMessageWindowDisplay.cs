using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Windows;

/// <summary>
/// The second message box, with a title and a body: the notices of coins and items received and the screens'
/// messages. Enter closes it too.
/// </summary>
public class AppMessageWindowDisplay : MessageWindow
{
    public Label? TitleLabel => Header;

    public Label? BodyLabel => Text;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static AppMessageWindowDisplay Build(SceneObject parent, string name = "AppMessageWindowPopup") =>
        Build(new AppMessageWindowDisplay { WindowName = "AppMessageWindow" }, parent, name, "Body");

    protected override void Start()
    {
        base.Start();
        SetEnterKeyAction(OnCloseWindow);
    }
}

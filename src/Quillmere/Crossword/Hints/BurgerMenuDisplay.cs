using Components.Windows;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Crossword.Hints;

/// <summary>
/// The solving screen's small menu: settings, puzzle info, the tutorial and the way back. Its items hand their
/// object's name to <see cref="ItemPressed"/>; a press beside it or Escape only closes it.
/// </summary>
public sealed class BurgerMenuDisplay : ClickingWindowPanel
{
    public const string SETTINGS = "Settings";
    public const string INFO = "Info";
    public const string TUTORIAL = "Tutorial";
    public const string BACK = "Back";
    public const string CLOSE = "Close";

    public Button? SettingsButton { get; private set; }

    public Button? InfoBurgerButton { get; private set; }

    public Button? TutorialButton { get; private set; }

    public Button? BackButton { get; private set; }

    public Button? CloseButton { get; private set; }

    /// <summary>The screen's handler of an item, by the item's name.</summary>
    public Action<string>? ItemPressed { get; set; }

    /// <summary>Builds the menu, hidden, under <paramref name="parent"/>.</summary>
    public static BurgerMenuDisplay Build(SceneObject parent, string name = "BurgerMenu")
    {
        var window = new BurgerMenuDisplay { WindowName = "BurgerMenu" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, "Menu");
        window.SettingsButton = WindowChrome.Action(frame, SETTINGS, "Settings", Theme.Secondary);
        window.InfoBurgerButton = WindowChrome.Action(frame, INFO, "Puzzle info", Theme.Secondary);
        window.TutorialButton = WindowChrome.Action(frame, TUTORIAL, "How to play", Theme.Secondary);
        window.BackButton = WindowChrome.Action(frame, BACK, "Leave puzzle", Theme.Primary);
        window.CloseButton = WindowChrome.CloseButton(frame, CLOSE);
        WindowChrome.Stack(frame,
        [
            WindowChrome.Text(title),
            WindowChrome.Buttons(Theme.Spacing.Large, window.SettingsButton),
            WindowChrome.Buttons(Theme.Spacing.Medium, window.InfoBurgerButton),
            WindowChrome.Buttons(Theme.Spacing.Medium, window.TutorialButton),
            WindowChrome.Buttons(Theme.Spacing.XLarge, window.BackButton),
        ], window.CloseButton);
        frame.Root.SetActive(false);
        return window;
    }

    protected override void Start()
    {
        base.Start();
        foreach (Button? item in (ReadOnlySpan<Button?>)[SettingsButton, InfoBurgerButton, TutorialButton, BackButton, CloseButton])
        {
            ListenClick(item, Press);
        }
    }

    private void Press(Button item) => ItemPressed?.Invoke(item.SceneObject.Name);
}

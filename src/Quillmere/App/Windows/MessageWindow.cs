using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// A message box: a header (left out when empty), a text, Continue and the close button, both of which close it
/// with the click sound. Its card is laid out again for the texts at each opening.
/// </summary>
public abstract class MessageWindow : ClickingWindowPanel
{
    public Button? ContinueButton { get; set; }

    public Button? CloseXButton { get; set; }

    protected Label? Header { get; private set; }

    protected Label? Text { get; private set; }

    private WindowChrome.Frame? Frame { get; set; }

    /// <summary>Builds the window's pieces, hidden, under <paramref name="parent"/>, with the text's object named <paramref name="textName"/>.</summary>
    protected static T Build<T>(T window, SceneObject parent, string name, string textName)
        where T : MessageWindow
    {
        ArgumentNullException.ThrowIfNull(window);
        var frame = WindowChrome.Build(parent, name, window);
        window.Frame = frame;
        window.Header = WindowChrome.Title(frame, "");
        window.Text = WindowChrome.Body(frame, textName, "");
        window.ContinueButton = WindowChrome.Action(frame, "ContinueButton", "Continue", Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.OnOpenPanel();
        frame.Root.SetActive(false);
        return window;
    }

    public void OnCloseWindow() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        CloseXButton?.OnClick.Add(OnCloseWindow);
        ContinueButton?.OnClick.Add(OnCloseWindow);
    }

    protected override void OnOpenPanel()
    {
        if (Frame is not null)
        {
            WindowChrome.StackMessage(Frame, Header!, Text!, CloseXButton, ContinueButton!);
        }
    }
}

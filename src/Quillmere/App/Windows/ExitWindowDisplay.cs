using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// Asks whether to leave the app; Escape opens it when nothing else is open. Its name keeps it off the popup
/// stack, so it takes its own keys: Escape closes it and Enter leaves, and neither reaches anything under it.
/// </summary>
public class ExitWindowDisplay : ClickingWindowPanel, IKeyInterceptor
{
    public Button? ExitAppButton { get; set; }

    public Button? CancelButton { get; set; }

    public Button? CloseWindowButton { get; set; }

    /// <summary>The controller's quit, set by the opener the first time only.</summary>
    public Action? ExitAppAction { get; set; }

    /// <summary>Below the popup stack: a window opened over this one gets the keys first.</summary>
    public int KeyPriority => PopupStack.KEY_PRIORITY - 1;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static ExitWindowDisplay Build(SceneObject parent, string name = "ExitWindowPopup")
    {
        var window = new ExitWindowDisplay { WindowName = "ExitWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, "Leave Quillmere?");
        var message = WindowChrome.Body(frame, "Message", "Your puzzles, times and streak are saved. Come back for tomorrow's crossword!");
        float half = WindowChrome.HalfWidth(frame);
        window.CancelButton = WindowChrome.Action(frame, "CancelButton", "Keep playing", Theme.Secondary, half);
        window.ExitAppButton = WindowChrome.Action(frame, "ExitAppButton", "Leave", Theme.Primary, half);
        window.CloseWindowButton = WindowChrome.CloseButton(frame, "CloseWindowButton");
        WindowChrome.StackMessage(frame, title, message, window.CloseWindowButton, window.CancelButton, window.ExitAppButton);
        frame.Root.SetActive(false);
        return window;
    }

    public void OnExitApp() => ExitAppAction?.Invoke();

    public void OnCloseWindow() => CloseWithClick();

    public void AddEventListener()
    {
        ListenClick(ExitAppButton, OnExitApp);
        ListenClick(CancelButton, OnCloseWindow);
        ListenClick(CloseWindowButton, OnCloseWindow);
    }

    /// <summary>While the window is on screen (closing included) it takes Escape and Enter; it acts on them only while open.</summary>
    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.ConsumeKeyPress(Key.Escape) && ShowPanel)
        {
            OnCloseWindow();
        }

        if ((input.ConsumeKeyPress(Key.Enter) | input.ConsumeKeyPress(Key.KeypadEnter)) && ShowPanel)
        {
            OnExitApp();
        }
    }

    protected override void Start()
    {
        base.Start();
        AddEventListener();
    }
}

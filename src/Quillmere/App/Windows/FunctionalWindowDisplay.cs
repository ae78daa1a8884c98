using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// The yes/no confirmation window. Each close runs exactly one of its two actions: the continue action at once when
/// Continue or Enter is pressed, or the cancel action when a close for any other reason (the close or Cancel
/// button, a press beside the window, Escape, code) has ended. The welcome-back window is a second one with no
/// actions, so its buttons only close it.
/// </summary>
public class FunctionalWindowDisplay : ClickingWindowPanel
{
    public Button? ContinueButton { get; set; }

    public Button? CloseXButton { get; set; }

    /// <summary>A second way to the cancel action beside Continue; hidden on a window without a choice.</summary>
    public Button? CancelButton { get; set; }

    public Label? HeaderLabel { get; set; }

    public Label? MessageLabel { get; set; }

    public Action? ContinueFunctionAction { get; set; }

    public Action? CancelFunctionAction { get; set; }

    /// <summary>True unless the close under way was caused by Continue.</summary>
    public bool FireCancelAction { get; private set; } = true;

    protected WindowChrome.Frame? Frame { get; set; }

    private Action? CloseWindowEventDel { get; set; }

    private Action? ContinueActionEventDel { get; set; }

    /// <summary>Builds a confirmation window, hidden, under <paramref name="parent"/>.</summary>
    public static FunctionalWindowDisplay Build(SceneObject parent, string name = "FunctionWindowPopup", string heading = "", string message = "", string continueText = "Continue", string? cancelText = "Cancel") =>
        Build(new FunctionalWindowDisplay { WindowName = "FunctionWindow" }, parent, name, heading, message, continueText, cancelText);

    protected static T Build<T>(T window, SceneObject parent, string name, string heading, string message, string continueText, string? cancelText)
        where T : FunctionalWindowDisplay
    {
        ArgumentNullException.ThrowIfNull(window);
        var frame = WindowChrome.Build(parent, name, window);
        window.Frame = frame;
        window.HeaderLabel = WindowChrome.Title(frame, heading);
        window.MessageLabel = WindowChrome.Body(frame, "Message", message);
        window.BuildContent(frame);
        bool withCancel = cancelText is not null;
        float width = withCancel ? WindowChrome.HalfWidth(frame) : frame.InnerWidth;
        if (withCancel)
        {
            window.CancelButton = WindowChrome.Action(frame, "CancelButton", cancelText!, Theme.Secondary, width);
        }

        window.ContinueButton = WindowChrome.Action(frame, "ContinueButton", continueText, Theme.Primary, width);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.Arrange();
        frame.Root.SetActive(false);
        return window;
    }

    public void OnCloseWindow() => CloseWithClick();

    public void OnContinueAction()
    {
        FireCancelAction = false;
        ShowPanel = false;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ContinueFunctionAction?.Invoke();
    }

    protected override void Start()
    {
        base.Start();
        CloseWindowEventDel = OnCloseWindow;
        ContinueActionEventDel = OnContinueAction;
        ListenClick(CloseXButton, CloseWindowEventDel);
        ListenClick(CancelButton, CloseWindowEventDel);
        ListenClick(ContinueButton, ContinueActionEventDel);
        SetEnterKeyAction(OnContinueAction);
    }

    /// <summary>A window reopened while a Continue-started close was under way gets its cancel action back.</summary>
    protected override void OnOpenPanel()
    {
        FireCancelAction = true;
        Arrange();
    }

    protected override void OnClosePanel()
    {
        if (FireCancelAction)
        {
            CancelFunctionAction?.Invoke();
        }

        FireCancelAction = true;
        base.OnClosePanel();
    }

    /// <summary>Subclasses add their own pieces between the message and the buttons.</summary>
    protected virtual void BuildContent(WindowChrome.Frame frame)
    {
    }

    /// <summary>Lays the card out for the current texts.</summary>
    protected virtual void Arrange()
    {
        if (Frame is not null)
        {
            WindowChrome.StackMessage(Frame, HeaderLabel!, MessageLabel!, CloseXButton, Buttons());
        }
    }

    protected Button[] Buttons() => CancelButton is null ? [ContinueButton!] : [CancelButton, ContinueButton!];
}

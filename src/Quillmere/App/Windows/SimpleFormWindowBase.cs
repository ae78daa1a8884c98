using System.Collections;
using System.Numerics;
using Components.Widgets;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// A window with one text field and three looks: the start (instruction, field, Submit), the error (the same with
/// the error text and a link for further help) and the success (the congratulations and Continue). Submit and Enter
/// send the field's value; an empty field just closes the window. Each opening is a fresh copy of the window, which
/// destroys itself once it has closed.
/// </summary>
public abstract class SimpleFormWindowBase : ClickingWindowPanel
{
    public const string DISPLAY_START_STATE = "StartDisplayState";
    public const string DISPLAY_ERROR_STATE = "ErrorDisplayState";
    public const string DISPLAY_SUCCESS_STATE = "SuccessDisplayState";
    public const string LINE_BREAK = SupportMailLink.LINE_BREAK;
    public const string DOUBLE_LINE_BREAK = SupportMailLink.DOUBLE_LINE_BREAK;

    public const float SET_SELECTED_WAIT = 0.1f;

    private WindowChrome.Frame? _frame;
    private Label? _title;

    public Label? CongratsLabel { get; private set; }

    public Label? HappySolvingLabel { get; private set; }

    public Label? ErrorLabel { get; private set; }

    public Label? InstructionLabel { get; private set; }

    public InputField? InputComponent { get; private set; }

    public Button? ContinueBtn { get; private set; }

    public Button? SubmitBtn { get; private set; }

    public Button? CloseWindowButton { get; private set; }

    public Label? CustomerAssistLabel { get; private set; }

    public string _DisplayState { get; private set; } = DISPLAY_START_STATE;

    public ClickableLinkTextComponent? _CustomerAssistLink { get; private set; }

    /// <summary>The link of the assistance label, with the player's id and the app's version in the mail.</summary>
    public string CustomerAssistLink { get; private set; } = "";

    protected static SystemWindowManager? Windows => GameController.Instance.sysMessageWinMgr;

    /// <summary>Builds the pieces of a form window under <paramref name="parent"/>, hidden; the subclass adds its own rows first.</summary>
    protected static T Build<T>(SceneObject parent, string name, T window, string title, string instruction, string placeholder, string congrats, string happySolving, Func<WindowChrome.Frame, Label?>? extraSuccessLine = null)
        where T : SimpleFormWindowBase
    {
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window._title = WindowChrome.Title(frame, title);
        window.InstructionLabel = WindowChrome.Body(frame, "InstructionLabel", instruction);
        window.InputComponent = frame.Window.CreateChild("InputComponent").AddComponent(new InputField
        {
            Placeholder = placeholder,
            Size = new Vector2(frame.InnerWidth, Theme.Metrics.ControlHeight),
            Pivot = new Vector2(0.5f, 0),
            MaxLength = 254,
            Depth = 5,
        });
        window.ErrorLabel = WindowChrome.Body(frame, "ErrorLabel", "", color: Theme.Palette.Danger);
        window.CustomerAssistLabel = WindowChrome.Body(frame, "CustomerAssistLabel", "", Theme.Type.Caption, Theme.Palette.Accent);
        window.CustomerAssistLabel.SceneObject.AddComponent(new WidgetCollider());
        window._CustomerAssistLink = window.CustomerAssistLabel.SceneObject.AddComponent(new ClickableLinkTextComponent());
        window.CongratsLabel = WindowChrome.Body(frame, "CongratsLabel", congrats, Theme.Type.Title, Theme.Palette.Ink);
        window.CongratsLabel.Bold = true;
        window.ExtraSuccessLabel = extraSuccessLine?.Invoke(frame);
        window.HappySolvingLabel = WindowChrome.Body(frame, "HappySolvingLabel", happySolving);
        window.SubmitBtn = WindowChrome.Action(frame, "SubmitBtn", "Submit", Theme.Primary);
        window.ContinueBtn = WindowChrome.Action(frame, "ContinueBtn", "Continue", Theme.Primary);
        window.CloseWindowButton = WindowChrome.CloseButton(frame, "CloseWindowButton");
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>A line of the success look that a subclass adds (the voucher's coins).</summary>
    protected Label? ExtraSuccessLabel { get; private set; }

    public virtual void Init()
    {
        AddEventListener();
        SetDisplayState(_DisplayState);
        CustomerAssistLink = SupportMailLink.Build(("User ID", IdentityManager.userId), ("App Version", Host.Services.Device.AppVersion));
        if (CustomerAssistLabel is { } assist)
        {
            assist.Text = "[url=" + CustomerAssistLink + "]For further assistance - " + Label.Escape(GameModel.SupportEmail) + "[/url]";
        }
    }

    public void AddEventListener()
    {
        ListenClick(ContinueBtn, OnCloseWindow);
        ListenClick(CloseWindowButton, OnCloseWindow);
        ListenClick(SubmitBtn, OnSubmit);
        SetEnterKeyAction(OnSubmit);
        if (_CustomerAssistLink is { } link)
        {
            Listen<Action<string>>(h => link.SendLinkInfo += h, h => link.SendLinkInfo -= h, HandleSendLinkInfo);
        }
    }

    public void OnCloseWindow() => CloseWithClick();

    public void HandleSendLinkInfo(string url) => Host.Services.UrlOpener.Open(url);

    /// <summary>What the player typed, without the spaces around it; never the placeholder.</summary>
    protected string SubmittedText => InputComponent?.Value.Trim() ?? "";

    public virtual void OnSubmit()
    {
    }

    public virtual void OnSuccess(string code, int coins)
    {
    }

    public virtual void OnSuccess()
    {
    }

    public virtual void OnFail(string code, string errorCode, string errorStr)
    {
    }

    public virtual void OnFail(string errorStr)
    {
    }

    public virtual void SetDisplayState(string state)
    {
        _DisplayState = state;
        SceneObject?[] all =
        [
            SubmitBtn?.SceneObject, ContinueBtn?.SceneObject, InputComponent?.SceneObject, InstructionLabel?.SceneObject,
            ErrorLabel?.SceneObject, CustomerAssistLabel?.SceneObject, CongratsLabel?.SceneObject, HappySolvingLabel?.SceneObject,
        ];
        foreach (var piece in all)
        {
            piece?.SetActive(false);
        }

        SceneObject?[] shown = state switch
        {
            DISPLAY_START_STATE => [SubmitBtn?.SceneObject, InputComponent?.SceneObject, InstructionLabel?.SceneObject],
            DISPLAY_ERROR_STATE => [SubmitBtn?.SceneObject, InputComponent?.SceneObject, InstructionLabel?.SceneObject, ErrorLabel?.SceneObject, CustomerAssistLabel?.SceneObject],
            DISPLAY_SUCCESS_STATE => [ContinueBtn?.SceneObject, CongratsLabel?.SceneObject, HappySolvingLabel?.SceneObject],
            _ => [],
        };
        foreach (var piece in shown)
        {
            piece?.SetActive(true);
        }

        if (state == DISPLAY_START_STATE && InputComponent is { } input)
        {
            input.Value = "";
        }

        Arrange();
    }

    /// <summary>
    /// The error look after a failed submit: the busy overlay gone, <paramref name="message"/> (label text, mark-up
    /// read) under the field, what the player typed kept there to be corrected, and the field focused again.
    /// </summary>
    protected void ShowError(string message)
    {
        HideBusy();
        if (ErrorLabel is { } label)
        {
            label.Text = message;
        }

        string typed = InputComponent?.Value ?? "";
        SetDisplayState(DISPLAY_ERROR_STATE);
        if (InputComponent is { } input)
        {
            input.Value = typed;
        }

        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(SetSelected(true));
        }
    }

    /// <summary>After a moment the field takes the focus, so the player can type at once.</summary>
    public IEnumerator SetSelected(bool selected)
    {
        yield return Wait.Seconds(SET_SELECTED_WAIT);
        if (InputComponent is { } input && input.IsActiveAndEnabled)
        {
            if (selected)
            {
                input.Focus();
            }
            else
            {
                input.Blur();
            }
        }
    }

    /// <summary>Stacks the rows on show from the top and sizes the card to them.</summary>
    protected void Arrange()
    {
        if (_frame is not { } frame || _title is null)
        {
            return;
        }

        var rows = new List<WindowChrome.Row> { WindowChrome.Text(_title) };
        void Line(Label? label, float gap)
        {
            if (label is { SceneObject.ActiveSelf: true })
            {
                rows.Add(WindowChrome.Text(label, gap));
            }
        }

        Line(InstructionLabel, Theme.Spacing.Large);
        if (InputComponent is { SceneObject.ActiveSelf: true } field)
        {
            rows.Add(WindowChrome.Custom(field.Height, top => field.SceneObject.LocalPosition = new Vector2(0, top), Theme.Spacing.Large));
        }

        Line(ErrorLabel, Theme.Spacing.Medium);
        Line(CongratsLabel, Theme.Spacing.Large);
        Line(ExtraSuccessLabel, Theme.Spacing.Medium);
        Line(HappySolvingLabel, Theme.Spacing.Medium);
        rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, SubmitBtn!, ContinueBtn!));
        Line(CustomerAssistLabel, Theme.Spacing.Large);
        WindowChrome.Stack(frame, rows, CloseWindowButton);
    }

    protected override void Start()
    {
        base.Start();
        Init();
    }

    protected override void OnOpenPanel() => SetDisplayState(DISPLAY_START_STATE);

    /// <summary>The window is on screen by now (a routine of a window not yet shown would never run).</summary>
    protected override void OnOpenAnimationComplete() => StartRoutine(SetSelected(true));

    /// <summary>Each opening starts from a fresh copy.</summary>
    protected override void OnClosePanel() => SceneObject.Destroy();

    protected static void ShowBusy() => Windows?.ShowBusyOverlay(false);

    protected static void HideBusy() => Windows?.HideBusyOverlay();
}

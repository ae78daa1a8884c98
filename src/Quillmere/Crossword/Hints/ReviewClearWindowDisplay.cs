/*
 * Builds a three-button popup and turns a press into an action that is delayed until the window
 * has closed. Build creates the controls and leaves the window hidden, Start wires the buttons,
 * and each opening lays the rows out again. A press clears ShowPanel and stores its action in
 * CloseAction, which OnClosePanel then takes and runs. CloseAction and FireCancelAction carry the
 * choice from press to close and are reset there for the next opening.
 */
using System.Globalization;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Crossword.Hints;

/// <summary>
/// Asks what to do with a solved puzzle: review it unchanged, clear it for coins and solve it again, or cancel. The
/// chosen button's action runs once the close has ended; a press beside the window or Escape runs none. Enter
/// reviews.
/// </summary>
public class ReviewClearWindowDisplay : ClickingWindowPanel
{
    public const string TITLE = "Puzzle solved";

    private WindowChrome.Frame? _frame;

    public Button? ReviewButton { get; set; }

    public Button? ClearButton { get; set; }

    public Button? CancelButton { get; set; }

    public Label? HeaderLabel { get; private set; }

    public Label? MessageLabel { get; private set; }

    public Action? ReviewAction { get; set; }

    public Action? ClearAction { get; set; }

    public Action? CancelAction { get; set; }

    /// <summary>The action of the button that started the close under way.</summary>
    public Action? CloseAction { get; private set; }

    /// <summary>
    /// True until Review or Clear is pressed, then true again once the close has ended. While
    /// false, a Cancel press during the same close cannot replace the action already chosen.
    /// </summary>
    public bool FireCancelAction { get; private set; } = true;

    /// <summary>The price of clearing, written into the message.</summary>
    public int CoinsToUse { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static ReviewClearWindowDisplay Build(SceneObject parent, string name = "ReviewClearWindowPopup")
    {
        var window = new ReviewClearWindowDisplay { WindowName = "ReviewClearWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window.HeaderLabel = WindowChrome.Title(frame, TITLE);
        window.MessageLabel = WindowChrome.Body(frame, "Message", "");
        window.ReviewButton = WindowChrome.Action(frame, "ReviewButton", "Review", Theme.Primary);
        window.ClearButton = WindowChrome.Action(frame, "ClearButton", "Clear and solve again", Theme.Secondary);
        window.CancelButton = WindowChrome.Action(frame, "CancelButton", "Cancel", Theme.Quiet);
        // Needs _frame set, since Arrange returns at once without it. The message shows the
        // current CoinsToUse, 0 here, until the window opens.
        window.Arrange();
        frame.Root.SetActive(false);
        return window;
    }

    public static string MessageFor(int coins) => string.Format(
        CultureInfo.InvariantCulture,
        "Review your solved grid, or clear it for {0} coins and solve it again.",
        coins);

    /// <summary>
    /// The action is read at the press, so a caller may assign it after Start has wired the button.
    /// </summary>
    public void OnReview() => Choose(ReviewAction);

    public void OnClear() => Choose(ClearAction);

    public void OnCancel()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ShowPanel = false;
        if (FireCancelAction)
        {
            CloseAction = CancelAction;
        }
    }

    protected override void Start()
    {
        base.Start();
        ListenClick(ReviewButton, OnReview);
        ListenClick(ClearButton, OnClear);
        ListenClick(CancelButton, OnCancel);
        SetEnterKeyAction(OnReview);
    }

    /// <summary>
    /// Picks up a CoinsToUse set since the last layout; a change while the window is open does not
    /// reach the message.
    /// </summary>
    protected override void OnOpenPanel() => Arrange();

    protected override void OnClosePanel()
    {
        // Taken and cleared before the call, so a later close by Escape cannot run it again and
        // the action itself finds the state already reset.
        Action? action = CloseAction;
        CloseAction = null;
        FireCancelAction = true;
        action?.Invoke();
        base.OnClosePanel();
    }

    private void Choose(Action? action)
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ShowPanel = false;
        FireCancelAction = false;
        // Stored after ShowPanel is cleared, so this relies on OnClosePanel running later, not
        // within that assignment.
        CloseAction = action;
    }

    private void Arrange()
    {
        if (_frame is null)
        {
            return;
        }

        MessageLabel!.Text = MessageFor(CoinsToUse);
        WindowChrome.Stack(_frame,
        [
            WindowChrome.Text(HeaderLabel!),
            WindowChrome.Text(MessageLabel, Theme.Spacing.Medium),
            WindowChrome.Buttons(Theme.Spacing.XLarge, ReviewButton!),
            WindowChrome.Buttons(Theme.Spacing.Medium, ClearButton!),
            WindowChrome.Buttons(Theme.Spacing.Small, CancelButton!),
        ]);
    }
}

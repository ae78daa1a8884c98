/*
 * Builds and runs the popup that thanks the player after a rating. Build leaves it hidden;
 * RateAppManager then sets Manager and shows it through ShowPanel. Both buttons and Enter lead to
 * OnClickButton, and the close that follows reports back to the manager.
 */
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>Thanks the player for a rating; its closing, however it comes, ends the rating request.</summary>
public sealed class ThanksFeedbackWindowDisplay : ClickingWindowPanel
{
    public const string WINDOW_NAME = "ThanksFeedbackWindow";

    public Button? OkButton { get; private set; }

    public Button? CloseXButton { get; private set; }

    /// <summary>
    /// Set by the manager after Build; while it is null, the close reports to the singleton
    /// instead.
    /// </summary>
    public RateAppManager? Manager { get; set; }

    public static ThanksFeedbackWindowDisplay Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var window = new ThanksFeedbackWindowDisplay { WindowName = WINDOW_NAME };
        var frame = WindowChrome.Build(parent, "ThanksFeedbackWindowPopup", window);
        var title = WindowChrome.Title(frame, "Thank you!");
        var message = WindowChrome.Body(frame, "Message", "Thanks for your feedback. Happy solving!");
        window.OkButton = WindowChrome.Action(frame, "OkButton", "OK", Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        WindowChrome.StackMessage(frame, title, message, window.CloseXButton, window.OkButton);
        frame.Root.SetActive(false);
        return window;
    }

    public void OnClickButton() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        SetEnterKeyAction(OnClickButton);
        ListenClick(OkButton, OnClickButton);
        ListenClick(CloseXButton, OnClickButton);
    }

    /// <summary>
    /// Reporting from the close hook rather than from the click covers closes that no button
    /// started, and keeps a click from completing the request twice.
    /// </summary>
    protected override void OnClosePanel() => (Manager ?? RateAppManager.Instance).RatingRequestComplete();
}

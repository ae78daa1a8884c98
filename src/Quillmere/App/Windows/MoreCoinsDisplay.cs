using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// Says the balance is too low for what the player asked and offers the coin store. Its get-coins button carries
/// one click callback, set again by the opener each time the window opens; the close button and a press beside it
/// only close it.
/// </summary>
public class MoreCoinsDisplay : ClickingWindowPanel
{
    public const string TITLE = "Not enough coins";
    public const string MESSAGE = "You need more coins for that.\nVisit the store to get some!";

    /// <summary>The screen the window was opened on.</summary>
    public string CurrentScene { get; set; } = "";

    public Button? GetCoinsButton { get; set; }

    public Button? CloseXButton { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static MoreCoinsDisplay Build(SceneObject parent, string name = "MoreCoinsWindowPopup")
    {
        var window = new MoreCoinsDisplay { WindowName = "MoreCoinsWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, TITLE);
        var message = WindowChrome.Body(frame, "Message", MESSAGE);
        window.GetCoinsButton = WindowChrome.Action(frame, "GetCoinsButton", "Get coins", Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        WindowChrome.StackMessage(frame, title, message, window.CloseXButton, window.GetCoinsButton);
        frame.Root.SetActive(false);
        return window;
    }

    public const string CALENDAR_NOCOINS_CANCEL = "CALENDAR_NOCOINS_CANCEL";
    public const string SOLVING_NOCOINS_CANCEL = "SOLVING_NOCOINS_CANCEL";

    /// <summary>The cancel event of the screen the window was opened on; none outside the calendar and solving screens.</summary>
    public string? CancelEventName => CurrentScene switch
    {
        Managers.GameController.CALENDAR_SCENE => CALENDAR_NOCOINS_CANCEL,
        Managers.GameController.SOLVING_SCENE => SOLVING_NOCOINS_CANCEL,
        _ => null,
    };

    public void OnCloseWindow()
    {
        TrackCancel();
        CloseWithClick();
    }

    public override void HandleOnPress()
    {
        TrackCancel();
        base.HandleOnPress();
    }

    private void TrackCancel()
    {
        if (CancelEventName is { } name)
        {
            Managers.AnalyticsService.TrackEvent(name);
        }
    }

    protected override void Start()
    {
        base.Start();
        ListenClick(CloseXButton, OnCloseWindow);
        SetEnterKeyAction(() => GetCoinsButton?.Click());
    }
}

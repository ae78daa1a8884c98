using System.Numerics;
using Managers.Announcements;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;

namespace Components.Windows.Announcements;

/// <summary>
/// The base of the announcement popups: its action buttons in order, then the close button (always last), and
/// optionally a button over the popup's body. Each button reports its press once to the queue, and the popup then
/// destroys itself. Actions beyond the popup's buttons are ignored; action buttons without an action are hidden.
/// </summary>
public class MWA_Display : ModalWindowPanel, IAnnounceDisplay
{
    /// <summary>The scale-in of a popup: from nothing past full size and back, over half a second.</summary>
    public const float SCALE_IN_SECONDS = 0.5f;

    private bool _reported;
    private bool _initialised;
    private Action? _enterAction;

    public MWA_Display()
    {
        ScaleCurve = new Quillmere.Engine.UI.Tweens.AnimationCurve(new Quillmere.Engine.UI.Tweens.Keyframe(0, 0), new Quillmere.Engine.UI.Tweens.Keyframe(0.5f, 1.1f), new Quillmere.Engine.UI.Tweens.Keyframe(1, 1));
        OpenCloseDuration = SCALE_IN_SECONDS;
        ScaleUpTo = Vector2.One;
        ScaleDownTo = Vector2.One;
        PositionStart = PositionEnd;
    }

    /// <summary>The action buttons in order, then the close button.</summary>
    public Button[] Buttons { get; set; } = [];

    public Button? WindowButton { get; set; }

    public AnnouncementData? Announcement { get; private set; }

    public Action<AnnouncementAction, string>? ButtonCallback { get; private set; }

    public Action? LoadCompleteCallback { get; private set; }

    public Action<Button>? EventDelOnButtonClick { get; private set; }

    public Label? Title { get; set; }

    public Label? Description { get; set; }

    /// <summary>The card, hidden until the popup's content is ready.</summary>
    public SceneObject? displayPanel { get; set; }

    internal WindowChrome.Frame? Frame { get; set; }

    /// <summary>Puts the announcement's title and description on the popup's labels, where it has them.</summary>
    protected void ShowTexts(AnnouncementData announcement)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        if (Title is not null)
        {
            Title.Text = announcement.title;
        }

        if (Description is not null)
        {
            Description.Text = announcement.description;
        }
    }

    public virtual void Init(AnnouncementData announcement, Action<AnnouncementAction, string> buttonCallback, Action loadCompleteCallback)
    {
        ArgumentNullException.ThrowIfNull(announcement);
        Announcement = announcement;
        ButtonCallback = buttonCallback;
        LoadCompleteCallback = loadCompleteCallback;
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        EventDelOnButtonClick = OnButtonClick;
        for (int i = 0; i < Buttons.Length - 1; i++)
        {
            bool hasAction = i < announcement.actions.Count;
            Buttons[i].SceneObject.SetActive(hasAction);
            if (hasAction && Buttons[i].Label is { } label)
            {
                label.Text = announcement.actions[i].label;
            }
        }

        // Exactly one handler per button, the close button included.
        foreach (var button in Buttons.Distinct())
        {
            ListenClick(button, EventDelOnButtonClick);
        }

        if (WindowButton is not null && !Buttons.Contains(WindowButton))
        {
            ListenClick(WindowButton, EventDelOnButtonClick);
        }

        // Enter presses the first action button, as it takes a window's main button elsewhere.
        if (Buttons.Length > 1 && announcement.actions.Count > 0)
        {
            _enterAction = () =>
            {
                if (displayPanel?.ActiveSelf != false)
                {
                    OnButtonClick(Buttons[0]);
                }
            };
            SetEnterKeyAction(_enterAction);
        }
    }

    /// <summary>The window's start clears the Enter action; a popup set up before it keeps its own.</summary>
    protected override void Start()
    {
        base.Start();
        SetEnterKeyAction(_enterAction);
    }

    /// <summary>The click handler of every button: reports what the pressed one stands for, then closes.</summary>
    public void OnButtonClick(Button pressed)
    {
        if (_reported || Announcement is not { } announcement)
        {
            return;
        }

        if (Buttons.Length > 0 && pressed == Buttons[^1])
        {
            ClickedCloseButton();
        }
        else if (pressed == WindowButton)
        {
            if (Buttons.Length == 1 || announcement.actions.Count == 0)
            {
                ClickedCloseButton();
            }
            else
            {
                Report(announcement.actions[0]);
            }
        }
        else
        {
            int index = Array.IndexOf(Buttons, pressed);
            if (index >= 0 && index < announcement.actions.Count)
            {
                Report(announcement.actions[index]);
            }
            else
            {
                ClickedCloseButton();
            }
        }

        DestroyPopup();
    }

    public void ClickedCloseButton() => Report(new AnnouncementAction { type = ActionTypes.DISMISS });

    /// <summary>A press beside the card or Escape is the close button.</summary>
    public override void HandleOnPress()
    {
        if (_reported || Announcement is null)
        {
            return;
        }

        ClickedCloseButton();
        DestroyPopup();
    }

    /// <summary>Shows the card and tells the queue the content is in.</summary>
    protected void ShowContent()
    {
        displayPanel?.SetActive(true);
        Arrange();
        LoadCompleteCallback?.Invoke();
        Logger.Info("Announcement shown: " + (Announcement?.announcementId ?? ""));
    }

    /// <summary>Lays the card out for its content.</summary>
    protected virtual void Arrange()
    {
    }

    private void Report(AnnouncementAction action)
    {
        _reported = true;
        ButtonCallback?.Invoke(action, Announcement!.announcementId);
    }

    private void DestroyPopup()
    {
        if (!IsDestroyed && !SceneObject.IsDestroying)
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        Stack?.PopPopup(this);
        Logger.Info("Window closed: " + WindowName);
        base.OnDestroy();
    }
}

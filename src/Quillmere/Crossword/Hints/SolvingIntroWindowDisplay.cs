using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Crossword.Hints;

/// <summary>
/// The puzzle's date, title and author before solving starts, and from the solving menu's info item; a puzzle with
/// circled squares also tells what the circles are for. Its close, however it comes, hands back to the screen
/// (<see cref="Closed"/>), which starts the clock.
/// </summary>
public sealed class SolvingIntroWindowDisplay : ClickingWindowPanel
{
    public const string CIRCLE_TEXT = "The circled squares hold a hidden extra: look at them once the grid is done.";

    private WindowChrome.Frame? _frame;
    private bool _hasCircles;

    public Label? date { get; private set; }

    public Label? title { get; private set; }

    public Label? creator { get; private set; }

    public Button? playButton { get; private set; }

    public Label? CircleTexts { get; private set; }

    /// <summary>The screen's puzzle information: the date text (weekday on its own line), title and author.</summary>
    public Func<(string Date, string Title, string Creator)>? InfoSource { get; set; }

    /// <summary>Runs when a close has ended.</summary>
    public Action? Closed { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static SolvingIntroWindowDisplay Build(SceneObject parent, string name = "SolvingIntroWindow")
    {
        var window = new SolvingIntroWindowDisplay { WindowName = "SolvingIntroWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window.date = WindowChrome.Body(frame, "Date", "", Theme.Type.Body, Theme.Palette.Accent);
        window.date.Bold = true;
        window.title = WindowChrome.Title(frame, "");
        window.creator = WindowChrome.Body(frame, "Creator", "");
        window.CircleTexts = WindowChrome.Body(frame, "CircleTexts", CIRCLE_TEXT, Theme.Type.Caption);
        window.playButton = WindowChrome.Action(frame, "PlayButton", "Play", Theme.Primary);
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>Shows the circle text only for a puzzle with circled squares.</summary>
    public void SelectLayout(bool hasCircles)
    {
        _hasCircles = hasCircles;
        CircleTexts?.SceneObject.SetActive(hasCircles);
    }

    public void OnPressPlay()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ShowPanel = false;
    }

    protected override void Start()
    {
        base.Start();
        ListenClick(playButton, OnPressPlay);
        SetEnterKeyAction(OnPressPlay);
    }

    protected override void OnOpenPanel()
    {
        if (InfoSource is { } source)
        {
            (string d, string t, string c) = source();
            date!.Text = d;
            title!.Text = t;
            creator!.Text = c.Length > 0 ? "by " + c : "";
        }

        Arrange();
    }

    protected override void OnClosePanel()
    {
        Closed?.Invoke();
        base.OnClosePanel();
    }

    private void Arrange()
    {
        if (_frame is null)
        {
            return;
        }

        var rows = new List<WindowChrome.Row>();
        date!.SceneObject.SetActive(date.Text.Length > 0);
        if (date.Text.Length > 0)
        {
            rows.Add(WindowChrome.Text(date));
        }

        rows.Add(WindowChrome.Text(title!, date.Text.Length > 0 ? Theme.Spacing.Medium : 0));
        creator!.SceneObject.SetActive(creator.Text.Length > 0);
        if (creator.Text.Length > 0)
        {
            rows.Add(WindowChrome.Text(creator, Theme.Spacing.Small));
        }

        if (_hasCircles)
        {
            rows.Add(WindowChrome.Text(CircleTexts!, Theme.Spacing.Large));
        }

        rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, playButton!));
        WindowChrome.Stack(_frame, rows);
    }
}

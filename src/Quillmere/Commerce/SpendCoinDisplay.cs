using System.Globalization;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// The calendar's solve-now window: solve a locked past puzzle for coins, or go to the coin store. It spends
/// nothing itself. Every cancel (the close button, a press beside it, Escape) runs <see cref="OnCloseHandler"/>
/// once, after the close; a spend closes it and runs its callback once the close has finished.
/// </summary>
public class SpendCoinDisplay : ClickingWindowPanel
{
    public const string CALENDAR_SOLVENOW_CANCEL = "CALENDAR_SOLVENOW_CANCEL";
    public const string TITLE = "Solve this puzzle?";
    public const string MESSAGE = "This past puzzle is locked.\nUnlock it with coins and start solving.";
    public const string COINS_FORMAT = "{0} coins";

    private static readonly System.Text.CompositeFormat CoinsFormat = System.Text.CompositeFormat.Parse(COINS_FORMAT);

    private bool _cancelled;
    private Action? _spentCallback;

    public Label? CoinsLabel { get; set; }

    public Button? StartSolving { get; set; }

    /// <summary>The second button: the coin store.</summary>
    public Button? FreeSolving { get; set; }

    public Button? CloseXButton { get; set; }

    public Button? SecondButton => FreeSolving;

    public Action? CalendarSpentCoinsCallback => _spentCallback;

    /// <summary>Runs after each cancel has closed the window.</summary>
    public Action? OnCloseHandler { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static SpendCoinDisplay Build(SceneObject parent, string name = "SpendCoinsPopup")
    {
        var window = new SpendCoinDisplay { WindowName = "SpendCoinsWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, TITLE);
        var message = WindowChrome.Body(frame, "Message", MESSAGE);
        window.CoinsLabel = WindowChrome.Body(frame, "CoinsLabel", "", Theme.Type.Title, Theme.Palette.Ink);
        window.CoinsLabel.Bold = true;
        window.StartSolving = WindowChrome.Action(frame, "StartSolving", "Solve now", Theme.Primary);
        window.FreeSolving = WindowChrome.Action(frame, "FreeSolving", "Get more coins", Theme.Secondary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        WindowChrome.Stack(frame,
        [
            WindowChrome.Text(title),
            WindowChrome.Text(message, Theme.Spacing.Medium),
            WindowChrome.Text(window.CoinsLabel, Theme.Spacing.Large),
            WindowChrome.Buttons(Theme.Spacing.XLarge, window.StartSolving),
            WindowChrome.Buttons(Theme.Spacing.Medium, window.FreeSolving),
        ], window.CloseXButton);
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>The price line, from the coin text the opener gives ("10").</summary>
    public void SetCoins(string coins)
    {
        if (CoinsLabel is { } label)
        {
            label.Text = string.Format(CultureInfo.CurrentCulture, CoinsFormat, coins);
        }
    }

    public void OnCloseWindow()
    {
        AnalyticsService.TrackEvent(CALENDAR_SOLVENOW_CANCEL);
        _cancelled = true;
        CloseWithClick();
    }

    public override void HandleOnPress()
    {
        AnalyticsService.TrackEvent(CALENDAR_SOLVENOW_CANCEL);
        if (!EnableCloseBlocker)
        {
            _cancelled = true;
        }

        base.HandleOnPress();
    }

    /// <summary>Closes the window; <paramref name="callback"/> runs once, when the close has finished.</summary>
    public void CalendarSpentCoins(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _spentCallback = callback;
        _cancelled = false;
        ShowPanel = false;
    }

    protected override void Start()
    {
        base.Start();
        ListenClick(CloseXButton, OnCloseWindow);
        FreeSolving?.SceneObject.SetActive(true);
    }

    protected override void OnOpenPanel() => _cancelled = false;

    protected override void OnClosePanel()
    {
        base.OnClosePanel();
        Action? spent = _spentCallback;
        _spentCallback = null;
        bool cancelled = _cancelled;
        _cancelled = false;
        if (spent is not null)
        {
            spent();
        }
        else if (cancelled)
        {
            OnCloseHandler?.Invoke();
        }
    }
}

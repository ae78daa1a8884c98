using System.Globalization;
using System.Text;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// The buy window of a group of puzzles: the whole set, or one puzzle of it; a group that is no set offers only
/// the one puzzle and the coin store. The texts come from the subclass's formats. It spends nothing itself: each
/// button calls back the screen that opened it. Opening and closing are reported to the window manager.
/// </summary>
public abstract class BaseSpendCoinsDisplay : ClickingWindowPanel
{
    public const float TABLET_RATIO_THRESHOLD = 0.7f;
    public const float TALL_SCREEN_SIZE_THRESHOLD = 2.0f;

    private Action? _solveSeries;
    private Action? _solvingTheme;
    private Action? _coinStore;
    private Action? _close;
    private bool _isNotASet;

    public Label? SpendSetLabel { get; set; }

    public Label? SpendThemeLabel { get; set; }

    public Label? SpendThemeOneLabel { get; set; }

    public DiscountBadgeImage? SaleTag { get; set; }

    public Button? SolveSeriesSet { get; set; }

    public Button? SolvingTheme { get; set; }

    public Button? StartSolvingOneBtn { get; set; }

    public Button? FreeBtn { get; set; }

    public Button? CloseXButton { get; set; }

    /// <summary>The whole set; called with false.</summary>
    public Action<bool>? HandleSolveSeries { get; set; }

    /// <summary>The one puzzle; called with true.</summary>
    public Action<bool>? HandleSolvingTheme { get; set; }

    public Action? HandleOpenCoinStore { get; set; }

    public bool TallScreenMode { get; set; }

    protected WindowChrome.Frame? Frame { get; set; }

    protected Label? TitleLabel { get; set; }

    protected abstract CompositeFormat SpendSetFormat { get; }

    protected abstract CompositeFormat SpendSetCompleteFormat { get; }

    protected abstract CompositeFormat SpendThemeFormat { get; }

    /// <summary>The group the window sells.</summary>
    public abstract void SetGroupSetID(string setID);

    public void SetTextFields(int SpendSetAmount, int SpendAmount, string SpendTheme, bool isFullSet, bool isNotASet)
    {
        if (SpendSetLabel is { } set)
        {
            set.Text = string.Format(CultureInfo.CurrentCulture, isFullSet ? SpendSetFormat : SpendSetCompleteFormat, SpendSetAmount);
        }

        SolveSeriesSet?.SceneObject.SetActive(!isNotASet);
        SolvingTheme?.SceneObject.SetActive(!isNotASet);
        SpendSetLabel?.SceneObject.SetActive(!isNotASet);
        SpendThemeLabel?.SceneObject.SetActive(!isNotASet);
        FreeBtn?.SceneObject.SetActive(isNotASet);
        StartSolvingOneBtn?.SceneObject.SetActive(isNotASet);
        SpendThemeOneLabel?.SceneObject.SetActive(isNotASet);
        if ((isNotASet ? SpendThemeOneLabel : SpendThemeLabel) is { } theme)
        {
            theme.Text = string.Format(CultureInfo.CurrentCulture, SpendThemeFormat, SpendAmount, SpendTheme ?? "");
        }

        Restack(isNotASet);
    }

    public void SetSalePercentage(int value)
    {
        SaleTag?.SetPercentage(value);
        Restack(_isNotASet);
    }

    public void OnHandleSolveSeries() => HandleSolveSeries?.Invoke(false);

    public void OnHandleSolvingTheme() => HandleSolvingTheme?.Invoke(true);

    public void OnHandleCoinStore()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        HandleOpenCoinStore?.Invoke();
    }

    public virtual void OnCloseWindow() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        _solveSeries = OnHandleSolveSeries;
        _solvingTheme = OnHandleSolvingTheme;
        _coinStore = OnHandleCoinStore;
        _close = OnCloseWindow;
        ListenClick(CloseXButton, _close);
        ListenClick(SolveSeriesSet, _solveSeries);
        ListenClick(SolvingTheme, _solvingTheme);
        ListenClick(FreeBtn, _coinStore);
        ListenClick(StartSolvingOneBtn, _solvingTheme);
    }

    protected override void OnOpenPanel() => GameController.Instance.sysMessageWinMgr?.RaisePopUpWindowStatusChanged(WindowName, WINDOW_STATUS_OPENED);

    protected override void OnClosePanel()
    {
        base.OnClosePanel();
        GameController.Instance.sysMessageWinMgr?.RaisePopUpWindowStatusChanged(WindowName, WINDOW_STATUS_CLOSED);
    }

    /// <summary>Builds the window's parts on <paramref name="frame"/>; the subclass's builder calls it.</summary>
    protected static void BuildParts(BaseSpendCoinsDisplay window, WindowChrome.Frame frame, string title)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(frame);
        window.Frame = frame;
        window.TitleLabel = WindowChrome.Title(frame, title);
        window.SpendSetLabel = WindowChrome.Body(frame, "SpendSetLabel", "", Theme.Type.Body, Theme.Palette.Ink);
        window.SpendThemeLabel = WindowChrome.Body(frame, "SpendThemeLabel", "", Theme.Type.Body, Theme.Palette.Ink);
        window.SpendThemeOneLabel = WindowChrome.Body(frame, "SpendThemeOneLabel", "", Theme.Type.Body, Theme.Palette.Ink);
        window.SolveSeriesSet = WindowChrome.Action(frame, "SolveSeriesSet", "Get the full set", Theme.Primary);
        window.SolvingTheme = WindowChrome.Action(frame, "SolvingTheme", "Get this puzzle", Theme.Secondary);
        window.StartSolvingOneBtn = WindowChrome.Action(frame, "StartSolvingOneBtn", "Get this puzzle", Theme.Primary);
        window.FreeBtn = WindowChrome.Action(frame, "FreeBtn", "Get more coins", Theme.Secondary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.SaleTag = DiscountBadgeImage.Build(frame.Window);
        window.Restack(isNotASet: false);
        frame.Root.SetActive(false);
    }

    /// <summary>Lays the card out for the buttons a set, or a single puzzle, shows; a sale badge heads the card.</summary>
    private void Restack(bool isNotASet)
    {
        if (Frame is not { } frame || TitleLabel is null)
        {
            return;
        }

        _isNotASet = isNotASet;
        var rows = new List<WindowChrome.Row>();

        // A sale badge has a row of its own over the title: in a corner it crowds the title of a narrow card.
        if (SaleTag is { } badge && badge.SceneObject.ActiveSelf)
        {
            rows.Add(WindowChrome.Custom(DiscountBadgeImage.HEIGHT, top => badge.SceneObject.LocalPosition = new System.Numerics.Vector2(0, top + (DiscountBadgeImage.HEIGHT / 2))));
        }

        rows.Add(WindowChrome.Text(TitleLabel, rows.Count > 0 ? Theme.Spacing.Small : 0));
        if (isNotASet)
        {
            rows.Add(WindowChrome.Text(SpendThemeOneLabel!, Theme.Spacing.Large));
            rows.Add(WindowChrome.Buttons(Theme.Spacing.Large, StartSolvingOneBtn!));
            rows.Add(WindowChrome.Buttons(Theme.Spacing.Medium, FreeBtn!));
        }
        else
        {
            rows.Add(WindowChrome.Text(SpendSetLabel!, Theme.Spacing.Large));
            rows.Add(WindowChrome.Buttons(Theme.Spacing.Medium, SolveSeriesSet!));
            rows.Add(WindowChrome.Text(SpendThemeLabel!, Theme.Spacing.XLarge));
            rows.Add(WindowChrome.Buttons(Theme.Spacing.Medium, SolvingTheme!));
        }

        WindowChrome.Stack(frame, rows, CloseXButton);
    }
}

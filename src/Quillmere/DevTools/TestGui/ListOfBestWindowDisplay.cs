using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;

namespace Components.Windows;

/// <summary>
/// The developer window with the plain-text report of the player's best times, in a scrolling box. Made once; each
/// opening builds the report anew. Closing only hides it, for the next opening.
/// </summary>
public sealed class ListOfBestWindowDisplay : ClickingWindowPanel
{
    public const string NAME = "ListOfBestWindowPopup";

    // The report's box, in UI units: low enough for the card to fit a landscape window.
    private const float ReportHeight = 700;

    private WindowChrome.Frame? _frame;
    private Label? _title;
    private ScrollView? _scroll;

    public Label? OutputLabel { get; private set; }

    public Button? CloseButton { get; private set; }

    public static ListOfBestWindowDisplay Build(SceneObject parent)
    {
        var window = new ListOfBestWindowDisplay { WindowName = "ListOfBestWindow" };
        var frame = WindowChrome.Build(parent, NAME, window);
        window._frame = frame;
        window._title = WindowChrome.Title(frame, "Best Times");
        ScrollView scroll = ControlBuilder.VerticalScrollView(frame.Window, "Report", clipDepth: 5, clipSoftness: 4, size: new Vector2(frame.InnerWidth, ReportHeight), depth: 4);
        window._scroll = scroll;
        window.OutputLabel = scroll.Content.AddComponent(new Label(Theme.Labels.Paragraph with { FontSize = Theme.Type.Caption, Color = Theme.Palette.Ink })
        {
            Width = frame.InnerWidth,
            Pivot = Vector2.Zero,
            Depth = 6,
        });
        window.CloseButton = WindowChrome.CloseButton(frame);
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>Writes the report of <paramref name="stats"/> (the controller's when not given) into the label.</summary>
    public void CreateListings(StatsManager? stats = null)
    {
        stats ??= GameController.HasInstance ? GameController.Instance.statsMgr : null;
        if (OutputLabel is not { } label)
        {
            return;
        }

        label.Text = stats is null ? "No statistics yet." : Label.Escape(BestTimesReport.Build(stats));
        Arrange();
        _scroll?.UpdateContentBounds();
    }

    public void OnClickCloseButton() => CloseWithClick();

    public void OnExitWindowPanel() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        ListenClick(CloseButton, OnClickCloseButton);
        SetEnterKeyAction(OnExitWindowPanel);
        Arrange();
    }

    private void Arrange()
    {
        if (_frame is not { } frame || _title is null || _scroll is null)
        {
            return;
        }

        ScrollView scroll = _scroll;
        float left = -frame.InnerWidth / 2;
        WindowChrome.Stack(
            frame,
            [WindowChrome.Text(_title), WindowChrome.Custom(ReportHeight, top => scroll.SceneObject.LocalPosition = new Vector2(left, top), Theme.Spacing.Medium)],
            CloseButton);
    }
}

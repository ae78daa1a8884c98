using System.Globalization;
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Crossword.Hints;

/// <summary>
/// Asks the player to confirm a hint and its price, or tells that it is free. Continue (or Enter) runs the continue
/// action at once; any other close runs the cancel action once the close has ended. The paid form shows the price
/// line above the hint's two lines; the free form shows the two lines alone.
/// </summary>
public class HelperWindowDisplay : ClickingWindowPanel
{
    public const string REVEAL_TEN_SECOND_LINE = "REVEAL 10";
    public const string REVEAL_TEN_THIRD_LINE = "letters in this puzzle?";
    public const string REVEAL_WORD_SECOND_LINE = "REVEAL WORD";
    public const string REVEAL_WORD_THIRD_LINE = "within this puzzle?";
    public const string SHOW_ERRORS_SECOND_LINE = "SHOW ERRORS";
    public const string SHOW_ERRORS_THIRD_LINE = "while solving this puzzle?";
    public const string REMOVE_ERRORS_SECOND_LINE = "CLEAR ERRORS";
    public const string REMOVE_ERRORS_THIRD_LINE = "from this puzzle?";
    public const string CLEAR_PUZZLE_SECOND_LINE = "CLEAR PUZZLE";
    public const string CLEAR_PUZZLE_THIRD_LINE = "and solve again?";

    private const float CoinSize = 112;

    private HelperType _CurrentHint = HelperType.RevealTenHint;
    private int _LabelIndex;
    private WindowChrome.Frame? _frame;

    public enum HelperType
    {
        RevealTenHint = 0,
        RevealWordHint = 1,
        ShowErrorsHint = 2,
        RemoveErrorsHint = 3,
        ClearPuzzle = 4,
    }

    public Button? ContinueButton { get; set; }

    public Button? CloseXButton { get; set; }

    /// <summary>Element 0 belongs to the paid form, element 1 to the free form.</summary>
    public Label?[] FirstLineLabel { get; } = new Label?[2];

    public Label?[] SecondLineLabel { get; } = new Label?[2];

    public Label?[] ThirdLineLabel { get; } = new Label?[2];

    public Action? ContinueHintAction { get; set; }

    public Action? CancelHintAction { get; set; }

    public bool FireCancelAction { get; set; } = true;

    /// <summary>The price shown in the paid form.</summary>
    public int CoinsToUse { get; set; }

    /// <summary>The coin drawn beside the price in the paid form.</summary>
    public Sprite? CoinIcon { get; private set; }

    /// <summary>Setting it writes the labels and arms the cancel action for this opening.</summary>
    public HelperType CurrentHint
    {
        get => _CurrentHint;
        set
        {
            _CurrentHint = value;
            SetLabels();
            FireCancelAction = true;
        }
    }

    /// <summary>0 shows the paid form (price line and two lines), 1 the free form (two lines only).</summary>
    public int LabelIndex
    {
        get => _LabelIndex;
        set
        {
            _LabelIndex = Math.Clamp(value, 0, 1);
            FirstLineLabel[1]?.SceneObject.SetActive(false);
            FirstLineLabel[0]?.SceneObject.SetActive(_LabelIndex == 0);
            CoinIcon?.SceneObject.SetActive(_LabelIndex == 0);
            for (int i = 0; i < 2; i++)
            {
                SecondLineLabel[i]?.SceneObject.SetActive(i == _LabelIndex);
                ThirdLineLabel[i]?.SceneObject.SetActive(i == _LabelIndex);
            }

            Arrange();
        }
    }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static HelperWindowDisplay Build(SceneObject parent, string name = "HelperWindowPopup")
    {
        var window = new HelperWindowDisplay { WindowName = "HelperWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window.FirstLineLabel[0] = WindowChrome.Body(frame, "FirstLine", "");
        window.FirstLineLabel[1] = WindowChrome.Body(frame, "FirstLineFree", "");
        window.CoinIcon = frame.Window.CreateChild("Coin").AddComponent(new Sprite
        {
            Atlas = frame.Resources.Atlas("ui"),
            SpriteName = "circle",
            Color = Theme.Palette.Gold,
            Size = new Vector2(CoinSize),
            Depth = 5,
        });
        window.CoinIcon.SceneObject.CreateChild("Face").AddComponent(new Sprite
        {
            Atlas = frame.Resources.Atlas("ui"),
            SpriteName = "star",
            Color = Theme.Palette.Surface.WithAlpha(0.9f),
            Size = new Vector2(CoinSize * 0.52f),
            Depth = 6,
        });
        for (int i = 0; i < 2; i++)
        {
            var second = WindowChrome.Title(frame, "");
            second.SceneObject.Name = "SecondLine" + i;
            second.Color = i == 0 ? Theme.Palette.Ink : Theme.Palette.Accent;
            window.SecondLineLabel[i] = second;
            window.ThirdLineLabel[i] = WindowChrome.Body(frame, "ThirdLine" + i, "");
        }

        window.ContinueButton = WindowChrome.Action(frame, "ContinueButton", "Continue", Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.LabelIndex = 0;
        window.SetLabels();
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>Writes the price line and the hint's two lines into the form in use.</summary>
    public void SetLabels()
    {
        if (FirstLineLabel[LabelIndex] is { } first && LabelIndex == 0)
        {
            first.Text = "Use " + CoinsToUse.ToString(CultureInfo.InvariantCulture) + " coins to";
        }

        (string second, string third)? lines = CurrentHint switch
        {
            HelperType.RevealTenHint => (REVEAL_TEN_SECOND_LINE, REVEAL_TEN_THIRD_LINE),
            HelperType.RevealWordHint => (REVEAL_WORD_SECOND_LINE, REVEAL_WORD_THIRD_LINE),
            HelperType.ShowErrorsHint => (SHOW_ERRORS_SECOND_LINE, SHOW_ERRORS_THIRD_LINE),
            HelperType.RemoveErrorsHint => (REMOVE_ERRORS_SECOND_LINE, REMOVE_ERRORS_THIRD_LINE),
            HelperType.ClearPuzzle => (CLEAR_PUZZLE_SECOND_LINE, CLEAR_PUZZLE_THIRD_LINE),
            _ => null,
        };
        if (lines is { } l)
        {
            SecondLineLabel[LabelIndex]!.Text = l.second;
            ThirdLineLabel[LabelIndex]!.Text = l.third;
        }

        Arrange();
    }

    public void OnCloseWindow() => CloseWithClick();

    public void OnContinueHint()
    {
        FireCancelAction = false;
        ShowPanel = false;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        ContinueHintAction?.Invoke();
    }

    protected override void Start()
    {
        base.Start();
        ListenClick(CloseXButton, OnCloseWindow);
        ListenClick(ContinueButton, OnContinueHint);
        SetEnterKeyAction(OnContinueHint);
    }

    protected override void OnClosePanel()
    {
        if (FireCancelAction)
        {
            CancelHintAction?.Invoke();
        }

        base.OnClosePanel();
    }

    /// <summary>Lays the card out for the form and texts in use.</summary>
    private void Arrange()
    {
        if (_frame is null || ContinueButton is null)
        {
            return;
        }

        int i = LabelIndex;
        var rows = new List<WindowChrome.Row>();
        if (i == 0)
        {
            rows.Add(WindowChrome.Custom(CoinSize, top => CoinIcon!.SceneObject.LocalPosition = new Vector2(0, top + (CoinSize / 2))));
            rows.Add(WindowChrome.Text(FirstLineLabel[0]!, Theme.Spacing.Medium));
        }

        rows.Add(WindowChrome.Text(SecondLineLabel[i]!, i == 0 ? Theme.Spacing.Small : Theme.Spacing.Large));
        rows.Add(WindowChrome.Text(ThirdLineLabel[i]!, Theme.Spacing.XSmall));
        rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, ContinueButton));
        WindowChrome.Stack(_frame, rows, CloseXButton);
    }
}

using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Windows;

/// <summary>
/// The settings window: one row a setting (sound, smart step, skip filled squares, then the two optional rows of
/// small clues and landscape, then clearing the best times), each a check box the whole row switches, and Done. The
/// opener chooses the optional rows before every opening: phones show five rows, tablets six. Without the
/// controller's settings manager the rows switch nothing; the window still opens and closes.
/// </summary>
public class SettingsWindowDisplay : ClickingWindowPanel
{
    public const string SMALL_CLUES = "SmallClues";
    public const string LANDSCAPE = "Landscape";

    private const float RowHeight = 132;

    private readonly List<SceneObject> _rows = [];
    private WindowChrome.Frame? _frame;
    private Label? _title;

    public Toggle? _soundToggle { get; private set; }

    public Toggle? _smartStepToggle { get; private set; }

    public Toggle? _skipTypingToggle { get; private set; }

    public Toggle? _smallCluesToggle { get; private set; }

    public Toggle? _landscapeToggle { get; private set; }

    /// <summary>Sound.</summary>
    public Button? Button_01 { get; set; }

    /// <summary>Clear the best times.</summary>
    public Button? Button_02 { get; set; }

    /// <summary>Smart step.</summary>
    public Button? Button_03 { get; set; }

    /// <summary>Done (close).</summary>
    public Button? Button_04 { get; set; }

    /// <summary>Skip filled squares.</summary>
    public Button? Button_05 { get; set; }

    /// <summary>Opens the voucher window over the settings.</summary>
    public Button? RedeemCodeButton { get; set; }

    /// <summary>The first optional row's switch, found when the rows are chosen.</summary>
    public Button? Button_06 { get; private set; }

    /// <summary>The second optional row's switch.</summary>
    public Button? Button_07 { get; private set; }

    /// <summary>The first optional row: a small-clues and a landscape pair of label and switch, one pair shown.</summary>
    public SceneObject? Button6Objects { get; set; }

    public SceneObject? Button7Objects { get; set; }

    /// <summary>True when the last option switched was landscape (the reload then checks the orientation).</summary>
    public bool _CurrentCheckOrentation { get; private set; }

    private static GameController? Controller => GameController.HasInstance ? GameController.Instance : null;

    private static SettingsManager? Settings => Controller?.settingsMgr;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static SettingsWindowDisplay Build(SceneObject parent, string name = "SettingsWindowPopup")
    {
        var window = new SettingsWindowDisplay { WindowName = "SettingsWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window._title = WindowChrome.Title(frame, "Settings");
        window.Button_01 = window.Row(frame, frame.Window, "Button_01", "Sound effects", "Clicks, chimes and coins");
        window.Button_03 = window.Row(frame, frame.Window, "Button_03", "Smart step", "Jump to the next word when one is filled");
        window.Button_05 = window.Row(frame, frame.Window, "Button_05", "Skip filled squares", "Typing passes over letters already there");
        window.Button6Objects = window.OptionRow(frame, "Button6Objects");
        window.Button7Objects = window.OptionRow(frame, "Button7Objects");
        window.Button_02 = window.Row(frame, frame.Window, "Button_02", "Best times cleared", "Tick to clear the times on the Scores screen");
        window.RedeemCodeButton = WindowChrome.Action(frame, "RedeemCodeButton", "Redeem a code", Theme.Secondary);
        window.Button_04 = WindowChrome.Action(frame, "Button_04", "Done", Theme.Primary);
        window.Arrange();
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>
    /// Chooses the optional rows: both, one (small clues when asked, else landscape), or neither; the window's height
    /// follows the number of rows.
    /// </summary>
    public void SetupBottomButtons(bool showSmallCluesOption, bool showLandscapeOption)
    {
        if (showSmallCluesOption && showLandscapeOption)
        {
            Button_06 = SetupButton(Button6Objects!, SMALL_CLUES);
            Button_07 = SetupButton(Button7Objects!, LANDSCAPE);
        }
        else if (showSmallCluesOption || showLandscapeOption)
        {
            Button_06 = SetupButton(Button6Objects!, showSmallCluesOption ? SMALL_CLUES : LANDSCAPE);
            Button7Objects!.SetActive(false);
            Button_07 = null;
        }
        else
        {
            Button6Objects!.SetActive(false);
            Button7Objects!.SetActive(false);
            Button_06 = Button_07 = null;
        }

        AddOptionListeners();
        Arrange();
    }

    /// <summary>
    /// Shows the children of <paramref name="container"/> whose names contain <paramref name="name"/> and hides the
    /// others; the shown child without a label is the option's switch, whose button is answered.
    /// </summary>
    public Button? SetupButton(SceneObject container, string name)
    {
        ArgumentNullException.ThrowIfNull(container);
        Button? button = null;

        // A row hidden while the window was narrower comes back when the window turns tablet-shaped.
        container.SetActive(true);
        foreach (var child in container.Children)
        {
            bool matches = child.Name.Contains(name, StringComparison.Ordinal);
            child.SetActive(matches);
            if (matches && child.GetComponent<Label>() is null && child.GetComponent<Button>() is { } found)
            {
                button = found;
                if (name.Contains("Clues", StringComparison.Ordinal))
                {
                    _smallCluesToggle = child.GetComponent<Toggle>();
                }
                else
                {
                    _landscapeToggle = child.GetComponent<Toggle>();
                }
            }
        }

        return button;
    }

    public void SetupToggles()
    {
        _soundToggle ??= Button_01?.SceneObject.GetComponent<Toggle>();
        _smartStepToggle ??= Button_03?.SceneObject.GetComponent<Toggle>();
        _skipTypingToggle ??= Button_05?.SceneObject.GetComponent<Toggle>();
    }

    public void AddEventListener()
    {
        SetupToggles();
        ListenClick(Button_01, OnDisableEnableSoundFX);
        ListenClick(Button_02, OnClickResetTimesToggle);
        ListenClick(Button_03, OnClickSmartStepToggle);
        ListenClick(Button_05, OnClickTypingStyleToggle);
        ListenClick(Button_04, OnExitSettingsPanel);
        ListenClick(RedeemCodeButton, OnClickRedeemCode);
        AddOptionListeners();
    }

    public void RemoveEventListener()
    {
        foreach (var button in OptionSwitches())
        {
            button.OnClick.Remove(OnClickBottomButtonToggle);
        }
    }

    /// <summary>Best times are kept: the first best daily or best bonus time is above 0.</summary>
    public bool CheckForBestTimes() =>
        Controller?.statsMgr is { } stats && (stats.GetSecondsForBestSolve(1) > 0 || stats.GetSecondsForBestBonusSolve(1) > 0);

    public void OnDisableEnableSoundFX()
    {
        if (Settings is not { } settings)
        {
            return;
        }

        bool value = !settings.soundEnabled;
        settings.soundEnabled = value;

        // Heard only when sound was just turned on.
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        AnalyticsService.TrackEvent("SETTINGS_ENABLES_SOUND", new Dictionary<string, object?> { ["BoolFlag"] = value });
    }

    public void OnClickSmartStepToggle()
    {
        if (Settings is not { } settings)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        bool value = !settings.smartStepEnabled;
        settings.smartStepEnabled = value;
        AnalyticsService.TrackEvent("SETTINGS_ENABLES_SMART_STEPS", new Dictionary<string, object?> { ["BoolFlag"] = value });
    }

    public void OnClickTypingStyleToggle()
    {
        if (Settings is not { } settings)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        bool value = !settings.skipTypingEnabled;
        settings.skipTypingEnabled = value;
        AnalyticsService.TrackEvent("SETTINGS_ENABLES_SKIP_FILLED", new Dictionary<string, object?> { ["BoolFlag"] = value });
    }

    /// <summary>An optional row: small clues rebuild only the solving screen; landscape reloads any screen with an orientation check.</summary>
    public void OnClickBottomButtonToggle(Button clicked)
    {
        ArgumentNullException.ThrowIfNull(clicked);
        if (Settings is not { } settings)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (clicked.SceneObject.Name.Contains(SMALL_CLUES, StringComparison.Ordinal))
        {
            bool value = !settings.smallCluesEnabled;
            settings.smallCluesEnabled = value;
            _smallCluesToggle?.Set(value, notify: false);
            if (Controller?.CurrentScene == GameController.SOLVING_SCENE)
            {
                _CurrentCheckOrentation = false;
                ShowPanel = false;
                Controller.ReloadScene(false);
            }
        }
        else
        {
            bool value = !settings.landscapeEnabled;
            settings.landscapeEnabled = value;
            _landscapeToggle?.Set(value, notify: false);
            _CurrentCheckOrentation = true;
            ShowPanel = false;
            Controller?.ReloadScene(true);
        }
    }

    public void OnClickResetTimesToggle()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (!CheckForBestTimes())
        {
            ClearTimesToggle?.Set(true, notify: false);
            return;
        }

        Controller?.sysMessageWinMgr?.OpenFunctionWindowPopup(
            "Clear Top Times?",
            "This will clear the times and dates\ndisplayed on the Scores screen.",
            CallClearBestSolves,
            CancelClearBestSolves);
    }

    public void CallClearBestSolves() => Controller?.statsMgr?.ClearBestSolves(CallClearBestBonusSolves, ClearBestSolveFail);

    public void CallClearBestBonusSolves() => Controller?.statsMgr?.ClearBestBonusSolves(ClearBestSolveSuccess, ClearBestSolveFail);

    public void ClearBestSolveSuccess()
    {
    }

    public void CancelClearBestSolves() => ClearTimesToggle?.Set(false, notify: false);

    public void ClearBestSolveFail()
    {
        ClearTimesToggle?.Set(false, notify: false);
        AudioService.PlayAudio(AudioService.SFX_SOLVING_MENU_ERROR);
        Controller?.sysMessageWinMgr?.OpenMessageWindowPopup(GameModel.MESSAGE_UNABLE_TO_CONNECT_SERVER, "");
    }

    public void OnExitSettingsPanel() => CloseWithClick();

    public void OnClickRedeemCode()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller?.sysMessageWinMgr?.OpenRedeemWindowPopup();
    }

    private Toggle? ClearTimesToggle => Button_02?.SceneObject.GetComponent<Toggle>();

    protected override void Start()
    {
        base.Start();
        AddEventListener();
        SetEnterKeyAction(OnExitSettingsPanel);
    }

    protected override void OnOpenPanel()
    {
        SetupToggles();
        if (Controller is not { } controller)
        {
            return;
        }

        if (controller.settingsMgr is { } settings)
        {
            _soundToggle?.Set(settings.soundEnabled, notify: false);
            _smartStepToggle?.Set(settings.smartStepEnabled, notify: false);
            _skipTypingToggle?.Set(settings.skipTypingEnabled, notify: false);
            _smallCluesToggle?.Set(settings.smallCluesEnabled, notify: false);
            _landscapeToggle?.Set(settings.landscapeEnabled, notify: false);
        }

        if (controller.statsMgr is null || !CheckForBestTimes())
        {
            ClearTimesToggle?.Set(true, notify: false);
        }
    }

    protected override void Update()
    {
        if (_soundToggle is { } toggle && toggle.Value != AudioService.IsSoundEnabled)
        {
            toggle.Set(AudioService.IsSoundEnabled, notify: false);
        }
    }

    protected override void OnDestroy()
    {
        RemoveEventListener();
        base.OnDestroy();
    }

    private IEnumerable<Button> OptionSwitches()
    {
        foreach (var container in new[] { Button6Objects, Button7Objects })
        {
            if (container is null)
            {
                continue;
            }

            foreach (var child in container.Children)
            {
                if (child.GetComponent<Label>() is null && child.GetComponent<Button>() is { } button)
                {
                    yield return button;
                }
            }
        }
    }

    /// <summary>Every option switch carries the one handler once, whichever row it is shown in.</summary>
    private void AddOptionListeners()
    {
        foreach (var button in OptionSwitches())
        {
            button.OnClick.Remove(OnClickBottomButtonToggle);
            button.OnClick.Add(OnClickBottomButtonToggle);
        }
    }

    /// <summary>A setting's row: the whole row is a button and a check box; its caption and hint sit on the left.</summary>
    private Button Row(WindowChrome.Frame frame, SceneObject parent, string name, string caption, string hint)
    {
        var row = RowSwitch(frame, parent, name);
        RowCaption(row.SceneObject, frame, caption, hint);
        return row;
    }

    private Button RowSwitch(WindowChrome.Frame frame, SceneObject parent, string name)
    {
        float width = frame.InnerWidth + (2 * Theme.Spacing.Medium);
        var obj = parent.CreateChild(name);
        var background = obj.AddComponent(new Box { Size = new Vector2(width, RowHeight), CornerRadius = Theme.Radius.Medium, Depth = 3 });
        float boxSize = Theme.Metrics.ToggleBox;
        var check = obj.CreateChild("Box");
        check.LocalPosition = new Vector2((width / 2) - Theme.Spacing.Medium - (boxSize / 2), 0);
        var checkBox = check.AddComponent(new Box { Size = new Vector2(boxSize), CornerRadius = Theme.Radius.Small, Color = Theme.Palette.Rule, Depth = 4 });
        var mark = check.CreateChild("Checkmark").AddComponent(new Sprite
        {
            Atlas = frame.Resources.Atlas("ui"),
            SpriteName = "check",
            Size = new Vector2(boxSize * 0.72f),
            Color = Theme.Palette.OnAccent,
            Depth = 5,
        });

        // The toggle comes before the button, so a click has flipped it when the button's handler runs.
        obj.AddComponent(new Toggle { Checkmark = mark, Background = checkBox });
        var button = obj.AddComponent(new Button { Target = background, Look = Theme.Quiet });
        _rows.Add(obj);
        return button;
    }

    private static void RowCaption(SceneObject row, WindowChrome.Frame frame, string caption, string hint)
    {
        float width = frame.InnerWidth - Theme.Metrics.ToggleBox - Theme.Spacing.Large;
        float left = -(frame.InnerWidth / 2);
        var title = row.CreateChild(row.Name + "Label").AddComponent(new Label(Theme.Labels.BoldLineLeft with { VerticalAlignment = TextVerticalAlignment.Top })
        {
            Text = caption,
            Pivot = new Vector2(0, 1),
            Width = width,
            Height = Theme.Type.Body,
            Depth = 6,
        });
        title.SceneObject.LocalPosition = new Vector2(left, 4);
        var note = row.CreateChild(row.Name + "Hint").AddComponent(new Label(Theme.Labels.Caption
            with { Alignment = TextAlignment.Left, VerticalAlignment = TextVerticalAlignment.Top })
        {
            Text = hint,
            Pivot = new Vector2(0, 0),
            Width = width,
            Height = Theme.Type.Caption,
            Depth = 6,
        });
        note.SceneObject.LocalPosition = new Vector2(left, 8);
    }

    /// <summary>
    /// An optional row: for each option a switch (no label of its own) and its caption, named after the option, so
    /// <see cref="SetupButton"/> shows one pair.
    /// </summary>
    private SceneObject OptionRow(WindowChrome.Frame frame, string name)
    {
        var container = frame.Window.CreateChild(name);
        (string Option, string Caption, string Hint)[] options =
        [
            (SMALL_CLUES, "Small clues", "A smaller clue bar leaves more room for the grid"),
            (LANDSCAPE, "Landscape", "Lay the screens out for a wide window"),
        ];
        foreach (var (option, caption, hint) in options)
        {
            var row = RowSwitch(frame, container, option + "Switch");
            var captionObject = container.CreateChild(option + "Caption");
            captionObject.AddComponent(new Label { Text = "", Size = Vector2.Zero, Color = Color.Transparent });
            RowCaption(captionObject, frame, caption, hint);
            _rows.Remove(row.SceneObject);
        }

        _rows.Add(container);
        return container;
    }

    private void Arrange()
    {
        if (_frame is null)
        {
            return;
        }

        var rows = new List<WindowChrome.Row> { WindowChrome.Text(_title!) };
        float gap = Theme.Spacing.Large;
        foreach (var row in _rows)
        {
            if (!row.ActiveSelf)
            {
                continue;
            }

            var at = row;
            rows.Add(WindowChrome.Custom(RowHeight, top => at.LocalPosition = new Vector2(0, top + (RowHeight / 2)), gap));
            gap = Theme.Spacing.XSmall;
        }

        rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, RedeemCodeButton!));
        rows.Add(WindowChrome.Buttons(Theme.Spacing.Medium, Button_04!));
        WindowChrome.Stack(_frame, rows);
    }
}

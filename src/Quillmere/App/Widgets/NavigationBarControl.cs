using System.Numerics;
using Components.Misc;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components;

/// <summary>
/// The tab bar of the main screens: one tab per screen, the shown screen's tab marked, one action per tab that the
/// owning screen sets. The bar knows nothing of scene loading. The digit keys 1 to 5 press the tabs in bar order
/// while no window or busy overlay covers the screen.
/// </summary>
public sealed class NavigationBarControl : Component
{
    public const string IconHome = "\uE88A";
    public const string IconCalendar = "\uE935";
    public const string IconBonus = "\uE431";
    public const string IconProfile = "\uE7FD";
    public const string IconScores = "\uE85C";

    /// <summary>Height of the portrait bar, and width of the landscape one, in UI units.</summary>
    public const float BAR_THICKNESS = 220;

    /// <summary>Height of the bar across the foot of a window wider than high, whose tabs hold icon and caption side by side.</summary>
    public const float SHORT_BAR_THICKNESS = 130;

    /// <summary>How far the icon's middle sits left of the tab's middle when it stands beside its caption.</summary>
    private const float InlineIconShift = 60;

    private bool _inline;

    private static readonly Key[] TabKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];

    private string _currentScene = GameController.HOME_SCENE;
    private Action? _homeEventDelegate, _profileEventDelegate, _scoreEventDelegate, _calendarEventDelegate, _bonusEventDelegate;

    public Action? HomeBtnAction { get; set; }

    public Action? ProfileBtnAction { get; set; }

    public Action? ScoreBtnAction { get; set; }

    public Action? CalendarBtnAction { get; set; }

    public Action? BonusBtnAction { get; set; }

    public Button? HomeBtn { get; init; }

    public Button? ProfileBtn { get; init; }

    public Button? ScoreBtn { get; init; }

    public Button? CalendarBtn { get; init; }

    public Button? BonusBtn { get; init; }

    /// <summary>The tab buttons in bar order, which is also the order of the digit keys.</summary>
    public IReadOnlyList<Button> Tabs => [.. new[] { HomeBtn, CalendarBtn, BonusBtn, ProfileBtn, ScoreBtn }.OfType<Button>()];

    /// <summary>The screen whose tab is marked; a name that is not one of the five marks none.</summary>
    public string CurrentScene
    {
        get => _currentScene;
        set
        {
            _currentScene = value ?? string.Empty;
            foreach (Button tab in Tabs)
            {
                Mark(tab, tab == TabFor(_currentScene));
            }
        }
    }

    /// <summary>The tab of a screen, or null for a name that has none.</summary>
    public Button? TabFor(string sceneName) => sceneName switch
    {
        GameController.HOME_SCENE => HomeBtn,
        GameController.PROFILE_SCENE => ProfileBtn,
        GameController.SCORES_SCENE => ScoreBtn,
        GameController.CALENDAR_SCENE => CalendarBtn,
        GameController.BONUS_SCENE => BonusBtn,
        _ => null,
    };

    /// <summary>
    /// The bar's thickness for a UI area of <paramref name="rootSize"/>: a bar at the foot of a wide area, where every
    /// unit of height counts, is short; the side bar and the bar of a tall area keep the full thickness.
    /// </summary>
    public static float ThicknessFor(System.Numerics.Vector2 rootSize, bool vertical) =>
        !vertical && rootSize.X > rootSize.Y ? SHORT_BAR_THICKNESS : BAR_THICKNESS;

    /// <summary>Whether each tab shows its icon beside its caption (a short bar) rather than above it.</summary>
    public bool Inline
    {
        get => _inline;
        set
        {
            if (_inline == value)
            {
                return;
            }

            _inline = value;
            foreach (Button tab in Tabs)
            {
                Arrange(tab, value);
            }
        }
    }

    /// <summary>A tab whose screen cannot be shown yet takes no taps and looks disabled.</summary>
    public static void SetTabEnabled(Button? tab, bool enabled)
    {
        if (tab is null)
        {
            return;
        }

        tab.IsEnabled = enabled;
        foreach (Label label in tab.SceneObject.GetComponentsInChildren<Label>())
        {
            // The badge keeps its own colours.
            if (label.SceneObject.GetComponentInParent<NotificationDisplay>() is not null)
            {
                continue;
            }

            label.Color = !enabled ? Theme.Palette.InkFaint : IsMarked(tab) ? Theme.Palette.Accent : Theme.Palette.InkMuted;
        }
    }

    /// <summary>Builds the bar's tabs across <paramref name="bar"/> (in a row, or in a column when <paramref name="vertical"/>).</summary>
    public static NavigationBarControl Build(Widget bar, bool vertical)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var background = bar.SceneObject.CreateChild("Bar Background").AddComponent(new Box { Color = Theme.Palette.Surface, Depth = 4 });
        background.SetAnchor(bar.SceneObject);
        var rule = bar.SceneObject.CreateChild("Bar Rule").AddComponent(new Box { Color = Theme.Palette.Rule, Depth = 5 });
        if (vertical)
        {
            rule.SetAnchor(bar.SceneObject, (1, -Theme.Metrics.FieldBorder), (0, 0), (1, 0), (1, 0));
        }
        else
        {
            rule.SetAnchor(bar.SceneObject, (0, 0), (0, 0), (1, 0), (0, Theme.Metrics.FieldBorder));
        }

        Button Tab(int index, string name, string icon, string caption)
        {
            var obj = bar.SceneObject.CreateChild(name);
            var face = obj.AddComponent(new Box { Color = Theme.Quiet.Normal, CornerRadius = Theme.Radius.Medium, Depth = 6 });
            float from = index / 5f, to = (index + 1) / 5f;
            if (vertical)
            {
                face.SetAnchor(bar.SceneObject, (0, Theme.Spacing.Small), (from, Theme.Spacing.Small), (1, -Theme.Spacing.Small), (to, -Theme.Spacing.Small));
            }
            else
            {
                face.SetAnchor(bar.SceneObject, (from, Theme.Spacing.XSmall), (0, Theme.Spacing.Small), (to, -Theme.Spacing.XSmall), (1, -Theme.Spacing.Small));
            }

            var glyph = obj.CreateChild("Icon").AddComponent(new Label(Theme.Labels.Glyph
                with { FontSize = Theme.Metrics.Icon * 1.25f, Color = Theme.Palette.InkMuted })
            {
                Text = icon,
                Typeface = UIResources.For(bar.Host).IconTypeface,
                Size = new Vector2(Theme.Metrics.IconButton),
                Depth = 7,
            });
            var text = obj.CreateChild("Caption").AddComponent(new Label(Theme.Labels.Caption
                with { FontSize = Theme.Type.Caption * 0.8f, MinFontSize = Theme.Type.Caption * 0.5f })
            {
                Text = caption,
                Depth = 7,
            });
            var button = obj.AddComponent(new Button { Target = face, Look = Theme.Quiet });
            Arrange(button, inline: false);
            return button;
        }

        var control = new NavigationBarControl
        {
            HomeBtn = Tab(0, "HomeBtn", IconHome, "Home"),
            CalendarBtn = Tab(1, "CalendarBtn", IconCalendar, "Calendar"),
            BonusBtn = Tab(2, "BonusBtn", IconBonus, "Bonus"),
            ProfileBtn = Tab(3, "ProfileBtn", IconProfile, "Profile"),
            ScoreBtn = Tab(4, "ScoreBtn", IconScores, "Scores"),
        };
        return bar.SceneObject.AddComponent(control);
    }

    public void HandleHomeBtnClick() => HomeBtnAction?.Invoke();

    public void HandleProfileBtnClick() => ProfileBtnAction?.Invoke();

    public void HandleScoreBtnClick() => ScoreBtnAction?.Invoke();

    public void HandleCalendarBtnClick() => CalendarBtnAction?.Invoke();

    public void HandleBonusBtnClick() => BonusBtnAction?.Invoke();

    protected override void Start()
    {
        _homeEventDelegate = HandleHomeBtnClick;
        _profileEventDelegate = HandleProfileBtnClick;
        _scoreEventDelegate = HandleScoreBtnClick;
        _calendarEventDelegate = HandleCalendarBtnClick;
        _bonusEventDelegate = HandleBonusBtnClick;
        Init();
    }

    /// <summary>The badges of the five tabs, made by <see cref="Init"/>.</summary>
    public IReadOnlyList<NotificationDisplay> Badges => _badges;

    private readonly List<NotificationDisplay> _badges = [];

    /// <summary>Adds the tab handlers and each tab's badge, which shows its category's count at once.</summary>
    public void Init()
    {
        AddEventListeners();
        if (_badges.Count > 0)
        {
            return;
        }

        foreach ((Button? tab, NotificationManager.NotificationCategory category) in new[]
        {
            (HomeBtn, NotificationManager.NotificationCategory.HOME),
            (CalendarBtn, NotificationManager.NotificationCategory.CALENDAR),
            (BonusBtn, NotificationManager.NotificationCategory.BONUS),
            (ProfileBtn, NotificationManager.NotificationCategory.PROFILE),
            (ScoreBtn, NotificationManager.NotificationCategory.SCORE),
        })
        {
            if (tab is null)
            {
                continue;
            }

            // Over the top-right of the tab's icon.
            Vector2 icon = IconCentre(_inline);
            var badge = NotificationDisplay.Build(tab.SceneObject, "Badge", new Vector2(0.5f, 0.5f), icon + BadgeFromIcon);
            badge.Init(category);
            _badges.Add(badge);
        }
    }

    public void AddEventListeners()
    {
        ListenClick(HomeBtn, _homeEventDelegate!);
        ListenClick(ProfileBtn, _profileEventDelegate!);
        ListenClick(ScoreBtn, _scoreEventDelegate!);
        ListenClick(CalendarBtn, _calendarEventDelegate!);
        ListenClick(BonusBtn, _bonusEventDelegate!);
    }

    protected override void Update()
    {
        if (GameController.Instance is { } controller
            && (controller.IsChangingScene || controller.sysMessageWinMgr is { } windows && (windows.AnyPopupsOpen() || windows.BusyOverlayIsOpen)))
        {
            return;
        }

        IReadOnlyList<Button> tabs = Tabs;
        for (int i = 0; i < tabs.Count && i < TabKeys.Length; i++)
        {
            if (Input.WasKeyPressed(TabKeys[i]))
            {
                tabs[i].Click();
                return;
            }
        }
    }

    /// <summary>The badge's middle from the icon's: over its top-right corner.</summary>
    private static readonly Vector2 BadgeFromIcon = new(Theme.Metrics.IconButton * 0.45f, (-Theme.Metrics.IconButton / 2) + Theme.Spacing.XSmall);

    /// <summary>The icon's middle from the tab's: above the caption, or left of it in a short bar.</summary>
    private static Vector2 IconCentre(bool inline) =>
        inline ? new Vector2(-InlineIconShift, Theme.Spacing.XSmall) : new Vector2(0, (-Theme.Metrics.IconButton / 2) + Theme.Spacing.Small);

    /// <summary>Places a tab's icon, caption, marking pill and badge around the icon's place for the bar's shape.</summary>
    private static void Arrange(Button tab, bool inline)
    {
        SceneObject obj = tab.SceneObject;
        Vector2 icon = IconCentre(inline);
        float half = Theme.Metrics.IconButton / 2;
        obj.Find("Icon")?.GetComponent<Label>()?.SetAnchor(obj, (0.5f, icon.X - half), (0.5f, icon.Y - half), (0.5f, icon.X + half), (0.5f, icon.Y + half));
        if (obj.Find("Caption")?.GetComponent<Label>() is { } caption)
        {
            float line = Theme.Type.Caption * 1.3f;
            caption.Alignment = inline ? TextAlignment.Left : TextAlignment.Center;
            if (inline)
            {
                caption.SetAnchor(obj, (0.5f, icon.X + half), (0.5f, -line / 2), (1, -Theme.Spacing.Small), (0.5f, line / 2));
            }
            else
            {
                caption.SetAnchor(obj, (0, 0), (0.5f, Theme.Spacing.Small), (1, 0), (0.5f, Theme.Spacing.Small + line));
            }
        }

        if (obj.Find("Selected")?.GetComponent<Box>() is { } pill)
        {
            PlacePill(pill, obj, inline);
        }

        if (obj.Find("Badge/Indicator")?.GetComponent<Box>() is { } badge)
        {
            Vector2 at = icon + BadgeFromIcon;
            float size = NotificationDisplay.SIZE / 2;
            badge.SetAnchor(obj, (0.5f, at.X - size), (0.5f, at.Y - size), (0.5f, at.X + size), (0.5f, at.Y + size));
        }
    }

    private static void PlacePill(Box pill, SceneObject tab, bool inline)
    {
        Vector2 icon = IconCentre(inline);
        float halfWidth = Theme.Metrics.IconButton * (inline ? 0.6f : 0.75f), halfHeight = (Theme.Metrics.IconButton / 2) - Theme.Spacing.XSmall;
        pill.SetAnchor(tab, (0.5f, icon.X - halfWidth), (0.5f, icon.Y - halfHeight), (0.5f, icon.X + halfWidth), (0.5f, icon.Y + halfHeight));
    }

    private static bool IsMarked(Button tab) => tab.SceneObject.Find("Selected") is { ActiveSelf: true };

    /// <summary>The marked tab: accent icon and caption over a pill behind the icon.</summary>
    private static void Mark(Button tab, bool selected)
    {
        SceneObject? pill = tab.SceneObject.Find("Selected");
        if (pill is null && selected)
        {
            var box = tab.SceneObject.CreateChild("Selected").AddComponent(new Box { Color = Theme.Palette.Accent.WithAlpha(0.12f), Pill = true, Depth = 6 });
            PlacePill(box, tab.SceneObject, tab.SceneObject.GetComponentInParent<NavigationBarControl>()?.Inline ?? false);
            pill = box.SceneObject;
        }

        pill?.SetActive(selected);
        SetTabEnabled(tab, tab.IsEnabled);
    }
}

using System.Globalization;
using System.Numerics;
using Components;
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;

namespace Mediators;

/// <summary>
/// The scores screen: the identity block with the solve count and best time, then one scrolling list with the streak,
/// the five best times and the days of this week and the three before, newest first. An unsolved day offers "SOLVE
/// NOW", which opens the calendar on that date. Everything is read once per visit.
/// </summary>
public sealed class ScoresSceneMediator : BaseSceneMediator
{
    public const float THEME_TOP = 400;
    public const float THEME_HEIGHT = 190;

    /// <summary>Seconds a turn of the theme panel takes to leave the card.</summary>
    public const float SLIDE_EXIT_SECONDS = 0.12f;

    /// <summary>How far the theme panel's content slides before it has faded out: it starts its text further in.</summary>
    public const float THEME_FADE_DISTANCE = 160;
    public const float LIST_TOP = THEME_TOP + THEME_HEIGHT + 30;
    public const string MORE_PUZZLES_TEXT = "Tap for this week's puzzles";
    public const float ROW_HEIGHT = 120;
    public const float HEADER_HEIGHT = 110;
    public const float LIST_WIDTH = 960;
    private const float EmojiSize = 90;

    private ScrollView? _scroll;
    private Panel? _clip;
    private Vector2 _clipFor;
    private SceneObject? _themeFrame;
    private EventTrigger? _themeStatusEventTrig;
    private float _y;
    private bool _listening;

    public NavigationBarControl? NavBarControl { get; private set; }

    public ThemeStatusControl? ThemeStatus { get; private set; }

    public ProfileDescriptionControl? ProfileControl { get; private set; }

    public SceneObject? ScoreListGrid { get; private set; }

    public IReadOnlyList<ScoreDisplayItem> scoreDisplayTopFive { get; private set; } = [];

    /// <summary>This week, last week, two and three weeks ago; each newest first.</summary>
    public IReadOnlyList<IReadOnlyList<ScoreDisplayItem>> WeekRows { get; private set; } = [];

    /// <summary>The "SOLVE NOW" buttons by the date they open.</summary>
    public IReadOnlyDictionary<DateTime, Button> SolveNowButtons => _solveNow;

    public int StreakNum { get; private set; }

    private readonly Dictionary<DateTime, Button> _solveNow = [];

    public static void Build(Scene scene)
    {
        var frame = BrowsingScreenFrame.Build(scene, GameController.SCORES_SCENE);
        SceneObject body = frame.Body.SceneObject;
        var block = ProfileDescriptionControl.Build(body);
        var blockWidget = block.SceneObject.GetComponent<Widget>()!;
        blockWidget.SetAnchor(
            body,
            (0.5f, -ProfileDescriptionControl.WIDTH / 2),
            (0, 40),
            (0.5f, ProfileDescriptionControl.WIDTH / 2),
            (0, 40 + ProfileDescriptionControl.HEIGHT));
        SceneObject themeFrame = body.CreateChild("ThemeStatusFrame");
        ThemeStatusControl themeStatus = BuildThemeStatus(themeFrame);
        var scroll = ControlBuilder.VerticalScrollView(body, "ScrollView", clipDepth: 2, clipSoftness: 8);
        var clip = scroll.SceneObject.GetComponent<Panel>()!;
        var mediator = new ScoresSceneMediator
        {
            _scroll = scroll,
            _clip = clip,
            uiRoot = frame.Root,
            MainContainerWidget = frame.Body,
            NavBarPortrait = frame.NavBarPortrait,
            NavBarLandscape = frame.NavBarLandscape,
            ProfileControl = block,
            ThemeStatus = themeStatus,
            _themeFrame = themeFrame,
            _themeStatusEventTrig = themeFrame.GetComponent<EventTrigger>(),
            ScoreListGrid = scroll.Content.CreateChild("ScoreListGrid"),
        };
        frame.Root.SceneObject.AddComponent(mediator);
    }

    /// <summary>
    /// The theme panel: a clipped frame that takes the taps and swipes, and the content that slides through it. The
    /// content keeps a white icon on an accent well, since pressing greys the icon's tint.
    /// </summary>
    private static ThemeStatusControl BuildThemeStatus(SceneObject frame)
    {
        var clip = frame.AddComponent(new Panel { Depth = 2, ClipRect = new RectF(0, 0, LIST_WIDTH, THEME_HEIGHT), ClipSoftness = 4 });
        frame.AddComponent(new Widget { Pivot = Vector2.Zero, Size = new Vector2(LIST_WIDTH, THEME_HEIGHT) });
        frame.AddComponent(new WidgetCollider());
        frame.AddComponent(new EventTrigger());
        var swipe = frame.AddComponent(new SwipeController());
        frame.CreateChild("Background").AddComponent(new Box
        {
            Pivot = Vector2.Zero,
            Size = new Vector2(LIST_WIDTH, THEME_HEIGHT),
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            CornerRadius = Theme.Radius.Window,
            Depth = 3,
        });

        // The control holds itself lower on a tablet; its holder takes that back, so the content sits in the card.
        var content = frame.CreateChild("ThemeStatusHolder").CreateChild("ThemeStatus");
        content.AddComponent(new Widget { Pivot = Vector2.Zero, Size = new Vector2(LIST_WIDTH, THEME_HEIGHT) });

        // A turn leaves the card empty from the exit until the return: the exit lasts only as long as the panel takes
        // to leave the card. The content fades with its distance from rest, so it never shows cut at the card's edge.
        var slide = content.AddComponent(new TransitionEffect { Duration = SLIDE_EXIT_SECONDS, DurationOut = SLIDE_EXIT_SECONDS });
        content.AddComponent(new SlideFade { Effect = slide, Target = content.AddComponent(new Panel { Depth = DrawnAfter(clip) }), FadeDistance = THEME_FADE_DISTANCE });
        const float WellSize = 130;
        const float pad = (THEME_HEIGHT - WellSize) / 2;
        var well = content.CreateChild("ThemeWell").AddComponent(new Box { Pivot = Vector2.Zero, Size = new Vector2(WellSize), Color = Theme.Palette.Accent, Pill = true, Depth = 4 });
        well.SceneObject.LocalPosition = new Vector2(pad + 20, pad);
        var pic = well.SceneObject.CreateChild("ThemePic").AddComponent(new Sprite
        {
            Atlas = UIResources.For(frame.Host).Atlas("ui"),
            Pivot = Vector2.Zero,
            Size = new Vector2(WellSize - 40),
            Color = Color.White,
            Depth = 5,
        });
        pic.SceneObject.LocalPosition = new Vector2(20, 20);

        Label Line(string name, float top, float height, float size, bool bold, Color color, string text = "")
        {
            var label = content.CreateChild(name).AddComponent(new Label(Theme.Labels.LineLeft
                with { FontSize = size, MinFontSize = size * 0.6f, Bold = bold, Color = color, SupportMarkup = false })
            {
                Text = text,
                Pivot = Vector2.Zero,
                Size = new Vector2(LIST_WIDTH - WellSize - (3 * pad) - 60, height),
                Depth = 4,
            });
            label.SceneObject.LocalPosition = new Vector2(WellSize + (2 * pad) + 20, top);
            return label;
        }

        var control = content.AddComponent(new ThemeStatusControl
        {
            ThemePic = pic,
            NumSolved = Line("NumSolved", pad - 6, 56, Theme.Type.Body, true, Theme.Palette.Ink),
            BestTimes = Line("BestTimes", pad + 46, 44, Theme.Type.Caption, false, Theme.Palette.InkMuted),
            MorePuzzles = Line("MorePuzzles", pad + 90, 44, Theme.Type.Caption, true, Theme.Palette.Accent, MORE_PUZZLES_TEXT),
        });
        control.IsSwiping = () => swipe.isDragging;
        swipe.BackAction = control.OnClickBackButton;
        swipe.ForwardAction = control.OnClickNextButton;
        return control;
    }

    /// <summary>
    /// The depth that draws a panel inside <paramref name="parent"/> after it: a panel's draw order adds only its
    /// parent panel's depth, so it must make up for the depth of the panel above the parent.
    /// </summary>
    private static int DrawnAfter(Panel parent) => (parent.ParentPanel?.Depth ?? 0) + 1;

    public static string ConvertSecondsToShortTime(int seconds) => ScoresList.ConvertSecondsToShortTime(seconds);

    protected override void Awake()
    {
        base.Awake();
        if (ThemeStatus is { } theme)
        {
            theme.TabletMode = TabletMode;
            theme.SceneObject.Parent!.LocalPosition = new Vector2(0, TabletMode ? -ThemeStatusControl.TABLET_LOCAL_Y : 0);
            if (Controller.statsMgr is { } stats)
            {
                theme.ThemeDataInfo = ScoresList.ThemeData(stats, HostServices.Now);
            }
        }
    }

    protected override void Start()
    {
        SetInitCallback(InitCallbackHandler);
        base.Start();
    }

    private void InitCallbackHandler()
    {
        Init();
        AddEventListeners();
        Controller.NewSceneLoadedCallback();
    }

    public void Init()
    {
        NavBarControl = TakeNavBar(GameController.SCORES_SCENE);
        if (Controller.statsMgr is not { } stats || ProfileControl is not { } block)
        {
            return;
        }

        block.PlayerName = IdentityManager.PROFILE_LABEL_ANONYMOUS;
        block.ProfileID = "Solver ID: " + IdentityManager.shortUserId;
        block.TotalCoins = Controller.coinMgr is { CurrentCoins: >= 0 } coins ? coins.CurrentCoins.ToString(CultureInfo.CurrentCulture) : HomeSceneMediator.UNKNOWN_COINS_TEXT;
        block.SolvedPuzzles = ScoresList.SolvedText(stats.GetTotalSolves());
        block.BestTime = ScoresList.BestTimeText(stats.GetSecondsForBestSolve(1), stats.GetDateForBestSolve(1));
        StreakNum = stats.GetStreakLength();
        scoreDisplayTopFive = ScoresList.TopFive(stats);
        WeekRows = ScoresList.WeekRows(stats, HostServices.Now);
        BuildScoresDisplay(stats);
    }

    private void BuildScoresDisplay(StatsManager stats)
    {
        _y = 0;
        if (StreakNum > ScoresList.STREAK_THRESHOLD)
        {
            Header(ScoresList.StreakStarted(stats.GetStreakStartDate()) + " \u00b7 " + StreakNum.ToString(CultureInfo.CurrentCulture) + " days");
        }

        Header(ScoresList.HEADER_TITLE_TOP_FIVE);
        BuildScorelistGrid(scoreDisplayTopFive, enableSolveNowButton: false);
        string[] titles = [ScoresList.HEADER_TITLE_THIS_WEEK, ScoresList.HEADER_TITLE_LAST_WEEK, ScoresList.HEADER_TITLE_TWO_WEEKS, ScoresList.HEADER_TITLE_THREE_WEEKS];
        for (int i = 0; i < WeekRows.Count; i++)
        {
            Header(titles[i]);
            BuildScorelistGrid(WeekRows[i], enableSolveNowButton: true);
        }

        _y += ROW_HEIGHT;
        var end = ScoreListGrid!.CreateChild("End").AddComponent(new Widget { Pivot = Vector2.Zero, Size = new Vector2(LIST_WIDTH, 1) });
        end.SceneObject.LocalPosition = new Vector2(0, _y);
    }

    private void Header(string title)
    {
        _y += Theme.Spacing.Large;
        var label = ScoreListGrid!.CreateChild("ScoreHeader").AddComponent(new Label(Theme.Labels.BoldLineLeft)
        {
            Text = title,
            Pivot = Vector2.Zero,
            Size = new Vector2(LIST_WIDTH, HEADER_HEIGHT - Theme.Spacing.Large),
            Depth = 3,
        });
        label.SceneObject.LocalPosition = new Vector2(0, _y);
        _y += HEADER_HEIGHT - Theme.Spacing.Large;
    }

    /// <summary>One row per item: weekday, date, and the time with its emoji, or "SOLVE NOW" on an unsolved week day.</summary>
    public void BuildScorelistGrid(IReadOnlyList<ScoreDisplayItem> list, bool enableSolveNowButton)
    {
        ArgumentNullException.ThrowIfNull(list);
        Atlas emojiAtlas = UIResources.For(Host).Atlas(EmojiManager.EMOJI_ATLAS);
        foreach (ScoreDisplayItem item in list)
        {
            var row = ScoreListGrid!.CreateChild("ScoreItem");
            row.LocalPosition = new Vector2(0, _y);
            row.AddComponent(new Box { Pivot = Vector2.Zero, Size = new Vector2(LIST_WIDTH, ROW_HEIGHT - Theme.Spacing.Small), Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Medium, Depth = 3 });
            Text(row, "Day", item.DayOfWeek, 30, 300, Theme.Palette.Ink, bold: true);
            Text(row, "Date", item.Date, 330, 300, Theme.Palette.InkMuted, bold: false);
            if (item.isCompleted)
            {
                var emoji = row.CreateChild("EmojiHolder").AddComponent(new Sprite
                {
                    Atlas = emojiAtlas,
                    SpriteName = Controller.emojiMgr?.GetEmojiSpriteName(item.PuzzleDate) ?? EmojiManager.DEFAULT_EMOJI_NAME,
                    Pivot = Vector2.Zero,
                    Size = new Vector2(EmojiSize),
                    Depth = 4,
                });
                emoji.SceneObject.LocalPosition = new Vector2(640, (ROW_HEIGHT - Theme.Spacing.Small - EmojiSize) / 2);
                Text(row, "Time", item.Time, 740, 190, Theme.Palette.Ink, bold: true, TextAlignment.Right);
            }
            else if (enableSolveNowButton && item.isClickable)
            {
                Button solve = ControlBuilder.Button(row, ScoresList.TITLE_SOLVE_NOW, Theme.Primary, new Vector2(300, ROW_HEIGHT - 40), depth: 4);
                solve.SceneObject.Name = "SolveNowButton";
                solve.SceneObject.LocalPosition = new Vector2(LIST_WIDTH - 30 - 150, (ROW_HEIGHT - Theme.Spacing.Small) / 2);
                DateTime date = item.PuzzleDate;
                solve.OnClick.Add(() => HandleTapSolveNow(date));
                _solveNow[date] = solve;
            }
            else
            {
                Text(row, "EmptyEmoji", item.Time, 640, 290, Theme.Palette.InkFaint, bold: false, TextAlignment.Right);
            }

            _y += ROW_HEIGHT;
        }
    }

    private static void Text(SceneObject row, string name, string text, float left, float width, Color color, bool bold, TextAlignment alignment = TextAlignment.Left)
    {
        var label = row.CreateChild(name).AddComponent(new Label(Theme.Labels.Line with
        {
            FontSize = Theme.Type.Caption * 1.1f,
            MinFontSize = Theme.Type.Caption * 0.7f,
            Bold = bold,
            Color = color,
            Alignment = alignment,
            SupportMarkup = false,
        })
        {
            Text = text,
            Pivot = Vector2.Zero,
            Size = new Vector2(width, ROW_HEIGHT - Theme.Spacing.Small),
            Depth = 4,
        });
        label.SceneObject.LocalPosition = new Vector2(left, 0);
    }

    /// <summary>Opens the calendar on the row's date, handed over in the invariant "MM/dd/yyyy" form.</summary>
    public void HandleTapSolveNow(DateTime date)
    {
        AnalyticsService.TrackEvent("SCORES_TAPS_SOLVENOW");
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (Host.Scenes.IsRegistered(GameController.CALENDAR_SCENE))
        {
            Controller.LoadNewScene(GameController.CALENDAR_SCENE, new CalendarRequest(date));
        }
    }

    public override void LoadCalendarScene()
    {
        GameModel.GetInstance().ScoresSelectedDate = "";
        base.LoadCalendarScene();
    }

    protected override void Update()
    {
        base.Update();
        FitList();
    }

    /// <summary>Whether a body this wide shows the list in a column of its own beside the identity block and the theme panel.</summary>
    public static bool IsWide(Vector2 body) => body.X >= (2 * LIST_WIDTH) + (3 * Theme.Spacing.XLarge) && body.X > body.Y;

    /// <summary>
    /// The list fills the body below the identity block, following the window's shape; a wide body gives it the
    /// right-hand column from the top, beside the identity block and the theme panel.
    /// </summary>
    private void FitList()
    {
        if (MainContainerWidget is not { } body || _clip is null || _scroll is null)
        {
            return;
        }

        body.UpdateAnchors();
        if (body.Size == _clipFor)
        {
            return;
        }

        _clipFor = body.Size;
        bool wide = IsWide(body.Size);
        float gap = Theme.Spacing.XLarge;
        float left = wide ? -LIST_WIDTH - (gap / 2) : -LIST_WIDTH / 2;
        float listLeft = wide ? gap / 2 : left, listTop = wide ? 40 : LIST_TOP;
        float height = Math.Max(ROW_HEIGHT, body.Height - listTop - Theme.Spacing.Large);
        var viewport = _clip.SceneObject;
        viewport.LocalPosition = new Vector2(listLeft, -(body.Height / 2) + listTop);
        _clip.ClipRect = new RectF(0, 0, LIST_WIDTH, height);
        if (_themeFrame is not null)
        {
            _themeFrame.LocalPosition = new Vector2(left, -(body.Height / 2) + THEME_TOP);
        }

        if (ProfileControl?.SceneObject.GetComponent<Widget>() is { } block)
        {
            float centre = left + (LIST_WIDTH / 2);
            block.SetAnchor(
                body.SceneObject,
                (0.5f, centre - (ProfileDescriptionControl.WIDTH / 2)),
                (0, 40),
                (0.5f, centre + (ProfileDescriptionControl.WIDTH / 2)),
                (0, 40 + ProfileDescriptionControl.HEIGHT));
            foreach (Widget widget in block.SceneObject.GetComponentsInChildren<Widget>())
            {
                widget.UpdateAnchors();
            }
        }

        viewport.GetComponent<Widget>()!.Size = new Vector2(LIST_WIDTH, height);
        _scroll.ResetPosition();
    }

    private void AddEventListeners()
    {
        if (_listening || NavBarControl is not { } bar)
        {
            return;
        }

        _listening = true;
        ListenToOtherTabs(bar, GameController.SCORES_SCENE);
        if (_themeStatusEventTrig is { } theme)
        {
            ListenTrigger(theme, click: OnClickThemeStatus, press: OnPressThemeStatus, release: OnReleaseThemeStatus);
        }
    }

    /// <summary>A tap on the theme panel opens the calendar.</summary>
    public void OnClickThemeStatus(PointerEventData e)
    {
        if (ThemeStatus is not { } theme)
        {
            return;
        }

        theme.SetAnimatePlaying(true);
        LoadCalendarScene();
        AnalyticsService.TrackEvent("SCORES_TAPS_CLICKS_THEME", new Dictionary<string, object?> { ["Theme"] = theme.ThemeSelected });
    }

    public void OnPressThemeStatus(PointerEventData e) => ThemeStatus?.SetAnimatePlaying(false);

    public void OnReleaseThemeStatus(PointerEventData e) => ThemeStatus?.SetAnimatePlaying(true);
}

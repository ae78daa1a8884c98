/*
 * Builds, fills and lays out the profile screen. Build creates the blocks in two columns inside
 * one scroll view and attaches the mediator last. Start makes the body transparent and registers
 * the callback that runs Init, which fills the blocks from the controller's managers, attaches the
 * listeners and fades the body in. LayoutContent places the columns for the body's size and can
 * run again on its own, because blocks are positioned relative to their column. After Init the
 * coins are the one figure kept current by an event; a successful login reloads the scene instead.
 */
using System.Globalization;
using System.Numerics;
using Components;
using Components.Misc;
using Managers;
using Managers.AchievementSystem;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Tweens;

namespace Mediators;

/// <summary>
/// The profile screen: the identity block, the daily totals, the best time, this month's solves, the emojis of the
/// latest solves, the streak, and the achievement lists, settings, About and the newsletter. Built once per visit; the content fades in
/// when the set-up ends, however it ends. A wide window shows it in two columns; content taller than the body scrolls.
/// </summary>
public sealed class ProfileSceneMediator : BaseSceneMediator
{
    public const float FADE_IN_SECONDS = 0.25f;
    /// <summary>
    /// Build and GetEmojiFiles both derive positions from this side length, so the row keeps its
    /// spacing when it is centred again.
    /// </summary>
    private const float EmojiSize = 150;

    /// <summary>A column's size: the phone layout's whole height, its middle where the phone body's middle was.</summary>
    private const float ColumnWidth = 1080, ColumnHeight = 1800;

    /// <summary>Where the blocks of each column reach, from the column's middle: the identity block, the tiles and the streak; the rest.</summary>
    private const float MainTop = -865, MainBottom = 140, SideTop = 175, SideBottom = 980;

    /// <summary>The widest block of each column: the identity block; the row of Settings, About and Newsletter.</summary>
    private const float MainWidth = ProfileDescriptionControl.WIDTH, SideWidth = (3 * RowButtonWidth) + (2 * Theme.Spacing.Medium);

    /// <summary>
    /// Also a term of SideWidth, and through it of IsWide: widening these buttons raises the body
    /// width from which two columns are used.
    /// </summary>
    private const float RowButtonWidth = 300;

    private const float Margin = Theme.Spacing.Medium;

    /// <summary>The caption over the emojis of the latest solves.</summary>
    public const string RECENT_SOLVES_CAPTION = "Recent solves";

    private bool _listening;
    private ScrollView? _scroll;
    private Widget? _mainColumn, _sideColumn;
    /// <summary>
    /// The height from the body's top to the lowest block plus a margin, set by LayoutContent and
    /// read by the scroll view's bounds provider whenever that is called.
    /// </summary>
    private float _contentHeight;

    public NavigationBarControl? NavBarControl { get; private set; }

    public Panel? MainContainerPanel { get; private set; }

    public ProfileDescriptionControl? ProfileDescriptControl { get; private set; }

    public Label? TotalSolvedText { get; private set; }

    public Label? BestTimeText { get; private set; }

    public Label? SolvedMonthCountElapsedText { get; private set; }

    public SceneObject? EmojiList { get; private set; }

    /// <summary>
    /// In display order from left to right; GetEmojiFiles pairs sprite i with name i.
    /// </summary>
    public IReadOnlyList<Sprite> EmojiSprites { get; private set; } = [];

    public Button? StartSolvingButton { get; private set; }

    public StreakComponent? StreakComponentBlock { get; private set; }

    public Button? AchievementsListIncompleteButton { get; private set; }

    public Button? AchievementsListCompletedButton { get; private set; }

    /// <summary>The pass's row: an invitation (shining) while no pass is active, which buys one; "active" while one is.</summary>
    public Button? PassRowButton { get; private set; }

    public Components.Windows.CoinStore.ThirtyDayPassBadge? PassBadge { get; private set; }

    public const string PASS_ROW_OFFER = "Get the 30-day pass: no ads";
    public const string PASS_ROW_ACTIVE = "30-day pass active: no ads";

    public Button? SettingsButton { get; private set; }

    public Button? AboutButton { get; private set; }

    public Button? NewsletterButton { get; private set; }

    public NotificationDisplay? AchievementsNotificationDisplay { get; private set; }

    public static void Build(Scene scene)
    {
        var frame = BrowsingScreenFrame.Build(scene, GameController.PROFILE_SCENE);

        // The blocks stand in two columns that scroll together inside the body: one above the other in a tall body,
        // side by side in a wide one (LayoutContent).
        ScrollView scroll = ControlBuilder.VerticalScrollView(frame.Body.SceneObject, "ProfileScroll", clipDepth: 1, clipSoftness: 8);
        // With a zero pivot, a column's LocalPosition is its top-left corner, so its middle, from
        // which the blocks are measured, lies 540 right of and 900 below that point.
        Widget Column(string name) => scroll.Content.CreateChild(name).AddComponent(new Widget { Pivot = Vector2.Zero, Size = new Vector2(ColumnWidth, ColumnHeight) });
        Widget mainColumn = Column("Main Column"), sideColumn = Column("Side Column");
        SceneObject body = mainColumn.SceneObject, side = sideColumn.SceneObject;
        var mediator = new ProfileSceneMediator
        {
            _scroll = scroll,
            _mainColumn = mainColumn,
            _sideColumn = sideColumn,
            uiRoot = frame.Root,
            MainContainerWidget = frame.Body,
            MainContainerPanel = frame.BodyPanel,
            NavBarPortrait = frame.NavBarPortrait,
            NavBarLandscape = frame.NavBarLandscape,
        };
        // The block's middle is 700 above the column's middle. With its height of 330 it reaches
        // from -865 to -535, and that top is MainTop; moving the block means changing the constant
        // too.
        mediator.ProfileDescriptControl = ScreenLayout.Place(ProfileDescriptionControl.Build(body).SceneObject.GetComponent<Widget>()!, body, -700).SceneObject.GetComponent<ProfileDescriptionControl>();

        // Makes one tile and returns the value label, which Init fills later. Tiles are 300 wide
        // and their middles 320 apart, which leaves 20 between them.
        Label Stat(string name, string caption, float x)
        {
            var tile = body.CreateChild(name + " Tile").AddComponent(new Box
            {
                Size = new Vector2(300, 230),
                Color = Theme.Palette.Surface,
                BorderWidth = Theme.Metrics.FieldBorder,
                BorderColor = Theme.Palette.Rule,
                CornerRadius = Theme.Radius.Medium,
                Depth = 2,
            });
            tile.SetAnchor(body, (0.5f, x - 150), (0.5f, -395), (0.5f, x + 150), (0.5f, -165));
            var value = tile.SceneObject.CreateChild(name).AddComponent(new Label(Theme.Labels.BoldLine
                with { FontSize = Theme.Type.Headline, MinFontSize = Theme.Type.Body })
            {
                Depth = 3,
            });
            value.SetAnchor(tile.SceneObject, (0, 16), (0, 20), (1, -16), (0, 150));
            var label = tile.SceneObject.CreateChild("Caption").AddComponent(new Label(Theme.Labels.Caption) { Text = caption, Depth = 3 });
            label.SetAnchor(tile.SceneObject, (0, 8), (0, 150), (1, -8), (0, 210));
            return value;
        }

        mediator.TotalSolvedText = Stat("TotalSolvedText", "Puzzles Solved", -320);
        mediator.BestTimeText = Stat("BestTimeText", "Best Time", 0);
        mediator.SolvedMonthCountElapsedText = Stat("SolvedMonthCountElapsedText", "This Month", 320);

        StreakComponent streak = StreakComponent.Build(body);
        ScreenLayout.Place(streak.SceneObject.GetComponent<Widget>()!, body, -10);
        // Stays hidden until SetStreakArea finds a streak worth showing, so a screen without
        // statistics shows none.
        streak.Show = false;
        mediator.StreakComponentBlock = streak;

        var emojiRow = side.CreateChild("EmojiList");
        emojiRow.AddComponent(new Widget { Size = new Vector2(5 * (EmojiSize + Theme.Spacing.Medium), EmojiSize) });
        // The emoji row and the Start Solving button are both placed at 250 and take turns there:
        // the row starts hidden, and GetEmojiFiles swaps them once there are solves.
        ScreenLayout.Place(emojiRow.GetComponent<Widget>()!, side, 250);
        var sprites = new List<Sprite>();
        for (int i = 0; i < ProfileScreenText.EMOJI_COUNT; i++)
        {
            var sprite = emojiRow.CreateChild("Emoji " + (i + 1).ToString(CultureInfo.InvariantCulture)).AddComponent(new Sprite
            {
                Atlas = UIResources.For(scene.Host).Atlas(EmojiManager.EMOJI_ATLAS),
                Size = new Vector2(EmojiSize),
                Depth = 3,
            });
            // Centres a row of five: i = 0 stands two steps left of the middle, i = 2 on it and i
            // = 4 two steps right. GetEmojiFiles moves the sprites again for the number shown.
            float x = (i - 2) * (EmojiSize + Theme.Spacing.Medium);
            sprite.SetAnchor(emojiRow, (0.5f, x - (EmojiSize / 2)), (0, 0), (0.5f, x + (EmojiSize / 2)), (1, 0));
            sprites.Add(sprite);
        }

        // The row says what its emojis are: without it one emoji after a first solve floats unexplained.
        var recentCaption = emojiRow.CreateChild("EmojiListCaption").AddComponent(new Label(Theme.Labels.Caption)
        {
            Text = RECENT_SOLVES_CAPTION,
            Size = new Vector2(5 * (EmojiSize + Theme.Spacing.Medium), Theme.Type.Caption * 1.25f),
            Depth = 3,
        });
        // Puts the caption above the row: up half the row's height, a small gap, and half the
        // caption's own height. As a child of the row it is shown and hidden with it.
        recentCaption.SceneObject.LocalPosition = new Vector2(0, -(EmojiSize / 2) - Theme.Spacing.XSmall - (recentCaption.Height / 2));

        emojiRow.SetActive(false);
        mediator.EmojiList = emojiRow;
        mediator.EmojiSprites = sprites;

        // Makes a full-width button of the side column, its middle the given distance below the
        // column's middle. The lower rows stand 150 apart: 470, 620, 770 for the pass and 920 for
        // the last row.
        Button Action(string name, string text, Theme.ControlLook look, float belowMiddle)
        {
            Button button = ControlBuilder.Button(side, text, look, new Vector2(ScreenLayout.ButtonWidth, Theme.Metrics.ControlHeight), depth: 3);
            button.SceneObject.Name = name;
            ScreenLayout.Place((Widget)button.Target!, side, belowMiddle);
            return button;
        }

        mediator.StartSolvingButton = Action("StartSolvingButton", "Start Solving", Theme.Secondary, 250);
        mediator.AchievementsListIncompleteButton = Action("AchievementsListIncompleteButton", "Achievements", Theme.Primary, 470);
        mediator.AchievementsListCompletedButton = Action("AchievementsListCompletedButton", "Claimed Achievements", Theme.Secondary, 620);

        // The pass row: a gold face that shines while it invites, its text saying whether a pass is active.
        var passFace = side.CreateChild("PassButton").AddComponent(new Sprite
        {
            Atlas = UIResources.For(scene.Host).Atlas("ui"),
            SpriteName = "pill",
            Size = new Vector2(ScreenLayout.ButtonWidth, Theme.Metrics.ControlHeight),
            Color = Theme.Palette.Gold,
            Depth = 3,
        });
        ScreenLayout.Place(passFace, side, 770);
        // Both texts are made in the same place on the face, so they are not meant to be seen
        // together; the badge below receives both labels.
        Label PassText(string name, string text) => passFace.SceneObject.CreateChild(name).AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Body, MinFontSize = Theme.Type.Caption, Color = Theme.Palette.Ink })
        {
            Text = text,
            Size = new Vector2(ScreenLayout.ButtonWidth - (2 * Theme.Spacing.Medium), Theme.Metrics.ControlHeight),
            Depth = 4,
        });
        Label activate = PassText("ActivateText", PASS_ROW_OFFER);
        Label active = PassText("ActiveText", PASS_ROW_ACTIVE);
        mediator.PassRowButton = passFace.SceneObject.AddComponent(new Button
        {
            Target = passFace,
            Look = Theme.Primary with { Normal = Theme.Palette.Gold, Hover = Theme.Palette.Gold, Pressed = Theme.Palette.Gold.WithAlpha(0.8f), Text = Theme.Palette.Ink },
        });
        var passShine = passFace.SceneObject.AddComponent(new Components.Widgets.ShiningUIElement { mySprite = passFace });
        mediator.PassBadge = passFace.SceneObject.AddComponent(new Components.Windows.CoinStore.ThirtyDayPassBadge { ActivateText = activate, ActiveText = active, shiner = passShine });

        // Settings, About and Newsletter share the last row: three equal quiet buttons.
        Button RowButton(string name, string text, int column)
        {
            const float width = RowButtonWidth;
            Button button = ControlBuilder.Button(side, text, Theme.Quiet, new Vector2(width, Theme.Metrics.ControlHeight), depth: 3);
            button.SceneObject.Name = name;
            var widget = (Widget)button.Target!;
            // Column 0 lies one step left of the middle, column 1 on it and column 2 one step
            // right, a step being the button's width plus one gap.
            float centre = (column - 1) * (width + Theme.Spacing.Medium);
            ScreenLayout.Place(widget, side, 920);
            // Place gives the row's height on the screen; the left and right anchors are then set
            // anew to move the button to its own column.
            widget.LeftAnchor.Set(side, 0.5f, centre - (width / 2));
            widget.RightAnchor.Set(side, 0.5f, centre + (width / 2));
            return button;
        }

        mediator.SettingsButton = RowButton("SettingsButton", "Settings", 0);
        mediator.AboutButton = RowButton("AboutButton", "About", 1);
        mediator.NewsletterButton = RowButton("NewsletterButton", "Newsletter", 2);
        // A child of the Achievements button's face, so it moves and hides together with that
        // button.
        mediator.AchievementsNotificationDisplay = NotificationDisplay.Build(
            mediator.AchievementsListIncompleteButton.Target!.SceneObject, "AchievementsNotificationDisplay", new Vector2(1, 0), new Vector2(-Theme.Spacing.Medium, Theme.Spacing.Medium));
        frame.Root.SceneObject.AddComponent(mediator);
    }

    /// <summary>Whether a body of this size takes the two columns side by side: wide enough for both and too low for one above the other.</summary>
    public static bool IsWide(Vector2 body) =>
        body.X >= MainWidth + SideWidth + (3 * Theme.Spacing.XSmall) && body.Y < SideBottom - MainTop + (2 * Margin);

    /// <summary>
    /// Places the columns for the body's size: one above the other, or side by side in a wide body, each centred in
    /// the height when it fits; taller content scrolls.
    /// </summary>
    public override void LayoutContent()
    {
        // A call before Build has supplied the columns does nothing, and doesn't mark the screen
        // as laid out.
        if (MainContainerWidget is not { } body || _scroll is null || _mainColumn is null || _sideColumn is null)
        {
            return;
        }

        // The body's anchors are brought up to date first, because the whole layout below is
        // derived from the size read next.
        body.UpdateAnchors();
        Vector2 size = body.Size;
        SceneObject viewport = _scroll.SceneObject;
        // The body's origin is its middle, so minus half the size puts the viewport's corner at
        // the body's top left; the clip rectangle and the widget then cover the whole body.
        viewport.LocalPosition = -size / 2;
        viewport.GetComponent<Panel>()!.ClipRect = new RectF(0, 0, size.X, size.Y);
        viewport.GetComponent<Widget>()!.Size = size;

        // A column's top edge for blocks reaching from top to bottom of its middle, centred when they fit.
        float Top(float top, float bottom) => Math.Max(Margin, (size.Y - (bottom - top)) / 2) - top - (ColumnHeight / 2);
        if (IsWide(size))
        {
            // Equal room left of, between and right of the two columns' widest blocks.
            float gap = (size.X - MainWidth - SideWidth) / 3;
            // The widest block, 960, is narrower than the column's 1080, so the column is placed
            // by its middle: at gap + 480, which puts its left edge at gap - 60 and the identity
            // block's exactly at gap.
            _mainColumn.SceneObject.LocalPosition = new Vector2(gap + (MainWidth / 2) - (ColumnWidth / 2), Top(MainTop, MainBottom));
            // The mirror image from the right edge. Top is worked out for this column's own range,
            // so its first block, 175 below the column's middle, rises to the top area and the
            // column is centred independently of the other.
            _sideColumn.SceneObject.LocalPosition = new Vector2(size.X - gap - (SideWidth / 2) - (ColumnWidth / 2), Top(SideTop, SideBottom));
            // A column's middle is its top plus 900; the lower of the two last block edges, plus
            // the margin, decides how far the content scrolls.
            _contentHeight = Math.Max(_mainColumn.SceneObject.LocalPosition.Y + (ColumnHeight / 2) + MainBottom, _sideColumn.SceneObject.LocalPosition.Y + (ColumnHeight / 2) + SideBottom) + Margin;
        }
        else
        {
            // The blocks reach from -865 to 980, 1845 in all. In a body 2100 high, if the margin
            // is below 127.5, Top gives 127.5 + 865 - 900 = 92.5, and the first block then starts
            // at 92.5 + 900 - 865 = 127.5. In a lower body the first block starts at the margin
            // and the rest scrolls.
            var at = new Vector2((size.X - ColumnWidth) / 2, Top(MainTop, SideBottom));
            _mainColumn.SceneObject.LocalPosition = at;
            // Both columns may take the same position because their blocks use separate heights:
            // the main ones end at 140 and the side ones begin at 175.
            _sideColumn.SceneObject.LocalPosition = at;
            _contentHeight = at.Y + (ColumnHeight / 2) + SideBottom + Margin;
        }

        _scroll.Content.LocalPosition = Vector2.Zero;
        // Inactive widgets are included so that blocks hidden now, such as the emoji row or the
        // streak, already stand in the right place when they are shown.
        foreach (Widget widget in _scroll.Content.GetComponentsInChildren<Widget>(includeInactive: true))
        {
            widget.UpdateAnchors();
        }

        float width = size.X;
        // The width is fixed at this call's value, while the height is read from the field each
        // time; every layout installs a new provider with the new width.
        _scroll.ContentBoundsProvider = () => new RectF(0, 0, width, _contentHeight);
        // Comes after the new bounds are in place, since the old ones belong to the previous size.
        _scroll.ResetPosition();
        MarkLaidOut();
    }

    /// <summary>
    /// The panel is made transparent and the callback registered before the base class starts, so
    /// neither can come too late for what that start sets off.
    /// </summary>
    protected override void Start()
    {
        if (MainContainerPanel is { } panel)
        {
            panel.Alpha = 0;
        }

        SetInitCallback(InitCallbackHandler);
        base.Start();
    }

    /// <summary>
    /// The controller is told that the scene is loaded only after Init has returned normally; an
    /// exception in Init still fades the content in, but then passes on from here.
    /// </summary>
    private void InitCallbackHandler()
    {
        Init();
        Controller.NewSceneLoadedCallback();
    }

    /// <summary>Builds the screen; the content fades in at the end even when a step throws, so it never stays invisible.</summary>
    public void Init()
    {
        try
        {
            // Must come before AddEventListeners, which attaches the tab handlers to the bar
            // stored here.
            NavBarControl = TakeNavBar(GameController.PROFILE_SCENE);
            // Without a controller the statistics, identity block, emojis and streak stay as laid out.
            if (GameController.HasInstance)
            {
                GameController controller = Controller;
                // Must precede SetStreakArea: it sets the tall-phone flag that the identity block
                // reads when its streak mode is set.
                UpdateProfileDescription(controller);
                if (controller.statsMgr is { } stats)
                {
                    TotalSolvedText!.Text = stats.GetTotalSolves().ToString(CultureInfo.CurrentCulture);
                    BestTimeText!.Text = ProfileScreenText.BestTime(stats.GetSecondsForBestSolve(1));
                    GetEmojiFiles(stats, controller.emojiMgr);
                    SetStreakArea(stats);
                }

                if (controller.dailyPuzzleMgr is { } daily)
                {
                    daily.GetSolvesForTheMonth(out int days, out int solves);
                    // MonthLine takes the solves first and the days second, the reverse of the out
                    // parameters above.
                    SolvedMonthCountElapsedText!.Text = ProfileScreenText.MonthLine(solves, days);
                }
            }

            AchievementsNotificationDisplay?.Init(NotificationManager.NotificationCategory.ACHIEVEMENTS);
            AddEventListeners();
        }
        finally
        {
            FadeIn();
        }
    }

    /// <summary>
    /// Raises the panel from the zero alpha set in Start to 1. Without a panel nothing was hidden,
    /// so there is nothing to do.
    /// </summary>
    private void FadeIn()
    {
        if (MainContainerPanel is { } panel)
        {
            TweenAlpha.Begin(panel.SceneObject, FADE_IN_SECONDS, 1).OnFinished.Add(() => Logger.Info("Profile screen shown"));
        }
    }

    private void UpdateProfileDescription(GameController controller)
    {
        if (ProfileDescriptControl is not { } block)
        {
            return;
        }

        block.TabletMode = TabletMode;
        block.ManageAccountsClickHandler = OpenTWLoginWindowFlow;
        block.ProfileID = "Solver ID: " + IdentityManager.shortUserId;
        block.IsInTallPhoneMode = TallScreenMode;
        // The solved count and best time are left blank in this block, as this screen shows them
        // in its own tiles.
        block.SolvedPuzzles = "";
        block.BestTime = "";
        block.TotalCoins = CoinsText(controller.coinMgr);
        // Until an alias arrives (or when the account has none), a signed-in player is named by the account's e-mail.
        block.PlayerName = IdentityManager.Instance.HasAccounts && IdentityManager.Instance.Twick.EmailAddress is { Length: > 0 } email
            ? email
            : IdentityManager.PROFILE_LABEL_ANONYMOUS;
        // Comes after the fallback name is set, so the labels already hold a name while an alias
        // is awaited.
        block.ProfileName?.Init();
    }

    /// <summary>
    /// A missing manager or a negative count gives the unknown text; zero is a real balance and is
    /// shown as a number.
    /// </summary>
    private static string CoinsText(CoinManager? coins) =>
        coins is { CurrentCoins: >= 0 } c ? c.CurrentCoins.ToString(CultureInfo.CurrentCulture) : HomeSceneMediator.UNKNOWN_COINS_TEXT;

    /// <summary>
    /// Fills the emoji row from the dates of the latest solves. Without an emoji manager, or when
    /// it has no name for a date, the default emoji is used.
    /// </summary>
    private void GetEmojiFiles(StatsManager stats, EmojiManager? emoji)
    {
        List<DateTime> recent = stats.GetDatesForRecentSolves(ProfileScreenText.EMOJI_COUNT);
        string[] names = ProfileScreenText.EmojiNames(recent, d => emoji?.GetEmojiSpriteName(d) ?? EmojiManager.DEFAULT_EMOJI_NAME);
        // An empty name means no emoji for that place. The centring uses this count: with two
        // shown, i = 0 stands half a step left of the middle and i = 1 half a step right. It
        // relies on the filled names coming first.
        int shown = names.Count(n => n.Length > 0);
        for (int i = 0; i < EmojiSprites.Count; i++)
        {
            Sprite sprite = EmojiSprites[i];
            // The names must number at least as many as the sprites, which Build makes EMOJI_COUNT
            // of.
            sprite.SpriteName = names[i];
            sprite.SceneObject.SetActive(names[i].Length > 0);

            // The row of emojis stays centred however many there are.
            float x = (i - ((shown - 1) / 2f)) * (EmojiSize + Theme.Spacing.Medium);
            sprite.LeftAnchor.Set(EmojiList!, 0.5f, x - (EmojiSize / 2));
            sprite.RightAnchor.Set(EmojiList!, 0.5f, x + (EmojiSize / 2));
        }

        // With no recent solves the state from Build remains: the row hidden and the Start Solving
        // button in its place.
        if (recent.Count > 0)
        {
            EmojiList?.SetActive(true);
            StartSolvingButton?.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// ShowsStreak decides from the length whether there is a streak to show. The streak block and
    /// the identity block's mode follow the same answer, so they can't disagree.
    /// </summary>
    private void SetStreakArea(StatsManager stats)
    {
        int length = stats.GetStreakLength();
        bool streak = ProfileScreenText.ShowsStreak(length);
        if (StreakComponentBlock is { } block)
        {
            block.Show = streak;
            // The start date is asked for only when the streak is shown.
            if (streak)
            {
                block.DayStreakLabel!.Text = ProfileScreenText.StreakStarted(stats.GetStreakStartDate());
                block.StreakNumLabel!.Text = length.ToString(CultureInfo.CurrentCulture);
            }
        }

        if (ProfileDescriptControl is { } description)
        {
            description.IsInStreakMode = streak;
        }
    }

    /// <summary>
    /// Runs at each coin update and changes just the coins text, leaving the rest of the identity
    /// block alone.
    /// </summary>
    public void UpdateCurrentCoins()
    {
        if (ProfileDescriptControl is { } block)
        {
            block.TotalCoins = CoinsText(Controller.coinMgr);
        }
    }

    public void HandleSettingsButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller.sysMessageWinMgr?.OpenSettingsWindow(TabletMode);
    }

    public void HandleAboutButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller.sysMessageWinMgr?.OpenAboutWindow();
    }

    /// <summary>The pass row: starts a pass purchase unless a pass is active.</summary>
    public void HandlePassButton()
    {
        // HasInstance is tested before Controller is used. With no pass manager, or while a pass
        // is active, the click is ignored without even a sound.
        if (!GameController.HasInstance || Controller.PassManager is not { } pass || pass.HasActiveThirtyDayPass())
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        pass.StartPassPurchase();
    }

    public void HandleNewsletterButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller.sysMessageWinMgr?.OpenNewsletterWindowPopup();
    }

    public void HandleAchievementsListCompletedButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        // An empty completed list is answered with a message here and the list window isn't
        // opened. The open list below has no such check and relies on the window's own empty text.
        if (AchievementManager.Instance.GetAchievements(true).Count == 0)
        {
            Controller.sysMessageWinMgr?.OpenAppMsgWindow("Achievements", "No Achievements Available To Display");
            return;
        }

        Controller.sysMessageWinMgr?.OpenAchievements(GameController.PROFILE_SCENE, TallScreenMode, true);
    }

    public void HandleAchievementsListIncompletedButton()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Controller.sysMessageWinMgr?.OpenAchievements(GameController.PROFILE_SCENE, TallScreenMode, false);
    }

    /// <summary>The Profile tab on this screen knocks on the hidden test panel; nothing shows unless the knocks complete its code.</summary>
    public void KnockDeveloperLock() => Test.IMGUI.TestGUIMain.Instance?.Knock(Test.IMGUI.TestGUIMain.KNOCK_LETTER);

    /// <summary>
    /// The name, id and statistics are read once, in Init, so the scene is reloaded to show those
    /// of the account just logged in.
    /// </summary>
    public override void HandleLoginSetupSuccess()
    {
        base.HandleLoginSetupSuccess();
        Controller.ReloadScene(false);
    }

    /// <summary>
    /// Attaches the screen's handlers once; the flag keeps a repeated Init from making each click
    /// act twice.
    /// </summary>
    private void AddEventListeners()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        if (NavBarControl is { } bar)
        {
            ListenToOtherTabs(bar, GameController.PROFILE_SCENE);
            // The other tabs are handled by ListenToOtherTabs, so this screen's own tab needs its
            // own handler. Listen receives both the adding and the removing of the handler, so the
            // subscription can be undone without the caller keeping it.
            Listen<Action>(h => bar.ProfileBtnAction += h, h => bar.ProfileBtnAction -= h, KnockDeveloperLock);
        }

        ListenClick(PassRowButton, HandlePassButton);
        ListenClick(SettingsButton, HandleSettingsButton);
        ListenClick(AboutButton, HandleAboutButton);
        ListenClick(NewsletterButton, HandleNewsletterButton);
        ListenClick(StartSolvingButton, LoadCalendarScene);
        ListenClick(AchievementsListCompletedButton, HandleAchievementsListCompletedButton);
        ListenClick(AchievementsListIncompleteButton, HandleAchievementsListIncompletedButton);
        // Without a coin manager the text set during Init simply stays.
        if (Controller.coinMgr is { } coins)
        {
            Listen<Action>(h => coins.CurrentCoinsUpdated += h, h => coins.CurrentCoinsUpdated -= h, UpdateCurrentCoins);
        }
    }
}

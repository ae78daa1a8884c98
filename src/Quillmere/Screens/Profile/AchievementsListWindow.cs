/*
 * Shows the open or the completed achievements in a scrolling modal window. Init chooses the list;
 * each opening then clears isUpdateDisplayCompleted, and the next Update that finds the panel
 * shown fetches the achievements and draws the rows. While the window is open, progress events
 * from AchievementManager redraw it through the same UpdateDisplay. Rows are destroyed when
 * closing begins and rebuilt from nothing at each draw. The event and close button listeners live
 * from the end of the opening animation to the end of the closing one, or to destruction.
 */
using System.Collections;
using System.Numerics;
using Components.Achievements;
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;

namespace Components.Windows;

/// <summary>
/// The achievements list: the open achievements (claim buttons on reached levels) or the completed ones, redrawn on
/// the frame after each opening and at every progress update while it is shown. One window serves every screen.
/// </summary>
public sealed class AchievementsListWindow : ModalWindowPanel
{
    public const float WIDTH = 960;
    public const float LIST_HEIGHT = 1240;

    private ScrollView? _scroll;
    private WindowChrome.Frame? _frame;
    private Label? _emptyLabel;
    private Button? _otherListButton;
    /// <summary>
    /// True while the progress event and the close button are attached; it keeps the add and remove
    /// methods from acting twice in a row.
    /// </summary>
    private bool _listening;

    public Button? CloseButton { get; private set; }

    public Label? TitleLabel { get; private set; }

    public SceneObject? AchievementListGrid { get; private set; }

    public bool isTablet { get; private set; }

    public bool isTallScreen { get; private set; }

    public bool isCompletedList { get; private set; }

    /// <summary>
    /// False from the start of an opening until the rows are drawn; Update uses it to draw once per
    /// opening and not on each frame.
    /// </summary>
    public bool isUpdateDisplayCompleted { get; private set; }

    public List<UserAchievementBase> achievementBases { get; private set; } = [];

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<AchievementListItemDisplay> Rows =>
        AchievementListGrid is { } grid ? [.. grid.GetComponentsInLiveChildren<AchievementListItemDisplay>()] : [];

    public static AchievementsListWindow Build(SceneObject parent, string name = "AchievementsListWindow")
    {
        var window = new AchievementsListWindow { WindowName = "AchievementsListWindow" };
        var frame = WindowChrome.Build(parent, name, window, WIDTH);
        window._frame = frame;
        window.TitleLabel = WindowChrome.Title(frame, "Achievements");
        window.CloseButton = WindowChrome.CloseButton(frame);
        // DrawAchievementDisplays works out the row width with the same sum; change both together,
        // or the rows no longer match the viewport.
        float listWidth = frame.InnerWidth + Theme.Metrics.WindowPadding;
        window._scroll = ControlBuilder.VerticalScrollView(frame.Window, "AchievementListScrollView", clipDepth: 3, clipSoftness: 8, new Vector2(listWidth, LIST_HEIGHT));
        SceneObject viewport = window._scroll.SceneObject;
        window.AchievementListGrid = window._scroll.Content.CreateChild("AchievementListGrid");
        window._emptyLabel = WindowChrome.Body(frame, "EmptyLabel", "");
        window._otherListButton = WindowChrome.Action(frame, "OtherListButton", "", Theme.Secondary);
        WindowChrome.Stack(frame,
        [
            WindowChrome.Text(window.TitleLabel),
            WindowChrome.Custom(LIST_HEIGHT, top =>
            {
                // The viewport's left edge goes half its width left of the window's middle. The
                // empty-list label and button are laid over the same area, a third and half of the
                // way down, about 413 and 620 of the 1240.
                viewport.LocalPosition = new Vector2(-listWidth / 2, top);
                window._emptyLabel.SceneObject.LocalPosition = new Vector2(0, top + (LIST_HEIGHT / 3));
                window._otherListButton.SceneObject.LocalPosition = new Vector2(0, top + (LIST_HEIGHT / 2));
            }, Theme.Spacing.Large),
        ], window.CloseButton);
        frame.Root.SetActive(false);
        return window;
    }

    public void Init(bool tallScreen, bool completed, bool isSceneInTabletMode)
    {
        isTallScreen = tallScreen;
        isTablet = isSceneInTabletMode;
        SetListForDisplay(completed);
    }

    /// <summary>
    /// Sets the mode and the title only. The rows follow at the next UpdateDisplay, so call this
    /// before the window draws.
    /// </summary>
    public void SetListForDisplay(bool completed)
    {
        isCompletedList = completed;
        if (TitleLabel is { } title)
        {
            title.Text = completed ? "Claimed Achievements" : "Achievements";
        }
    }

    public void UpdateDisplay()
    {
        // Set before the fetch, so that an exception in drawing isn't repeated by Update on each
        // following frame.
        isUpdateDisplayCompleted = true;
        achievementBases = AchievementManager.Instance.GetAchievements(isCompletedList);
        DrawAchievementDisplays();
    }

    public void DrawAchievementDisplays()
    {
        // The old rows go first, since the new ones are added to the same grid and would otherwise
        // stand on top of them.
        DestroyAchievementDisplays();
        if (AchievementListGrid is not { } grid || _frame is null)
        {
            return;
        }

        float width = _frame.InnerWidth + Theme.Metrics.WindowPadding;
        for (int i = 0; i < achievementBases.Count; i++)
        {
            var row = AchievementListItemDisplay.Build(grid, "Achievement " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), width);
            row.SceneObject.LocalPosition = new Vector2(0, i * AchievementListItemDisplay.HEIGHT);
            row.Init(achievementBases[i], isCompletedList, i);
        }

        bool empty = achievementBases.Count == 0;
        _emptyLabel!.SceneObject.SetActive(empty);
        _otherListButton!.SceneObject.SetActive(empty);
        if (empty)
        {
            _emptyLabel.Text = isCompletedList ? "You have not completed any achievements yet." : "You have completed all achievements!";
            _otherListButton.Label!.Text = isCompletedList ? "View Active Items" : "View Claimed Items";
        }

        // Runs after each draw, so a redraw caused by a progress update resets the scroll position
        // too.
        StartRoutine(DelayForReposition());
    }

    public void DestroyAchievementDisplays() => AchievementListGrid?.DestroyChildren();

    public IEnumerator DelayForReposition()
    {
        yield return Wait.Seconds(0.1f);
        _scroll?.ResetPosition();
    }

    /// <summary>
    /// ShowPanel is cleared at once, while the click listener stays until the closing animation
    /// ends; the check makes further clicks in that time do nothing.
    /// </summary>
    public void CloseWindow()
    {
        if (ShowPanel)
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            ShowPanel = false;
        }
    }

    /// <summary>
    /// Closes this list, then asks the message window manager for the opposite one: from the open
    /// list it requests the completed list, and the reverse.
    /// </summary>
    public void OpenOtherAchievementListWindow()
    {
        CloseWindow();
        GameController.Instance.sysMessageWinMgr?.OpenAchievements(GameController.PROFILE_SCENE, isTallScreen, !isCompletedList);
    }

    public void HandleOnAchievementProgressUpdated()
    {
        Logger.Debug("AchievementsListWindow - progress updated");
        // The event stays attached during the closing animation, after OnClosePanel has destroyed
        // the rows; without this check a late update would draw them again.
        if (ShowPanel)
        {
            UpdateDisplay();
        }
    }

    public override void HandleOnPress()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        base.HandleOnPress();
    }

    /// <summary>
    /// The other-list button is attached once here, unlike the close button, which is attached and
    /// detached with each opening.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        ListenClick(_otherListButton, OpenOtherAchievementListWindow);
    }

    protected override void Update()
    {
        base.Update();
        // An opening that happens while a parent is inactive waits here, and is drawn on the first
        // frame the window is active in the hierarchy.
        if (ShowPanel && !isUpdateDisplayCompleted && SceneObject.ActiveInHierarchy)
        {
            UpdateDisplay();
        }
    }

    /// <summary>
    /// Clearing the flag makes each opening fetch fresh achievements.
    /// </summary>
    protected override void OnOpenPanel()
    {
        isUpdateDisplayCompleted = false;
        base.OnOpenPanel();
    }

    protected override void OnOpenAnimationComplete()
    {
        base.OnOpenAnimationComplete();
        AddEventListeners();
    }

    protected override void OnClosePanel()
    {
        DestroyAchievementDisplays();
        base.OnClosePanel();
    }

    protected override void OnClosedAnimationComplete()
    {
        base.OnClosedAnimationComplete();
        RemoveEventListeners();
    }

    protected override void OnDestroy()
    {
        // Covers a window destroyed while open, whose closing animation never ends: the manager's
        // event would otherwise still hold and call it.
        RemoveEventListeners();
        base.OnDestroy();
    }

    public void AddEventListeners()
    {
        // A second subscription would make each progress update redraw the list twice.
        if (_listening)
        {
            return;
        }

        _listening = true;
        Logger.Debug("AchievementsListWindow - listening");
        AchievementManager.Instance.OnAchievementProgressUpdated += HandleOnAchievementProgressUpdated;
        CloseButton?.OnClick.Add(CloseWindow);
    }

    public void RemoveEventListeners()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        Logger.Debug("AchievementsListWindow - stopped listening");
        AchievementManager.Instance.OnAchievementProgressUpdated -= HandleOnAchievementProgressUpdated;
        CloseButton?.OnClick.Remove(CloseWindow);
    }
}

using System.Numerics;
using Components.Tutorial;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Tweens;

namespace Managers;

/// <summary>
/// Plays a screen's coach marks: each page's box slides up from below the screen, then its arrows fly out to what
/// they explain, then its buttons pop in. A page button or a tap on the dimmer sends the page (box and arrows
/// together) down off the screen and brings the next one, or the previous one for a "Back" button; one page index
/// may be skipped both ways. The skip control ends the whole tutorial and counts the home tutorial as seen.
/// </summary>
public sealed class TutorialManager : Component
{
    public const float ENTRY_ANIM_TIME = 0.75f;
    public const float EXIT_ANIM_TIME = 0.375f;
    public const float ARROW_ANIM_TIME = 0.5f;
    public const float BUTTON_ANIM_TIME = 0.2f;

    /// <summary>How long a page button press keeps further presses out.</summary>
    public const float BUTTON_PRESS_GUARD = 1f;

    private readonly List<Button> _boundButtons = [];
    private readonly Action _pageShown;
    private TweenScale? _pageShownTween;

    /// <summary>The page's box and arrows have arrived and stand where their markers are.</summary>
    private bool _atRest;

    public TutorialManager() => _pageShown = LogPageShown;

    /// <summary>The screen these coach marks belong to, as the log names it.</summary>
    public string ScreenName { get; init; } = "";

    public IReadOnlyList<TutorialPage> Tutorials { get; init; } = [];

    public int CurTutorial { get; private set; }

    /// <summary>The full-screen dimmer under the pages; its button steps forward.</summary>
    public Button? Blocker { get; init; }

    public SceneObject? secretSkip { get; init; }

    public Button? SkipTutorialButton { get; init; }

    public Camera? UIRootCam { get; init; }

    /// <summary>Raised after the last page and by the skip and close controls.</summary>
    public Action? TutorialIsFinished { get; set; }

    /// <summary>Runs when the first arrow of a page has arrived.</summary>
    public Action? ArrowEndCallback { get; set; }

    public bool nextAnim { get; private set; }

    public int SpecialCaseSkip { get; private set; } = -1;

    public bool IsTallScreen { get; private set; }

    public bool tutorialKillSwitch { get; private set; }

    public bool _tutorialButtonPressed { get; private set; }

    /// <summary>True from the start of the tutorial until it is finished or shut off.</summary>
    public bool IsRunning => !tutorialKillSwitch && Blocker is { SceneObject.ActiveSelf: true };

    private TutorialPage Page => Tutorials[CurTutorial];

    public static bool HasSeenHomeTutorial() => LocalStorageManager.GetInt(LocalStorageManager.PK_HOME_TUTORIAL_PREF, -1) != -1;

    public static void MarkHomeTutorialSeen()
    {
        LocalStorageManager.SetInt(LocalStorageManager.PK_HOME_TUTORIAL_PREF, 1);
        LocalStorageManager.Save();
    }

    public void BeginTutorialAnimations(int specialCaseSkip, bool isTallScreen)
    {
        ShutOffTutorials();
        if (Tutorials.Count == 0)
        {
            return;
        }

        Blocker?.SceneObject.SetActive(true);
        secretSkip?.SetActive(true);
        SkipTutorialButton?.SceneObject.SetActive(true);
        ToggleBlockerButton(false);
        SpecialCaseSkip = specialCaseSkip;
        IsTallScreen = isTallScreen;
        _tutorialButtonPressed = false;
        tutorialKillSwitch = false;
        StartTutorialAnim(0);
    }

    public void ShutOffTutorials()
    {
        if (tutorialKillSwitch)
        {
            return;
        }

        Blocker?.SceneObject.SetActive(false);
        secretSkip?.SetActive(false);
        SkipTutorialButton?.SceneObject.SetActive(false);
        foreach (var page in Tutorials)
        {
            page.Root.SetActive(false);
        }

        UnbindButtons();
        _atRest = false;
        tutorialKillSwitch = true;
    }

    public void ToggleBlockerButton(bool isActive)
    {
        if (Blocker is { } blocker)
        {
            blocker.IsEnabled = isActive;
        }
    }

    public void StartTutorialAnim(int index)
    {
        CurTutorial = index;
        var page = Page;
        _atRest = false;
        page.Root.SetActive(true);
        if (page.Root.GetComponent<CoachMarkPlacer>() is { } placer)
        {
            placer.Place();
        }
        else
        {
            RefreshMarker(page.BoxEnd);
            foreach (var marker in page.ArrowsEnd)
            {
                RefreshMarker(marker);
            }
        }

        foreach (var arrow in page.Arrows)
        {
            arrow.SetActive(false);
        }

        // Just below the visible area, whatever the window's shape.
        float half = BoxWidget(page).Height / 2;
        page.Box.LocalPosition = new Vector2(page.BoxEnd.LocalPosition.X, ScreenHeight + half);
        BeginTweenPosition(page.Box, ENTRY_ANIM_TIME, page.Box.LocalPosition, page.BoxEnd.LocalPosition, bounce: false, onFinished: BoxAnimEnd);
        BeginTweenAlpha(page.Box, ENTRY_ANIM_TIME, 0, 1);
        UnbindButtons();
        foreach (var button in PageButtons(page))
        {
            button.SceneObject.LocalScale = Vector2.Zero;
        }
    }

    /// <summary>Ends both the entry and the exit of a box; where the box stands tells which one it was.</summary>
    public void BoxAnimEnd()
    {
        if (tutorialKillSwitch)
        {
            return;
        }

        var page = Page;
        if (BoxIsOnScreen(page))
        {
            ArrivePage(page);
            return;
        }

        page.Root.SetActive(false);
        if (nextAnim)
        {
            int next = CurTutorial + 1 == SpecialCaseSkip ? CurTutorial + 2 : CurTutorial + 1;
            if (next >= Tutorials.Count)
            {
                Blocker?.SceneObject.SetActive(false);
                secretSkip?.SetActive(false);
                SkipTutorialButton?.SceneObject.SetActive(false);
                tutorialKillSwitch = true;
                LogEnded();
                TutorialIsFinished?.Invoke();
                return;
            }

            StartTutorialAnim(next);
        }
        else
        {
            StartTutorialAnim(PreviousIndex());
        }
    }

    public void ArrowAnimEnd()
    {
        if (tutorialKillSwitch)
        {
            return;
        }

        ShowButtons(Page);
        ArrowEndCallback?.Invoke();
    }

    public void OnClickTutorialButton(Button pressed)
    {
        ArgumentNullException.ThrowIfNull(pressed);
        bool forward = !pressed.SceneObject.Name.Contains("Back", StringComparison.Ordinal);

        // The first page shown has nothing before it: Back there stays put.
        if (_tutorialButtonPressed || tutorialKillSwitch || (!forward && PreviousIndex() < 0))
        {
            return;
        }

        _tutorialButtonPressed = true;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        nextAnim = forward;
        StartExitAnim();
        Invoke(EnableTutorialPressed, BUTTON_PRESS_GUARD);
    }

    public void OnClickBlocker()
    {
        if (tutorialKillSwitch)
        {
            return;
        }

        nextAnim = true;
        StartExitAnim();
        Invoke(EnableTutorialPressed, BUTTON_PRESS_GUARD);
    }

    public void OnClickSkipTutorialButton()
    {
        MarkHomeTutorialSeen();
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        OnClickSecretCloseButton();
    }

    public void OnClickSecretCloseButton()
    {
        ShutOffTutorials();
        LogEnded();
        TutorialIsFinished?.Invoke();
    }

    public void EnableTutorialPressed() => _tutorialButtonPressed = false;

    /// <summary>Sends the page's box and arrows down together until the highest of them is just below the screen.</summary>
    public void StartExitAnim()
    {
        _atRest = false;
        ToggleBlockerButton(false);
        UnbindButtons();
        var page = Page;
        float top = BoxWidget(page).WorldRect.Top;
        foreach (var arrow in page.Arrows.Where(a => a.ActiveSelf))
        {
            if (arrow.GetComponent<Widget>() is { } widget)
            {
                top = Math.Min(top, widget.WorldRect.Top);
            }
        }

        float drop = ScreenHeight - top;
        Vector2 from = page.Box.LocalPosition;
        BeginTweenPosition(page.Box, EXIT_ANIM_TIME, from, from + new Vector2(0, drop), bounce: false, onFinished: BoxAnimEnd);
        BeginTweenAlpha(page.Box, EXIT_ANIM_TIME, 1, 0);
        foreach (var arrow in page.Arrows.Where(a => a.ActiveSelf))
        {
            BeginTweenPosition(arrow, EXIT_ANIM_TIME, arrow.LocalPosition, arrow.LocalPosition + new Vector2(0, drop), bounce: false, onFinished: null);
            BeginTweenAlpha(arrow, EXIT_ANIM_TIME, 1, 0);
        }
    }

    public static TweenPosition BeginTweenPosition(SceneObject target, float duration, Vector2 from, Vector2 to, bool bounce, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.GetComponent<TweenPosition>() ?? target.AddComponent(new TweenPosition());
        tween.OnFinished.Clear();
        tween.From = from;
        tween.To = to;
        tween.Duration = duration;
        tween.Style = TweenStyle.Once;
        tween.Easing = bounce ? Easing.BounceIn : Easing.Linear;
        if (onFinished is not null)
        {
            tween.OnFinished.Add(onFinished);
        }

        Restart(tween);
        return tween;
    }

    public static TweenAlpha BeginTweenAlpha(SceneObject target, float duration, float from, float to)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.GetComponent<TweenAlpha>() ?? target.AddComponent(new TweenAlpha());
        tween.From = from;
        tween.To = to;
        tween.Duration = duration;
        Restart(tween);
        return tween;
    }

    public static TweenScale BeginTweenScale(SceneObject target, float duration, Vector2 from, Vector2 to)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.GetComponent<TweenScale>() ?? target.AddComponent(new TweenScale());
        tween.From = from;
        tween.To = to;
        tween.Duration = duration;
        Restart(tween);
        return tween;
    }

    protected override void Awake()
    {
        ListenClick(Blocker, OnClickBlocker);
        ListenClick(SkipTutorialButton, OnClickSkipTutorialButton);
    }

    protected override void OnDestroy()
    {
        UnbindButtons();
    }

    /// <summary>A page at rest follows its targets when the layout moves them (a resize, a layout that lands late).</summary>
    protected override void LateUpdate()
    {
        if (!_atRest || tutorialKillSwitch || Page.Root.GetComponent<CoachMarkPlacer>() is not { } placer || !placer.Place())
        {
            return;
        }

        var page = Page;
        page.Box.LocalPosition = page.BoxEnd.LocalPosition;
        for (int i = 0; i < page.Arrows.Count && i < page.ArrowsEnd.Count; i++)
        {
            page.Arrows[i].LocalPosition = page.ArrowsEnd[i].LocalPosition;
        }
    }

    private static void Restart(Tweener tween)
    {
        tween.PlayForward();
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    private float ScreenHeight => SceneObject.GetComponentInParent<UIRoot>()?.ActiveSize.Y ?? Screen.Height;

    private int PreviousIndex() => CurTutorial - 1 == SpecialCaseSkip ? CurTutorial - 2 : CurTutorial - 1;

    private static Widget BoxWidget(TutorialPage page) =>
        page.Box.GetComponent<Widget>() ?? throw new InvalidOperationException("A coach-mark box needs a widget");

    private bool BoxIsOnScreen(TutorialPage page)
    {
        Camera? camera = UIRootCam ?? SceneObject.GetComponentInParent<UIRoot>()?.Camera;
        float y = camera is null ? page.Box.Position.Y / ScreenHeight : camera.WorldToViewportPoint(page.Box.Position).Y;
        return y < 1;
    }

    private void ArrivePage(TutorialPage page)
    {
        ToggleBlockerButton(true);
        for (int i = 0; i < page.Arrows.Count; i++)
        {
            var arrow = page.Arrows[i];
            arrow.SetActive(true);
            Vector2 end = i < page.ArrowsEnd.Count ? page.ArrowsEnd[i].LocalPosition : page.Box.LocalPosition;
            BeginTweenPosition(arrow, ARROW_ANIM_TIME, page.Box.LocalPosition, end, bounce: true, onFinished: i == 0 ? ArrowAnimEnd : null);
            BeginTweenScale(arrow, ARROW_ANIM_TIME, new Vector2(0.25f), Vector2.One);
            BeginTweenAlpha(arrow, ARROW_ANIM_TIME, 1, 1);
        }

        if (page.Arrows.Count == 0)
        {
            ShowButtons(page);
        }
    }

    private void ShowButtons(TutorialPage page)
    {
        _atRest = true;
        UnbindButtons();
        TweenScale? last = null;
        foreach (var button in PageButtons(page))
        {
            last = BeginTweenScale(button.SceneObject, BUTTON_ANIM_TIME, Vector2.Zero, Vector2.One);
            button.OnClick.Add(OnClickTutorialButton);
            _boundButtons.Add(button);
        }

        _pageShownTween?.OnFinished.Remove(_pageShown);
        _pageShownTween = last;
        if (last is null)
        {
            LogPageShown();
        }
        else
        {
            last.OnFinished.Add(_pageShown);
        }
    }

    // The log tells a watcher (the end-to-end tests) when a page has fully arrived and when the coach marks are gone.
    private void LogPageShown()
    {
        _pageShownTween?.OnFinished.Remove(_pageShown);
        _pageShownTween = null;
        if (!tutorialKillSwitch)
        {
            Logger.Info($"Coach marks shown: {ScreenName} page {(CurTutorial + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
    }

    private void LogEnded() => Logger.Info("Coach marks ended: " + ScreenName);

    private void UnbindButtons()
    {
        foreach (var button in _boundButtons)
        {
            button.OnClick.Remove(OnClickTutorialButton);
        }

        _boundButtons.Clear();
    }

    private static List<Button> PageButtons(TutorialPage page) => [.. page.Box.GetComponentsInChildren<Button>(includeInactive: true)];

    private static void RefreshMarker(SceneObject marker)
    {
        if (marker.GetComponent<Widget>() is { IsAnchored: true } widget)
        {
            widget.UpdateAnchors();
        }
    }
}

using System.Collections;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Tweens;

namespace Components.Windows;

/// <summary>
/// The base of every popup window. <see cref="ShowPanel"/> opens and closes it with a two-stage bounce of scale on
/// <see cref="AnimateTarget"/> and a slide from below, on the host clock; while it is shown it is on the
/// <see cref="PopupStack"/>, which gives the top window Escape and Enter. A press on the blocker behind the window,
/// or Escape, closes it unless <see cref="EnableCloseBlocker"/> is set. Windows override the hooks.
/// </summary>
/// <remarks>
/// Opening: scale 0 → <see cref="ScaleUpTo"/> while the window slides from <see cref="PositionStart"/> to
/// <see cref="PositionEnd"/> (starting 0.1 s late), then → <see cref="ScaleDownTo"/>, then → <see cref="NormalScale"/>
/// in 0.1 s. Closing: → <see cref="ScaleUpTo"/>, then → 0 while sliding back; only then is the window hidden and
/// taken off the stack. The scrim behind the window fades with it. Positions grow downwards: the window rests a
/// little below the centre and starts and ends off the bottom. The log gets "Window shown: " and the
/// <see cref="WindowName"/> once an opening has settled, and "Window closed: " and the name once a close has hidden it.
/// </remarks>
public class ModalWindowPanel : Component
{
    public const string WINDOW_STATUS_OPENED = "open";
    public const string WINDOW_STATUS_CLOSED = "close";

    /// <summary>The last opening stage, settling to the resting scale, always takes this long.</summary>
    public const float SETTLE_DURATION = 0.1f;

    /// <summary>The slide of an opening starts this much after the scale.</summary>
    public const float SLIDE_DELAY = 0.1f;

    /// <summary>A delayed opening waits this long before it starts.</summary>
    public const float DELAYED_OPENING_WAIT = 0.01f;

    private readonly Action<Tweener> CloseFinishED;
    private readonly Action<Tweener> OpenFinishED;
    private readonly Action<Tweener> OnFinishAnimED;
    private readonly Action<Tweener> SettleFinishED;
    private bool _showPanel;
    private TweenScale? _twnScale;
    private TweenPosition? _twnPosition;
    private bool isFinishedAnimate;
    private bool _killClose;
    private BoxCollider2D? _blockerCollider;
    private EventTrigger? _eventTrigger;
    private Widget? _scrim;
    private float _scrimAlpha;
    private PopupStack? _popupStack;
    private bool _popupStackSearched;
    private WaitForSeconds? WaitAnimOpening;

    public ModalWindowPanel()
    {
        CloseFinishED = CloseFinish;
        OpenFinishED = OpenFinish;
        OnFinishAnimED = OnFinishedAnim;
        SettleFinishED = SettleFinish;
    }

    /// <summary>What Enter does while this window is on top of the stack; set by the window's start step.</summary>
    public Action? EnterKeyAction { get; private set; }

    public Vector2 NormalScale { get; set; } = Vector2.One;

    /// <summary>When set, a press on the blocker or Escape does not close the window; its own buttons still do.</summary>
    public bool EnableCloseBlocker { get; set; }

    public Vector2 ScaleUpTo { get; set; } = new(1.5f, 1.5f);

    public Vector2 ScaleDownTo { get; set; } = new(0.85f, 0.85f);

    /// <summary>Resting local position of the window: a little below the centre.</summary>
    public Vector2 PositionEnd { get; set; } = new(0, 70);

    /// <summary>Off-screen local position the window slides in from and back to.</summary>
    public Vector2 PositionStart { get; set; } = new(0, 1000);

    /// <summary>Easing of every scale stage; linear when not set.</summary>
    public AnimationCurve? ScaleCurve { get; set; } = DefaultScaleCurve;

    /// <summary>Seconds of each scale stage but the last and of the slide.</summary>
    public float OpenCloseDuration { get; set; } = 0.25f;

    /// <summary>The visual root that carries the scale tween and, for the slide, a position tween.</summary>
    public SceneObject? AnimateTarget { get; set; }

    /// <summary>Start the next opening after a short wait (<see cref="DELAYED_OPENING_WAIT"/>).</summary>
    public bool DelayOpening { get; set; }

    /// <summary>The name windows of other subsystems send with the window manager's status event.</summary>
    public string WindowName { get; set; } = "ModalWindow";

    /// <summary>The window is never put on the stack (so Escape and Enter do not reach it through the stack).</summary>
    public bool OptOutOfStack { get; set; }

    /// <summary>The stack this window found, once it looked.</summary>
    public PopupStack? Stack => _popupStack;

    public bool ShowPanel
    {
        get => _showPanel;
        set
        {
            _showPanel = value;
            if (!OptOutOfStack)
            {
                SetupPopupStack();
            }

            SetupAnimation();
            if (IsDestroyed || SceneObject.IsDestroying)
            {
                Logger.Debug("ModelWindowPanel - ShowPanel() - Something not loaded");
                return;
            }

            if (value)
            {
                BringToFront();
            }

            if (_twnScale is null)
            {
                bool wasShown = SceneObject.ActiveSelf;
                SceneObject.SetActive(value);
                if (!value)
                {
                    _popupStack?.PopPopup(this);
                }

                if (wasShown != value)
                {
                    LogShown(value);
                }
            }
            else if (value)
            {
                OnOpenPanel();
                AnimOpening();
            }
            else
            {
                AnimClosing();
            }

            if (value)
            {
                _popupStack?.PushPopup(this);
            }
        }
    }

    /// <summary>The draw and hit depth of this window's panel among the popups; later openings lie above.</summary>
    public int WindowDepth => SceneObject.GetComponent<Panel>()?.Depth ?? 0;

    /// <summary>Quick out of each stage, gentle into its end.</summary>
    private static AnimationCurve DefaultScaleCurve { get; } = new(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));

    /// <summary>The next close skips its animation and ends at once.</summary>
    public void KillClose() => _killClose = true;

    public void SetEnterKeyAction(Action? action) => EnterKeyAction = action;

    public void InvokeEnterKeyAction() => EnterKeyAction?.Invoke();

    /// <summary>A press on the blocker, or Escape: closes the window unless <see cref="EnableCloseBlocker"/> is set.</summary>
    public virtual void HandleOnPress()
    {
        if (!EnableCloseBlocker)
        {
            ShowPanel = !ShowPanel;
        }
    }

    /// <summary>What the stack calls for Escape.</summary>
    public void onPressEvent() => HandleOnPress();

    /// <summary>Runs each time the window opens (animated), before the animation starts.</summary>
    protected virtual void OnOpenPanel()
    {
    }

    /// <summary>Runs once per completed close, after the window is hidden and off the stack.</summary>
    protected virtual void OnClosePanel()
    {
    }

    /// <summary>Runs when the last opening stage (settling to the resting scale) starts.</summary>
    protected virtual void OnOpenFinish()
    {
    }

    /// <summary>Runs when the first opening stage (growing to the peak) has ended.</summary>
    protected virtual void OnOpenAnimationComplete()
    {
    }

    /// <summary>Runs when the first closing stage (growing to the peak) has ended.</summary>
    protected virtual void OnClosedAnimationComplete()
    {
    }

    /// <summary>The start step: window classes call it first, then add their handlers and their Enter action.</summary>
    protected override void Start()
    {
        EnterKeyAction = null;
        SetupAnimation();
        SceneObject.SetActive(_showPanel);
        _eventTrigger = SceneObject.GetComponentsInChildren<EventTrigger>(includeInactive: true).FirstOrDefault();
        if (_eventTrigger is not null)
        {
            _eventTrigger.OnPress += _ => HandleOnPress();
        }

        WaitAnimOpening = Wait.Seconds(DELAYED_OPENING_WAIT);
    }

    protected void SetupAnimation()
    {
        if (_twnScale is null && AnimateTarget is not null)
        {
            _twnScale = AnimateTarget.GetComponent<TweenScale>();
        }

        if (_twnPosition is null && AnimateTarget is not null)
        {
            _twnPosition = AnimateTarget.GetComponent<TweenPosition>();
        }

        if (_scrim is null && _blockerCollider is null)
        {
            _blockerCollider = SceneObject.GetComponentsInChildren<BoxCollider2D>(includeInactive: true).FirstOrDefault(c => c.SceneObject != SceneObject);
            _scrim = _blockerCollider?.SceneObject.GetComponent<Widget>();
            _scrimAlpha = _scrim?.Alpha ?? 0;
        }
    }

    protected void SetupPopupStack()
    {
        if (_popupStackSearched)
        {
            return;
        }

        _popupStackSearched = true;
        _popupStack = SceneObject.GetComponentInParent<PopupStack>() ?? Host.FindObjectOfType<PopupStack>();
        if (_popupStack is null)
        {
            Logger.Error("no _popupStack");
        }
    }

    private void BringToFront()
    {
        if (SceneObject.GetComponent<Panel>() is { } panel)
        {
            panel.Depth = (_popupStack?.HighestDepth(except: this) ?? 0) + 1;
        }

        if (SceneObject.Parent is not null)
        {
            SceneObject.SiblingIndex = SceneObject.Parent.Children.Count - 1;
        }
    }

    private void AnimOpening()
    {
        if (DelayOpening)
        {
            DelayedAnimOpening();
        }
        else
        {
            StandardAnimOpening();
        }
    }

    private void StandardAnimOpening()
    {
        SceneObject.SetActive(true);
        StartScaleStage();
        StartSlideIn();
    }

    private void DelayedAnimOpening()
    {
        SceneObject.SetActive(true);
        AnimateTarget!.LocalScale = Vector2.Zero;
        _twnScale!.Enabled = false;
        if (_twnPosition is not null)
        {
            _twnPosition.Enabled = false;
        }

        StartRoutine(AnimOpeningPosition());
    }

    private IEnumerator AnimOpeningPosition()
    {
        yield return WaitAnimOpening ?? Wait.Seconds(DELAYED_OPENING_WAIT);
        _twnScale!.Enabled = true;
        StartScaleStage();
        if (_twnPosition is not null)
        {
            _twnPosition.Enabled = true;
            StartSlideIn();
        }
    }

    /// <summary>Steps 2 and 3 of an opening: the growth from nothing to the peak.</summary>
    private void StartScaleStage()
    {
        var scale = _twnScale!;
        scale.OnFinished.Remove(CloseFinishED);
        scale.OnFinished.Remove(OpenFinishED);
        scale.OnFinished.Remove(SettleFinishED);
        scale.OnFinished.Add(OnFinishAnimED);
        isFinishedAnimate = false;
        Run(scale, Vector2.Zero, ScaleUpTo, OpenCloseDuration, delay: scale.Delay);
        FadeScrim(0, _scrimAlpha);
    }

    private void StartSlideIn()
    {
        if (_twnPosition is { } position)
        {
            Run(position, PositionStart, PositionEnd, OpenCloseDuration, SLIDE_DELAY);
        }
    }

    private void AnimClosing()
    {
        if (_killClose)
        {
            _killClose = false;
            _showPanel = false;
            CloseFinish(_twnScale!);
            return;
        }

        var scale = _twnScale!;
        scale.OnFinished.Remove(CloseFinishED);
        scale.OnFinished.Remove(OpenFinishED);
        scale.OnFinished.Remove(SettleFinishED);
        scale.OnFinished.Add(OnFinishAnimED);
        isFinishedAnimate = false;
        Run(scale, NormalScale, ScaleUpTo, OpenCloseDuration, delay: 0);
    }

    private void OnFinishedAnim(Tweener tween)
    {
        if (!isFinishedAnimate)
        {
            isFinishedAnimate = true;
            var scale = _twnScale!;
            scale.OnFinished.Remove(OnFinishAnimED);
            if (_showPanel)
            {
                scale.OnFinished.Add(OpenFinishED);
                Run(scale, ScaleUpTo, ScaleDownTo, OpenCloseDuration, delay: scale.Delay);
            }
            else
            {
                scale.OnFinished.Add(CloseFinishED);
                Run(scale, ScaleUpTo, Vector2.Zero, OpenCloseDuration, delay: 0);
                FadeScrim(_scrim?.Alpha ?? 0, 0);
                if (_twnPosition is not { } position)
                {
                    Logger.Info("Tween Position is not present");
                    return;
                }

                Run(position, PositionEnd, PositionStart, OpenCloseDuration, delay: 0);
            }
        }

        if (_showPanel)
        {
            OnOpenAnimationComplete();
        }
        else
        {
            OnClosedAnimationComplete();
        }
    }

    private void OpenFinish(Tweener tween)
    {
        var scale = _twnScale!;
        scale.OnFinished.Remove(OpenFinishED);
        scale.OnFinished.Add(SettleFinishED);
        Run(scale, ScaleDownTo, NormalScale, SETTLE_DURATION, delay: scale.Delay);
        OnOpenFinish();
    }

    /// <summary>The opening has settled at its resting scale: the window is fully on screen.</summary>
    private void SettleFinish(Tweener tween)
    {
        _twnScale?.OnFinished.Remove(SettleFinishED);
        LogShown(true);
    }

    private void CloseFinish(Tweener tween)
    {
        _twnScale?.OnFinished.Remove(CloseFinishED);
        bool wasShown = SceneObject.ActiveSelf;
        SceneObject.SetActive(_showPanel);
        _popupStack?.PopPopup(this);
        if (wasShown && !_showPanel)
        {
            LogShown(false);
        }

        OnClosePanel();
    }

    // Lets a watcher of the log (the end-to-end tests) know when a window has finished arriving or is gone.
    private void LogShown(bool shown) => Logger.Info((shown ? "Window shown: " : "Window closed: ") + WindowName);

    private void Run<T>(Tweener<T> tween, T from, T to, float duration, float delay)
        where T : struct
    {
        tween.Duration = duration;
        tween.Delay = delay;
        tween.From = from;
        tween.To = to;
        tween.Curve = tween is TweenScale ? ScaleCurve : null;
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    private void FadeScrim(float from, float to)
    {
        if (_scrim is null)
        {
            return;
        }

        var fade = _scrim.SceneObject.GetComponent<TweenAlpha>() ?? _scrim.SceneObject.AddComponent(new TweenAlpha());
        Run(fade, from, to, OpenCloseDuration, delay: 0);
    }
}

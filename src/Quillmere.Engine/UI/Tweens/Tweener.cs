using Quillmere.Engine.UI.Controls;

namespace Quillmere.Engine.UI.Tweens;

public enum TweenStyle
{
    /// <summary>Runs once, then disables itself and calls <see cref="Tweener.OnFinished"/>.</summary>
    Once,

    /// <summary>Starts over from the beginning each time it reaches the end; never finishes.</summary>
    Loop,

    /// <summary>Runs to the end, back to the beginning, and so on; never finishes.</summary>
    PingPong,
}

public enum TweenDirection
{
    Forward,
    Reverse,
}

/// <summary>
/// The timing of every tween: duration, delay, style, easing and an optional keyframe curve, play direction and
/// finish callbacks. A tween runs while it is enabled, in Update on the host clock (scaled unless
/// <see cref="IgnoreTimeScale"/>); subclasses only apply a value between their From and To.
/// </summary>
/// <remarks>
/// A run starts with <see cref="ResetToBeginning"/> or when a finished tween is played again; the delay is waited
/// at the start of each run. Pausing (disabling) and resuming keeps the run where it was. When a run ends the tween
/// disables itself before it calls <see cref="OnFinished"/>, so a callback may start the next run.
/// </remarks>
public abstract class Tweener : Component
{
    private float _duration = 1;
    private float _delay;
    private float _delayLeft;
    private bool _runPending = true;

    /// <summary>Seconds from beginning to end; 0 jumps to the end on the next update.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0, value);
    }

    /// <summary>Seconds waited at the start of each run before the value moves.</summary>
    public float Delay
    {
        get => _delay;
        set => _delay = Math.Max(0, value);
    }

    public TweenStyle Style { get; set; }

    public Easing Easing { get; set; }

    /// <summary>Keyframe curve applied after the easing, mapping it to the share of From→To (values may overshoot 0–1).</summary>
    public AnimationCurve? Curve { get; set; }

    /// <summary>Runs on real time, so it also moves while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get; set; }

    public TweenDirection Direction { get; private set; }

    /// <summary>Progress through the run, 0 at the beginning and 1 at the end, before easing.</summary>
    public float Factor { get; private set; }

    /// <summary>True while the delay of the current run is still being waited.</summary>
    public bool IsDelaying => _runPending ? _delay > 0 : _delayLeft > 0;

    /// <summary>
    /// Called in order, with this tween, once when a <see cref="TweenStyle.Once"/> run ends. It may be changed at any
    /// time: what it holds when the run ends is what is called.
    /// </summary>
    public CallbackList<Tweener> OnFinished { get; } = new();

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from where the tween stands towards the end (forward) or the beginning; a finished tween starts a new run.</summary>
    public void Play(bool forward)
    {
        Direction = forward ? TweenDirection.Forward : TweenDirection.Reverse;
        Enabled = true;
        Host.RequestFrame();
        if (!IsDelaying)
        {
            Sample(Factor, false);
        }
    }

    /// <summary>Moves to the beginning of the current direction (0 forward, 1 reverse), shows that value and re-arms the delay.</summary>
    public void ResetToBeginning()
    {
        Factor = Direction == TweenDirection.Forward ? 0 : 1;
        _runPending = true;
        Sample(Factor, false);
    }

    /// <summary>Shows the value at a factor (0–1) without moving the tween's own progress.</summary>
    public void Sample(float factor) => Sample(Math.Clamp(factor, 0f, 1f), false);

    /// <summary>The share of From→To at a factor: the easing, then the curve.</summary>
    public float Evaluate(float factor)
    {
        float eased = Ease.Apply(Easing, factor);
        return Curve?.Evaluate(eased) ?? eased;
    }

    /// <summary>Applies the value for <paramref name="share"/> of the way from From to To.</summary>
    protected abstract void OnUpdate(float share, bool isFinished);

    /// <summary>Gets or adds a tween of this type and starts a fresh forward run: style Once, linear, no curve, no callbacks.</summary>
    protected static T Begin<T>(SceneObject obj, float duration, float delay)
        where T : Tweener, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tween = obj.GetComponent<T>() ?? obj.AddComponent(new T());
        tween.Style = TweenStyle.Once;
        tween.Easing = Easing.Linear;
        tween.Curve = null;
        tween.Duration = duration;
        tween.Delay = delay;
        tween.OnFinished.Clear();
        tween.Direction = TweenDirection.Forward;
        tween.Factor = 0;
        tween._runPending = true;
        tween.Enabled = true;
        tween.Host.RequestFrame();
        return tween;
    }

    /// <summary>For Begin helpers: a zero-length tween shows its end value at once (and still finishes on the next update).</summary>
    protected void ShowEndIfInstant()
    {
        if (_duration <= 0 && _delay <= 0)
        {
            Sample(1, false);
        }
    }

    protected internal override void OnEnable() => Host.RequestFrame();

    protected internal override void Update()
    {
        float dt = IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        Host.RequestFrame();
        if (_runPending)
        {
            _runPending = false;
            _delayLeft = _delay;
        }

        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0)
            {
                return;
            }

            dt = -_delayLeft;
            _delayLeft = 0;
        }

        Advance(dt);
    }

    private void Advance(float dt)
    {
        bool forward = Direction == TweenDirection.Forward;
        float step = _duration > 0 ? dt / _duration : float.PositiveInfinity;
        float f = forward ? Factor + step : Factor - step;

        switch (Style)
        {
            case TweenStyle.Once:
                if (forward ? f >= 1 : f <= 0)
                {
                    Finish(forward ? 1 : 0);
                    return;
                }

                break;

            case TweenStyle.Loop:
                if (!float.IsFinite(f))
                {
                    f = forward ? 1 : 0;
                }
                else if (f > 1 || f < 0)
                {
                    f -= MathF.Floor(f);
                }

                break;

            case TweenStyle.PingPong:
                if (!float.IsFinite(f))
                {
                    f = forward ? 1 : 0;
                }
                else if (f > 1 || f < 0)
                {
                    // Distance past the edge; each further edge crossed turns the direction again.
                    bool wasForward = f > 1;
                    float past = wasForward ? f - 1 : -f;
                    float edges = MathF.Floor(past);
                    float frac = past - edges;
                    bool nowForward = ((int)edges % 2) == 0 ? !wasForward : wasForward;
                    f = nowForward ? frac : 1 - frac;
                    Direction = nowForward ? TweenDirection.Forward : TweenDirection.Reverse;
                }

                break;
        }

        Factor = f;
        Sample(f, false);
    }

    private void Finish(float end)
    {
        Factor = end;
        _runPending = true;
        Enabled = false;
        Sample(end, true);
        OnFinished.Invoke(this, Logger);
    }

    private void Sample(float factor, bool isFinished)
    {
        OnUpdate(Evaluate(factor), isFinished);
        RequestRedraw();
    }
}

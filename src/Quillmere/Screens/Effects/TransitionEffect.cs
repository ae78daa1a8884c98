using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI.Tweens;

namespace Components;

/// <summary>
/// Slides its panel off one side, puts it on the other side while it is out of view, and springs it back to its
/// resting place: exit (spring, for the exit's duration), reposition (position tween), a short pause, return
/// (spring). <see cref="OnMidEffect"/> is raised once per slide while the panel is out of view, so a user can swap the
/// panel's content unseen; <see cref="OnFinishedEffect"/> when it has settled.
/// </summary>
public sealed class TransitionEffect : Component
{
    public const float SET_START_DELAY = 0.1f;

    /// <summary>The resting x before <see cref="OffSetX"/>.</summary>
    public const float CENTER_POSITION = 0;

    private SpringPosition _springPosition = null!;
    private TweenPosition _tweenPosition = null!;
    private float _rightPosition = -1050;
    private float _leftPosition = 1050;
    private float _yPosition;
    private bool _started;
    private Routine? _pending;

    public Action? OnFinishedEffect { get; set; }

    public Action? OnMidEffect { get; set; }

    /// <summary>Seconds between the midpoint and the return.</summary>
    public float PostFinishDelay { get; set; } = 0.1f;

    /// <summary>Spring strength of the return, and of exits driven by a swipe.</summary>
    public float Strength { get; set; } = 20;

    /// <summary>Spring strength of an exit to the right that is not a swipe.</summary>
    public float StrengthOut { get; set; } = 20;

    /// <summary>Seconds of an exit to the left, or of a swiped exit to the right.</summary>
    public float Duration { get; set; } = 1;

    /// <summary>Seconds of an exit to the right that is not a swipe.</summary>
    public float DurationOut { get; set; } = 1;

    /// <summary>Added to the centre for the resting x.</summary>
    public float OffSetX { get; set; }

    /// <summary>Extra distance beyond the screen's edge.</summary>
    public float ScreenWidthOffset { get; set; }

    /// <summary>True from the start of a move until the panel has settled back.</summary>
    public bool IsInEffect { get; private set; }

    /// <summary>The left exit point's x.</summary>
    public float RightPosition => _rightPosition;

    /// <summary>The right exit point's x.</summary>
    public float LeftPosition => _leftPosition;

    public float YPosition => _yPosition;

    public SpringPosition Spring => _springPosition;

    public TweenPosition Tween => _tweenPosition;

    protected override void Awake()
    {
        _springPosition = SceneObject.GetComponent<SpringPosition>() ?? SceneObject.AddComponent(new SpringPosition());
        _springPosition.Enabled = false;
        if (SceneObject.GetComponent<TweenPosition>() is { } tween)
        {
            _tweenPosition = tween;
        }
        else
        {
            // Without a scene-made tween the repositioning is a jump: the panel is out of view either way.
            _tweenPosition = SceneObject.AddComponent(new TweenPosition { Duration = 0 });
        }

        _tweenPosition.Enabled = false;
        _tweenPosition.OnFinished.Add(HandlePostOnFinish);
    }

    protected override void Start()
    {
        float width = Screen.Width;
        _rightPosition = -(ScreenWidthOffset + width);
        _leftPosition = ScreenWidthOffset + width;
        Invoke(SetStart, SET_START_DELAY);
    }

    public void SetStart()
    {
        _yPosition = SceneObject.LocalPosition.Y;
        _started = true;
    }

    /// <summary>Follows the panel down the screen, never up (UI y grows downwards).</summary>
    protected override void Update()
    {
        if (_started && SceneObject.LocalPosition.Y >= _yPosition)
        {
            _yPosition = SceneObject.LocalPosition.Y;
        }
    }

    /// <summary>Out to the left, back in from the right.</summary>
    public void MoveLeft()
    {
        BeginExit(_rightPosition, Strength);
        _pending = Invoke(HandleLeftOnFinished, Duration);
    }

    /// <summary>Out to the right, back in from the left; a swipe uses the swipe strength and duration.</summary>
    public void MoveRight(bool isSwipped)
    {
        BeginExit(_leftPosition, isSwipped ? Strength : StrengthOut);
        _pending = Invoke(HandleRightOnFinished, isSwipped ? Duration : DurationOut);
    }

    public void HandleLeftOnFinished() => Reposition(_rightPosition, _leftPosition);

    public void HandleRightOnFinished() => Reposition(_rightPosition, _rightPosition);

    public void HandlePostOnFinish()
    {
        OnMidEffect?.Invoke();
        StopRoutine(_pending);
        _pending = Invoke(PostFinish, PostFinishDelay);
    }

    public void PostFinish()
    {
        SpringPosition spring = SpringPosition.Begin(SceneObject, new Vector2(CENTER_POSITION + OffSetX, _yPosition), Strength);
        spring.OnFinished.Add(OnSpringFinished);
    }

    public void OnSpringFinished()
    {
        IsInEffect = false;
        OnFinishedEffect?.Invoke();
    }

    private void BeginExit(float x, float strength)
    {
        // A move during a running one starts the exit again; nothing of the earlier one may fire later.
        StopRoutine(_pending);
        _tweenPosition.Enabled = false;
        IsInEffect = true;
        SpringPosition.Begin(SceneObject, new Vector2(x, _yPosition), strength);
    }

    private void Reposition(float fromX, float toX)
    {
        _springPosition.Enabled = false;
        _springPosition.OnFinished.Clear();
        _tweenPosition.From = new Vector2(fromX, _yPosition);
        _tweenPosition.To = new Vector2(toX, _yPosition);
        _tweenPosition.PlayForward();
        _tweenPosition.ResetToBeginning();
    }
}

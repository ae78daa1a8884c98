using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI.Controls;

namespace Components;

/// <summary>
/// Turns a horizontal drag over its area into a back or forward gesture, with whether it was long enough, and says
/// for <see cref="DelayAfterSwipe"/> seconds after a drag that a swipe is under way, so taps can be ignored.
/// </summary>
public sealed class SwipeController : Component
{
    private EventTrigger? _eventTrigger;
    private Routine? _endOfSwipe;
    private float _startPosition;
    private float _endPosition;
    private bool _isDragging;

    /// <summary>A drag towards the right; the argument says it was longer than <see cref="Momentum"/>.</summary>
    public Action<bool>? BackAction { get; set; }

    /// <summary>A drag towards the left; the argument as for <see cref="BackAction"/>.</summary>
    public Action<bool>? ForwardAction { get; set; }

    public float DelayAfterSwipe { get; set; } = 1.5f;

    /// <summary>Screen pixels a valid swipe must exceed.</summary>
    public float Momentum { get; set; } = 10;

    /// <summary>Start minus end of the last drag, in screen pixels.</summary>
    public float PositionX { get; private set; }

    public bool isDragging => _isDragging;

    protected override void Start()
    {
        _eventTrigger = SceneObject.GetComponent<EventTrigger>() ?? SceneObject.AddComponent(new EventTrigger());
        EventTrigger trigger = _eventTrigger;
        Listen<Action<PointerEventData>>(h => trigger.OnDragStart += h, h => trigger.OnDragStart -= h, OnDragStarted);
        Listen<Action<PointerEventData>>(h => trigger.OnDragEnd += h, h => trigger.OnDragEnd -= h, OnDragFinished);
    }

    public void HandleOnDragStarted(float pointerX)
    {
        _startPosition = pointerX;
        _isDragging = true;
    }

    public void HandleOnDragFinished(float pointerX)
    {
        _endPosition = pointerX;
        PositionX = _startPosition - _endPosition;
        bool valid = Math.Abs(PositionX) > Momentum;
        if (PositionX > 0)
        {
            ForwardAction?.Invoke(valid);
        }
        else if (PositionX < 0)
        {
            BackAction?.Invoke(valid);
        }

        _startPosition = 0;
        _endPosition = 0;
        StopRoutine(_endOfSwipe);
        _endOfSwipe = Invoke(() => _isDragging = false, DelayAfterSwipe);
    }

    // The drag starts where the finger went down, not where it crossed the drag threshold.
    private void OnDragStarted(PointerEventData data) => HandleOnDragStarted(data.PressPosition.X);

    private void OnDragFinished(PointerEventData data) => HandleOnDragFinished(data.ScreenPosition.X);
}

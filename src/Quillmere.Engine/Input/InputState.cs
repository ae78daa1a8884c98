using System.Numerics;

namespace Quillmere.Engine.Input;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}

/// <summary>One pointer change, in window pixels. The mouse is pointer 0; touches have ids from 1.</summary>
public readonly record struct PointerEvent(int PointerId, PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Input for one frame. Hosts queue events between frames (from the window's queues or from a test); at the start
/// of a frame the queue becomes this frame's events, so a press and release queued together are both seen, in order.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queuedPointer = [];
    private readonly List<(Key Key, bool Down)> _queuedKeys = [];
    private readonly System.Text.StringBuilder _queuedText = new();
    private float _queuedWheel;

    private readonly List<PointerEvent> _pointerEvents = [];
    private readonly HashSet<Key> _down = [];
    private readonly List<Key> _pressed = [];
    private readonly List<Key> _released = [];
    private readonly HashSet<Key> _consumed = [];
    private readonly Dictionary<int, Vector2> _pointerPositions = [];
    private readonly HashSet<int> _pointersDown = [];

    /// <summary>True when events are queued for the next frame.</summary>
    public bool HasQueuedEvents => _queuedPointer.Count > 0 || _queuedKeys.Count > 0 || _queuedText.Length > 0 || _queuedWheel != 0;

    // ---- Feeding (hosts and tests) ----

    public void QueuePointerDown(int pointerId, Vector2 position) => _queuedPointer.Add(new(pointerId, PointerEventKind.Down, position));

    public void QueuePointerMove(int pointerId, Vector2 position) => _queuedPointer.Add(new(pointerId, PointerEventKind.Move, position));

    public void QueuePointerUp(int pointerId, Vector2 position) => _queuedPointer.Add(new(pointerId, PointerEventKind.Up, position));

    public void QueueKeyDown(Key key) => _queuedKeys.Add((key, true));

    public void QueueKeyUp(Key key) => _queuedKeys.Add((key, false));

    /// <summary>Queues typed text (already composed characters, not key codes).</summary>
    public void QueueText(string text) => _queuedText.Append(text);

    public void QueueCodepoint(int codepoint) => _queuedText.Append(char.ConvertFromUtf32(codepoint));

    /// <summary>Queues wheel movement; positive scrolls content up (wheel turned away from the user).</summary>
    public void QueueWheel(float delta) => _queuedWheel += delta;

    // ---- Reading (during a frame) ----

    /// <summary>This frame's pointer events in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    public IReadOnlyList<Key> KeysPressed => _pressed;

    public IReadOnlyList<Key> KeysReleased => _released;

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public float WheelDelta { get; private set; }

    public Vector2 MousePosition => PointerPosition(0);

    public bool IsMouseDown => _pointersDown.Contains(0);

    public IReadOnlyCollection<int> PointersDown => _pointersDown;

    public int TouchCount => _pointersDown.Count;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>
    /// Takes this frame's presses of <paramref name="key"/> away from every later reader: afterwards
    /// <see cref="WasKeyPressed"/> is false and <see cref="KeysPressed"/> lacks it until the next frame. Answers
    /// whether there was a press to take.
    /// </summary>
    public bool ConsumeKeyPress(Key key)
    {
        if (_pressed.RemoveAll(k => k == key) == 0)
        {
            return false;
        }

        _consumed.Add(key);
        return true;
    }

    /// <summary>True when a press of <paramref name="key"/> in this frame was taken by <see cref="ConsumeKeyPress"/>.</summary>
    public bool WasKeyConsumed(Key key) => _consumed.Contains(key);

    public bool IsShiftDown => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);

    public bool IsControlDown => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);

    public Vector2 PointerPosition(int pointerId) => _pointerPositions.TryGetValue(pointerId, out var p) ? p : new Vector2(-1, -1);

    public bool IsPointerDown(int pointerId) => _pointersDown.Contains(pointerId);

    /// <summary>True when this frame had any input at all.</summary>
    public bool HadEvents => _pointerEvents.Count > 0 || _pressed.Count > 0 || _released.Count > 0 || TypedText.Length > 0 || WheelDelta != 0;

    /// <summary>
    /// The unscaled clock's time at the start of the latest frame that had input (negative infinity before any): what
    /// tells whether the player is about.
    /// </summary>
    public double LastEventsTime { get; private set; } = double.NegativeInfinity;

    internal void BeginFrame(double now)
    {
        _pointerEvents.Clear();
        _pressed.Clear();
        _released.Clear();
        _consumed.Clear();

        foreach (var e in _queuedPointer)
        {
            _pointerEvents.Add(e);
            _pointerPositions[e.PointerId] = e.Position;
            if (e.Kind == PointerEventKind.Down)
            {
                _pointersDown.Add(e.PointerId);
            }
            else if (e.Kind == PointerEventKind.Up)
            {
                _pointersDown.Remove(e.PointerId);
                if (e.PointerId != 0)
                {
                    _pointerPositions.Remove(e.PointerId);
                }
            }
        }

        foreach (var (key, down) in _queuedKeys)
        {
            if (down)
            {
                // Key repeat arrives as further downs: each is a press, as a text field expects.
                _down.Add(key);
                _pressed.Add(key);
            }
            else if (_down.Remove(key))
            {
                _released.Add(key);
            }
        }

        TypedText = _queuedText.ToString();
        WheelDelta = _queuedWheel;

        _queuedPointer.Clear();
        _queuedKeys.Clear();
        _queuedText.Clear();
        _queuedWheel = 0;
        if (HadEvents)
        {
            LastEventsTime = now;
        }
    }

    /// <summary>Forgets held keys and pointers, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var key in _down)
        {
            _queuedKeys.Add((key, false));
        }

        foreach (int id in _pointersDown)
        {
            _queuedPointer.Add(new(id, PointerEventKind.Up, PointerPosition(id)));
        }
    }
}

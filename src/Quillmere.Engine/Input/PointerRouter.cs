/*
 * Works through the frame's queued pointer events in order, then the wheel, hit-testing the
 * colliders to find a target for each. A down event stores a state for that pointer id, moves
 * update it and may turn it into a drag, and the up event removes it. Pointer 0 also drives hover,
 * but only while it has no stored state. Calls to handlers go through Send, which finds the
 * receiver by walking up the parents. Forget has to run when an object is destroyed, since the
 * stored states and the hovered object outlive a single frame.
 */
using System.Numerics;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Input;

/// <summary>
/// Turns the frame's pointer events into press, release, click, drag and hover calls on the object under the
/// pointer. A call goes to the nearest object, from the hit one up through its parents, with a component that
/// handles it. Drags and the release go to what was pressed, wherever the pointer is.
/// </summary>
public sealed class PointerRouter
{
    private readonly GameHost _host;
    /// <summary>
    /// Keyed by pointer id. An entry exists only from down to up, so a missing entry means the
    /// pointer is not held.
    /// </summary>
    private readonly Dictionary<int, PointerState> _pointers = [];
    /// <summary>
    /// The object that owns the hover handler, which may be a parent of the collider that was hit.
    /// </summary>
    private SceneObject? _hovered;

    internal PointerRouter(GameHost host) => _host = host;

    /// <summary>Movement in pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Layers that receive pointer events.</summary>
    public int EventMask { get; set; } = ColliderSet.AllLayers;

    public SceneObject? Hovered => _hovered;

    /// <summary>The object a pointer pressed, while it is held.</summary>
    public SceneObject? PressedObject(int pointerId) => _pointers.TryGetValue(pointerId, out var s) ? s.Pressed : null;

    public bool IsDragging(int pointerId) => _pointers.TryGetValue(pointerId, out var s) && s.Data.IsDragging;

    internal void Route(InputState input)
    {
        foreach (var e in input.PointerEvents)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    OnDown(e.PointerId, e.Position);
                    break;
                case PointerEventKind.Move:
                    OnMove(e.PointerId, e.Position);
                    break;
                case PointerEventKind.Up:
                    OnUp(e.PointerId, e.Position);
                    break;
            }
        }

        if (input.WheelDelta != 0)
        {
            var hit = _host.Colliders.HitTest(input.MousePosition, EventMask);
            var data = new PointerEventData { PointerId = 0, ScreenPosition = input.MousePosition, PressPosition = input.MousePosition, ScrollDelta = input.WheelDelta, CurrentObject = hit?.SceneObject, Camera = hit?.Camera };
            Send<IScrollHandler>(hit?.SceneObject, h => h.OnScroll(data));
        }
    }

    /// <summary>Forgets a destroyed object wherever it is remembered.</summary>
    internal void Forget(SceneObject obj)
    {
        // Only the references are cleared. The pointer's entry stays, so later moves and the up
        // event still run, and Send does nothing for a null target.
        if (_hovered == obj)
        {
            _hovered = null;
        }

        foreach (var s in _pointers.Values)
        {
            if (s.Pressed == obj)
            {
                s.Pressed = null;
            }

            if (s.DragTarget == obj)
            {
                s.DragTarget = null;
            }
        }
    }

    private void OnDown(int id, Vector2 position)
    {
        var hit = _host.Colliders.HitTest(position, EventMask);
        var data = new PointerEventData
        {
            PointerId = id,
            ScreenPosition = position,
            PressPosition = position,
            PressedObject = hit?.SceneObject,
            CurrentObject = hit?.SceneObject,
            Camera = hit?.Camera,
        };
        var state = new PointerState(data) { Pressed = hit?.SceneObject };
        // Stored before OnPress is sent, so a handler can already query this pointer. A press on
        // empty space is stored too, with a null Pressed, which keeps hover still until the
        // release.
        _pointers[id] = state;
        Send<IPressHandler>(state.Pressed, h => h.OnPress(data));
    }

    private void OnMove(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            if (id == 0)
            {
                UpdateHover(position);
            }

            return;
        }

        var data = state.Data;
        // Taken before ScreenPosition is overwritten, as it needs the previous position.
        data.Delta = position - data.ScreenPosition;
        data.ScreenPosition = position;
        data.CurrentObject = _host.Colliders.HitTest(position, EventMask)?.SceneObject;
        // Measured in a straight line from the press point. With the threshold at 8, a move of (5,
        // 5) is about 7.07 and stays a press, while (6, 6) is about 8.49 and starts a drag. Once
        // set, the flag holds even if the pointer comes back.
        if (!data.IsDragging && data.TotalDelta.Length() >= DragThreshold)
        {
            data.IsDragging = true;
            // The whole chain is searched for IDragHandler first, so a parent that handles drags
            // wins over a child that only handles the start.
            state.DragTarget = FindHandler<IDragHandler>(state.Pressed)?.SceneObject
                ?? FindHandler<IDragStartHandler>(state.Pressed)?.SceneObject;
            Send<IDragStartHandler>(state.DragTarget, h => h.OnDragStart(data));
        }

        // Not an else: the move that starts a drag also sends the first OnDrag.
        if (data.IsDragging)
        {
            Send<IDragHandler>(state.DragTarget, h => h.OnDrag(data));
        }
    }

    private void OnUp(int id, Vector2 position)
    {
        // Removed before any handler runs, so during OnRelease the router no longer reports this
        // pointer as pressed or dragging; the event data still does.
        if (!_pointers.Remove(id, out var state))
        {
            return;
        }

        var data = state.Data;
        data.Delta = position - data.ScreenPosition;
        data.ScreenPosition = position;
        var under = _host.Colliders.HitTest(position, EventMask)?.SceneObject;
        data.CurrentObject = under;
        Send<IReleaseHandler>(state.Pressed, h => h.OnRelease(data));
        if (data.IsDragging)
        {
            Send<IDragEndHandler>(state.DragTarget, h => h.OnDragEnd(data));
        }
        else if (state.Pressed is { } pressed && under is not null && (under == pressed || under.IsDescendantOf(pressed)))
        {
            // Pressing a button and releasing over its child label clicks. Pressing the label and
            // releasing over the button outside it does not, because the button is no descendant
            // of the label.
            Send<IClickHandler>(pressed, h => h.OnClick(data));
        }

        if (id == 0)
        {
            UpdateHover(position);
        }
    }

    private void UpdateHover(Vector2 position)
    {
        var hit = _host.Colliders.HitTest(position, EventMask);
        // Compares handler owners rather than hit objects, so moving between children of one hover
        // object sends nothing.
        var target = FindHandler<IHoverHandler>(hit?.SceneObject)?.SceneObject;
        if (target == _hovered)
        {
            return;
        }

        var data = new PointerEventData { PointerId = 0, ScreenPosition = position, PressPosition = position, CurrentObject = hit?.SceneObject, Camera = hit?.Camera };
        var previous = _hovered;
        // Set before the calls, so handlers reading Hovered see the new target, and the leave call
        // comes before the enter call.
        _hovered = target;
        Send<IHoverHandler>(previous, h => h.OnHover(false, data));
        Send<IHoverHandler>(target, h => h.OnHover(true, data));
    }

    private static Component? FindHandler<T>(SceneObject? from)
        where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                // Skips just this object; the loop still moves on to its parent, which may be
                // active.
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>Calls every enabled handler of the nearest object that has one.</summary>
    private void Send<T>(SceneObject? from, Action<T> call)
        where T : class
    {
        var first = FindHandler<T>(from);
        if (first is null)
        {
            return;
        }

        // Iterates over a copy because a handler may add or remove components. The enabled check
        // is repeated for each one, since an earlier handler may have disabled a later one.
        foreach (var c in first.SceneObject.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    // A throwing handler is logged, and the remaining handlers and events still
                    // run.
                    _host.Logger.Log(LogLevel.Error, $"Pointer handler {typeof(T).Name} threw on {c}", e);
                }
            }
        }

        _host.RequestRedraw();
    }

    private sealed class PointerState(PointerEventData data)
    {
        /// <summary>
        /// One instance serves the whole gesture, so a handler that keeps it will see its values
        /// change with later events.
        /// </summary>
        public PointerEventData Data { get; } = data;

        public SceneObject? Pressed { get; set; }

        public SceneObject? DragTarget { get; set; }
    }
}

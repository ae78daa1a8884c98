using System.Numerics;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Layout;
using Quillmere.Engine.UI.Tweens;

namespace Quillmere.Engine.UI.Scrolling;

public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}

public enum DragEffect
{
    /// <summary>The content stops when the finger lets go and cannot be pulled past its bounds.</summary>
    None,

    /// <summary>The content glides on after a fling and stops hard at its bounds.</summary>
    Momentum,

    /// <summary>The content glides on, can be pulled past its bounds against growing resistance, and springs back.</summary>
    MomentumAndSpring,
}

/// <summary>
/// Scrolls the <see cref="Content"/> object (a child of the viewport) inside a viewport: the clipping rectangle of
/// the <see cref="Panel"/> on the same object. Drags anywhere in the viewport scroll it, also drags that start on
/// an item with its own click handling (the drag bubbles up here, and the router does not click after a drag).
/// </summary>
/// <remarks>
/// Positions are in the viewport's local space. The content's bounds are the widgets below <see cref="Content"/>
/// (or <see cref="ContentBoundsProvider"/>), measured by <see cref="UpdateContentBounds"/> at the start of each
/// drag, wheel turn and reset. Along an axis where the content is shorter than the viewport it rests at
/// <see cref="ContentPivot"/>.
/// </remarks>
public sealed class ScrollView : Component, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    private const float Epsilon = 0.01f;

    private SceneObject? _content;
    private ScrollBar? _horizontalBar;
    private ScrollBar? _verticalBar;
    private RectF _localBounds;
    private Vector2 _velocity;
    private Vector2 _frameMove;
    private Vector2 _pressPointer;
    private Vector2 _dragStartRaw;
    private Vector2 _lastBarsPosition = new(float.NaN);
    private SpringPosition? _spring;
    private bool _momentum;
    private bool _moving;
    private bool _updatingBars;
    private int _heldPointer = -1;

    /// <summary>The object that scrolls; created as a child named "Content" when none is set.</summary>
    public SceneObject Content
    {
        get => _content ??= SceneObject.Find("Content") ?? SceneObject.CreateChild("Content");
        set => _content = value;
    }

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    public DragEffect DragEffect { get; set; } = DragEffect.MomentumAndSpring;

    /// <summary>Keeps the content covering the viewport; off, it can be scrolled anywhere.</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>Ignores drags and the wheel while the content fits inside the viewport.</summary>
    public bool DisableDragIfFits { get; set; }

    /// <summary>Where content that fits rests, and where <see cref="ResetPosition"/> aligns it: (0,0) top-left.</summary>
    public Vector2 ContentPivot { get; set; }

    /// <summary>Momentum lost per second: after t seconds of gliding e^(−Friction·t) of the speed remains.</summary>
    public float Friction { get; set; } = 5;

    /// <summary>Extra loss per second while gliding past the bounds.</summary>
    public float OutOfBoundsFriction { get; set; } = 25;

    /// <summary>Below this speed (UI units per second) momentum ends.</summary>
    public float StopSpeed { get; set; } = 20;

    public float SpringStrength { get; set; } = 13;

    /// <summary>UI units the content moves per unit of wheel movement.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>The content's bounds in the content object's own space, when the content has no widgets to measure (virtual lists).</summary>
    public Func<RectF>? ContentBoundsProvider { get; set; }

    /// <summary>Where the content should come to rest, given where it stopped (already within bounds): snapping to rows.</summary>
    public Func<Vector2, Vector2>? Snap { get; set; }

    public ScrollBar? HorizontalScrollBar
    {
        get => _horizontalBar;
        set => SetBar(ref _horizontalBar, value);
    }

    public ScrollBar? VerticalScrollBar
    {
        get => _verticalBar;
        set => SetBar(ref _verticalBar, value);
    }

    public bool IsDragging { get; private set; }

    /// <summary>Dragged, gliding or springing.</summary>
    public bool IsMoving => IsDragging || _momentum || IsSpringing;

    /// <summary>The content's velocity in UI units per second.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>The content's bounds in the viewport's space, as last measured.</summary>
    public RectF ContentBounds => FromContentSpace(_localBounds);

    /// <summary>The viewport in its own local space: the panel's clip rectangle, else the widget's rectangle.</summary>
    public RectF ViewRect =>
        SceneObject.GetComponent<Panel>()?.ClipRect ?? SceneObject.GetComponent<Widget>()?.LocalRect ?? RectF.Empty;

    public RectF WorldViewRect
    {
        get
        {
            var view = ViewRect;
            var a = SceneObject.TransformPoint(view.Position);
            var b = SceneObject.TransformPoint(new Vector2(view.Right, view.Bottom));
            return RectF.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>True when the content fits inside the viewport along every axis it moves on.</summary>
    public bool ContentFits
    {
        get
        {
            var c = ContentBounds;
            var v = ViewRect;
            return (!MovesX || c.Width <= v.Width + Epsilon) && (!MovesY || c.Height <= v.Height + Epsilon);
        }
    }

    /// <summary>The scroll position along each axis, 0 at the start (top or left) to 1 at the end.</summary>
    public Vector2 DragAmount
    {
        get
        {
            var p = Content.LocalPosition;
            return new Vector2(Amount(p.X, RangeX), Amount(p.Y, RangeY));
        }
    }

    private bool MovesX => Movement != ScrollMovement.Vertical;

    private bool MovesY => Movement != ScrollMovement.Horizontal;

    private Vector2 Axes => new(MovesX ? 1 : 0, MovesY ? 1 : 0);

    private bool IsSpringing => _spring is { Enabled: true } spring && spring.OnFinished.Contains(OnSpringSettled);

    private (float Start, float End) RangeX => Range(_localBounds.Left, _localBounds.Right, ViewRect.Left, ViewRect.Right, ContentPivot.X, Content.LocalScale.X);

    private (float Start, float End) RangeY => Range(_localBounds.Top, _localBounds.Bottom, ViewRect.Top, ViewRect.Bottom, ContentPivot.Y, Content.LocalScale.Y);

    public event Action? OnDragStarted;

    public event Action? OnDragFinished;

    /// <summary>Raised on every frame that momentum moves the content.</summary>
    public event Action? OnMomentumMove;

    /// <summary>Raised once the content comes to rest after a drag, a glide, a spring or a wheel turn.</summary>
    public event Action? OnStoppedMoving;

    /// <summary>Measures the content's bounds now (after items were added, removed or resized) and updates the bars.</summary>
    public void UpdateContentBounds()
    {
        if (ContentBoundsProvider is { } provider)
        {
            _localBounds = provider();
        }
        else
        {
            var content = Content;
            var world = WidgetBounds.World(content);
            _localBounds = world is { } w ? WidgetBounds.ToLocal(content, w) : RectF.Empty;
        }

        UpdateScrollBars();
    }

    /// <summary>
    /// Stops the content and aligns it at <see cref="ContentPivot"/> on the axes it moves on: with the default
    /// top-left pivot its top-left corner goes to the viewport's (the start of the list).
    /// </summary>
    public void ResetPosition()
    {
        StopMotion();
        UpdateContentBounds();
        var p = Content.LocalPosition;
        var (sx, ex) = RangeX;
        var (sy, ey) = RangeY;
        var pivot = ContentPivot;
        SetContentPosition(new Vector2(MovesX ? sx + ((ex - sx) * pivot.X) : p.X, MovesY ? sy + ((ey - sy) * pivot.Y) : p.Y));
    }

    /// <summary>Scrolls to a share of the way along each movable axis: 0 the start, 1 the end.</summary>
    public void SetDragAmount(float x, float y)
    {
        StopMotion();
        var p = Content.LocalPosition;
        var (sx, ex) = RangeX;
        var (sy, ey) = RangeY;
        SetContentPosition(new Vector2(MovesX ? sx + ((ex - sx) * x) : p.X, MovesY ? sy + ((ey - sy) * y) : p.Y));
    }

    /// <summary>Stops a glide or spring where the content is now (it is not brought back within bounds).</summary>
    public void StopMoving() => StopMotion();

    /// <summary>Moves the content by a delta in the viewport's space, on any axis.</summary>
    public void MoveRelative(Vector2 delta) => SetContentPosition(Content.LocalPosition + delta);

    /// <summary>Brings the content back within its bounds, at once or on the spring; answers whether it had to move.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var p = Content.LocalPosition;
        var inside = Clamp(p);
        if (Vector2.Distance(inside, p) < Epsilon)
        {
            return false;
        }

        if (instant)
        {
            StopSpring();
            SetContentPosition(inside);
        }
        else
        {
            SpringTo(inside);
        }

        return true;
    }

    /// <summary>Glides the content to a position on the spring (for scrolling to an item).</summary>
    public void SpringTo(Vector2 position)
    {
        _momentum = false;
        _moving = true;
        _spring = SpringPosition.Begin(Content, position, SpringStrength);
        _spring.IgnoreTimeScale = true;
        _spring.OnFinished.Add(OnSpringSettled);
    }

    public void OnDragStart(PointerEventData e)
    {
        if (!CanScroll())
        {
            return;
        }

        StopMotion();
        UpdateContentBounds();
        _heldPointer = -1;
        IsDragging = true;
        _moving = true;
        _velocity = Vector2.Zero;
        _frameMove = Vector2.Zero;
        _pressPointer = PointerLocal(e, e.PressPosition);
        _dragStartRaw = Unresist(Content.LocalPosition);
        OnDragStarted?.Invoke();
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging)
        {
            return;
        }

        var raw = _dragStartRaw + ((PointerLocal(e, e.ScreenPosition) - _pressPointer) * Axes);
        var before = Content.LocalPosition;
        SetContentPosition(Resist(raw));
        _frameMove += Content.LocalPosition - before;
    }

    public void OnDragEnd(PointerEventData e)
    {
        if (!IsDragging)
        {
            return;
        }

        IsDragging = false;
        OnDragFinished?.Invoke();
        if (DragEffect != DragEffect.None && _velocity.Length() > StopSpeed)
        {
            _momentum = true;
            Host.RequestFrame();
        }
        else
        {
            _velocity = Vector2.Zero;
            ComeToRest();
        }
    }

    public void OnScroll(PointerEventData e)
    {
        if (!CanScroll() || IsDragging)
        {
            return;
        }

        StopMotion();
        UpdateContentBounds();
        _moving = true;
        // Turning the wheel away from the player shows what lies above (or to the left).
        var direction = MovesY ? new Vector2(0, 1) : new Vector2(1, 0);
        var target = Content.LocalPosition + (direction * e.ScrollDelta * WheelStep);
        SetContentPosition(RestrictWithinPanel ? Clamp(target) : target);
        ComeToRest();
    }

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<Physics.BoxCollider2D>() is null)
        {
            SceneObject.AddComponent(new ViewportCollider());
        }
    }

    protected internal override void Start()
    {
        UpdateContentBounds();
        UpdateScrollBars();
    }

    protected internal override void Update()
    {
        WatchTouches();
        float dt = Clock.UnscaledDeltaTime;
        if (IsDragging)
        {
            // Smoothed speed of the finger, so a fling keeps the speed of its last frames and a pause kills it.
            if (dt > 0)
            {
                _velocity = Vector2.Lerp(_velocity, _frameMove / dt, 0.6f);
            }

            _frameMove = Vector2.Zero;
            Host.RequestFrame();
            return;
        }

        if (_momentum)
        {
            Glide(dt);
        }
    }

    protected internal override void LateUpdate()
    {
        var p = Content.LocalPosition;
        if (p != _lastBarsPosition)
        {
            UpdateScrollBars();
        }

        if (_moving && !IsMoving && _heldPointer < 0)
        {
            _moving = false;
            OnStoppedMoving?.Invoke();
        }
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        _heldPointer = -1;
        StopMotion();
        _moving = false;
    }

    private bool CanScroll() => IsActiveAndEnabled && !(DisableDragIfFits && ContentFits);

    private void Glide(float dt)
    {
        var p = Content.LocalPosition;
        var next = p + (_velocity * dt);
        _velocity *= MathF.Exp(-Friction * dt);
        if (RestrictWithinPanel)
        {
            var inside = Clamp(next);
            if (DragEffect != DragEffect.MomentumAndSpring)
            {
                // Hard edges: stop dead on the axis that hit one.
                if (MathF.Abs(inside.X - next.X) > Epsilon)
                {
                    _velocity.X = 0;
                }

                if (MathF.Abs(inside.Y - next.Y) > Epsilon)
                {
                    _velocity.Y = 0;
                }

                next = inside;
            }
            else
            {
                float drag = MathF.Exp(-OutOfBoundsFriction * dt);
                if (MathF.Abs(inside.X - next.X) > Epsilon)
                {
                    _velocity.X *= drag;
                }

                if (MathF.Abs(inside.Y - next.Y) > Epsilon)
                {
                    _velocity.Y *= drag;
                }
            }
        }

        SetContentPosition(next);
        OnMomentumMove?.Invoke();
        if (_velocity.Length() < StopSpeed)
        {
            _momentum = false;
            _velocity = Vector2.Zero;
            ComeToRest();
        }
        else
        {
            Host.RequestFrame();
        }
    }

    /// <summary>After a release or a glide: back within bounds and onto a snap point, on the spring.</summary>
    private void ComeToRest()
    {
        var p = Content.LocalPosition;
        var target = RestrictWithinPanel ? Clamp(p) : p;
        if (Snap is { } snap)
        {
            target = snap(target);
            if (RestrictWithinPanel)
            {
                target = Clamp(target);
            }
        }

        if (Vector2.Distance(target, p) > Epsilon)
        {
            SpringTo(target);
        }
        else if (p != target)
        {
            SetContentPosition(target);
        }
    }

    /// <summary>A press on the viewport catches moving content; letting go without a drag lets it settle.</summary>
    private void WatchTouches()
    {
        foreach (var e in Input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down && IsMoving && !IsDragging && Host.Colliders.HitTest(e.Position) is { } hit
                && (hit.SceneObject == SceneObject || hit.SceneObject.IsDescendantOf(SceneObject)))
            {
                StopMotion();
                _heldPointer = e.PointerId;
            }
            else if (e.Kind == PointerEventKind.Up && e.PointerId == _heldPointer)
            {
                _heldPointer = -1;
                if (!IsDragging)
                {
                    ComeToRest();
                }
            }
        }
    }

    private void StopMotion()
    {
        _momentum = false;
        _velocity = Vector2.Zero;
        StopSpring();
    }

    private void StopSpring()
    {
        if (IsSpringing)
        {
            _spring!.OnFinished.Remove(OnSpringSettled);
            _spring.Enabled = false;
        }
    }

    private void OnSpringSettled(SpringPosition spring) => UpdateScrollBars();

    private void SetContentPosition(Vector2 position)
    {
        if (Content.LocalPosition == position)
        {
            return;
        }

        Content.LocalPosition = position;
        UpdateScrollBars();
    }

    private Vector2 PointerLocal(PointerEventData e, Vector2 screen)
    {
        var world = e.Camera?.ScreenToWorldPoint(screen) ?? screen;
        return SceneObject.InverseTransformPoint(world);
    }

    // ---- Bounds ----

    private Vector2 Clamp(Vector2 p) => new(ClampAxis(p.X, RangeX), ClampAxis(p.Y, RangeY));

    private static float ClampAxis(float p, (float Start, float End) range) =>
        Math.Clamp(p, Math.Min(range.Start, range.End), Math.Max(range.Start, range.End));

    /// <summary>
    /// Content positions along one axis: Start puts the content's leading edge on the viewport's (the reset
    /// position), End its trailing edge on the viewport's. Content that fits has a single position, at the pivot.
    /// </summary>
    private static (float Start, float End) Range(float cMin, float cMax, float vMin, float vMax, float pivot, float scale)
    {
        cMin *= scale;
        cMax *= scale;
        float cSize = cMax - cMin, vSize = vMax - vMin;
        if (cSize <= vSize)
        {
            float rest = vMin + ((vSize - cSize) * pivot) - cMin;
            return (rest, rest);
        }

        return (vMin - cMin, vMax - cMax);
    }

    private static float Amount(float p, (float Start, float End) range) =>
        Math.Abs(range.End - range.Start) < Epsilon ? 0 : Math.Clamp((p - range.Start) / (range.End - range.Start), 0, 1);

    private RectF FromContentSpace(RectF local)
    {
        var s = Content.LocalScale;
        var p = Content.LocalPosition;
        return new RectF(p.X + (local.X * s.X), p.Y + (local.Y * s.Y), local.Width * s.X, local.Height * s.Y);
    }

    // ---- Rubber band: past the bounds the content follows the finger less and less, never more than a viewport ----

    private Vector2 Resist(Vector2 raw)
    {
        if (!RestrictWithinPanel)
        {
            return raw;
        }

        var inside = Clamp(raw);
        if (DragEffect != DragEffect.MomentumAndSpring)
        {
            return inside;
        }

        var view = ViewRect;
        return new Vector2(inside.X + Band(raw.X - inside.X, view.Width), inside.Y + Band(raw.Y - inside.Y, view.Height));
    }

    private Vector2 Unresist(Vector2 shown)
    {
        if (!RestrictWithinPanel || DragEffect != DragEffect.MomentumAndSpring)
        {
            return shown;
        }

        var inside = Clamp(shown);
        var view = ViewRect;
        return new Vector2(inside.X + Unband(shown.X - inside.X, view.Width), inside.Y + Unband(shown.Y - inside.Y, view.Height));
    }

    private const float BandStiffness = 0.55f;

    private static float Band(float past, float span)
    {
        if (past == 0 || span <= 0)
        {
            return 0;
        }

        float x = MathF.Abs(past);
        return MathF.Sign(past) * (1 - (1 / ((x * BandStiffness / span) + 1))) * span;
    }

    private static float Unband(float shown, float span)
    {
        if (shown == 0 || span <= 0)
        {
            return 0;
        }

        float y = Math.Min(MathF.Abs(shown), span * 0.999f);
        return MathF.Sign(shown) * (span / BandStiffness) * ((1 / (1 - (y / span))) - 1);
    }

    // ---- Scroll bars ----

    private void SetBar(ref ScrollBar? field, ScrollBar? bar)
    {
        if (field is not null)
        {
            field.ValueChanged -= OnBarMoved;
        }

        field = bar;
        if (bar is not null)
        {
            bar.ValueChanged += OnBarMoved;
        }

        _lastBarsPosition = new Vector2(float.NaN);
    }

    private void UpdateScrollBars()
    {
        if (_content is null)
        {
            return;
        }

        _lastBarsPosition = _content.LocalPosition;
        if (_horizontalBar is null && _verticalBar is null)
        {
            return;
        }

        _updatingBars = true;
        try
        {
            var c = ContentBounds;
            var v = ViewRect;
            var amount = DragAmount;
            if (_horizontalBar is { } h)
            {
                h.BarSize = c.Width > 0 ? v.Width / c.Width : 1;
                h.Value = amount.X;
            }

            if (_verticalBar is { } vb)
            {
                vb.BarSize = c.Height > 0 ? v.Height / c.Height : 1;
                vb.Value = amount.Y;
            }
        }
        finally
        {
            _updatingBars = false;
        }
    }

    private void OnBarMoved(ScrollBar bar)
    {
        if (_updatingBars || IsDragging)
        {
            return;
        }

        var amount = DragAmount;
        if (bar == _horizontalBar)
        {
            amount.X = bar.Value;
        }
        else
        {
            amount.Y = bar.Value;
        }

        SetDragAmount(amount.X, amount.Y);
        _moving = true;
    }
}

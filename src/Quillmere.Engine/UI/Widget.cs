using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI;

/// <summary>
/// A rectangle of the UI: size, pivot, depth, colour and alpha, with optional edge anchors. Its object's position
/// is the pivot point; UI units are design pixels of the <see cref="UIRoot"/>. The nearest <see cref="Panel"/>
/// above it draws it, in depth order.
/// </summary>
public class Widget : Component
{
    private float _width = 100;
    private float _height = 100;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private int _depth;
    private Color _color = Color.White;
    private bool _anchorsStarted;

    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public Vector2 Size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>The point of the rectangle at the object's position: (0,0) top-left, (0.5,0.5) centre, (1,1) bottom-right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Changed();
        }
    }

    /// <summary>Draw order within the panel: higher draws later (on top) and is hit first.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            Changed();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Changed();
        }
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    public AspectMode KeepAspect { get; set; }

    /// <summary>Width divided by height, used by <see cref="KeepAspect"/>.</summary>
    public float AspectRatio { get; set; } = 1;

    public AnchorPoint LeftAnchor { get; } = new();

    public AnchorPoint RightAnchor { get; } = new();

    public AnchorPoint TopAnchor { get; } = new();

    public AnchorPoint BottomAnchor { get; } = new();

    public AnchorUpdate AnchorUpdate { get; set; } = AnchorUpdate.OnEnable;

    public bool IsAnchored => LeftAnchor.IsSet || RightAnchor.IsSet || TopAnchor.IsSet || BottomAnchor.IsSet;

    /// <summary>Raised after the size changed.</summary>
    public event Action<Widget>? SizeChanged;

    /// <summary>The rectangle in the object's local space (pivot at the origin), in UI units.</summary>
    public RectF LocalRect => new(-_pivot.X * _width, -_pivot.Y * _height, _width, _height);

    /// <summary>The rectangle in world space.</summary>
    public RectF WorldRect
    {
        get
        {
            var s = SceneObject.LossyScale;
            var topLeft = SceneObject.TransformPoint(LocalRect.Position);
            return new RectF(topLeft.X, topLeft.Y, _width * MathF.Abs(s.X), _height * MathF.Abs(s.Y));
        }
    }

    /// <summary>Alpha after the panels above it multiply theirs in.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = _color.A;
            for (var p = SceneObject.GetComponentInParent<Panel>(); p is not null; p = p.ParentPanel)
            {
                a *= p.Alpha;
            }

            return a;
        }
    }

    public Panel? Panel => SceneObject.GetComponentInParent<Panel>();

    /// <summary>Anchors all four edges to a target's edges with pixel insets (left, top, right, bottom).</summary>
    public void SetAnchor(SceneObject target, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        LeftAnchor.Set(target, 0, left);
        TopAnchor.Set(target, 0, top);
        RightAnchor.Set(target, 1, -right);
        BottomAnchor.Set(target, 1, -bottom);
        UpdateAnchors();
    }

    /// <summary>
    /// Anchors each edge to a point of the target: a place along the target's matching axis (0 its left or top
    /// edge, 1 its right or bottom edge) and UI pixels from there. Unlike the inset overload this does not move the
    /// widget at once: the anchors apply when it is enabled or started, when the screen changes, or on
    /// <see cref="UpdateAnchors"/>.
    /// </summary>
    public void SetAnchor(SceneObject target, (float Relative, float Absolute) left, (float Relative, float Absolute) top, (float Relative, float Absolute) right, (float Relative, float Absolute) bottom)
    {
        LeftAnchor.Set(target, left.Relative, left.Absolute);
        TopAnchor.Set(target, top.Relative, top.Absolute);
        RightAnchor.Set(target, right.Relative, right.Absolute);
        BottomAnchor.Set(target, bottom.Relative, bottom.Absolute);
    }

    /// <summary>Drops every anchor target; the widget keeps its current rectangle.</summary>
    public void ReleaseAnchors()
    {
        LeftAnchor.Release();
        RightAnchor.Release();
        TopAnchor.Release();
        BottomAnchor.Release();
    }

    /// <summary>Makes the anchors' offsets match where the widget is now, so a later update keeps it in place.</summary>
    public void ResetAnchors()
    {
        var rect = WorldRect;
        Reset(LeftAnchor, rect.Left, horizontal: true);
        Reset(RightAnchor, rect.Right, horizontal: true);
        Reset(TopAnchor, rect.Top, horizontal: false);
        Reset(BottomAnchor, rect.Bottom, horizontal: false);
    }

    /// <summary>Moves and sizes the widget from its anchors now.</summary>
    public void UpdateAnchors()
    {
        if (!IsAnchored || SceneObject.IsDestroyed)
        {
            return;
        }

        var current = WorldRect;
        float left = Edge(LeftAnchor, horizontal: true) ?? current.Left;
        float right = Edge(RightAnchor, horizontal: true) ?? (LeftAnchor.IsSet ? left + current.Width : current.Right);
        float top = Edge(TopAnchor, horizontal: false) ?? current.Top;
        float bottom = Edge(BottomAnchor, horizontal: false) ?? (TopAnchor.IsSet ? top + current.Height : current.Bottom);
        if (!LeftAnchor.IsSet && RightAnchor.IsSet)
        {
            left = right - current.Width;
        }

        if (!TopAnchor.IsSet && BottomAnchor.IsSet)
        {
            top = bottom - current.Height;
        }

        var scale = SceneObject.LossyScale;
        float sx = scale.X == 0 ? 1 : MathF.Abs(scale.X), sy = scale.Y == 0 ? 1 : MathF.Abs(scale.Y);
        SetSize((right - left) / sx, (bottom - top) / sy);
        var pivotWorld = new Vector2(left + ((right - left) * _pivot.X), top + ((bottom - top) * _pivot.Y));
        SceneObject.Position = pivotWorld;
    }

    /// <summary>Whether a world point lies inside the widget and inside its panels' clipping.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!WorldRect.Contains(world))
        {
            return false;
        }

        for (var p = Panel; p is not null; p = p.ParentPanel)
        {
            if (p.WorldClipRect is { } clip && !clip.Contains(world))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws the widget; the panel calls it with the inherited alpha.</summary>
    protected internal virtual void OnDraw(IRenderer renderer, float alpha)
    {
    }

    protected internal override void OnEnable()
    {
        Screen.Changed += OnScreenChanged;
        if (AnchorUpdate == AnchorUpdate.OnEnable)
        {
            UpdateAnchors();
        }

        Changed();
    }

    protected internal override void Start()
    {
        if (!_anchorsStarted)
        {
            _anchorsStarted = true;
            UpdateAnchors();
        }
    }

    protected internal override void Update()
    {
        if (AnchorUpdate == AnchorUpdate.OnUpdate)
        {
            UpdateAnchors();
        }
    }

    protected internal override void OnDisable()
    {
        Screen.Changed -= OnScreenChanged;
        Changed();
    }

    protected virtual void OnSizeChanged()
    {
    }

    /// <summary>Marks the widget's picture out of date.</summary>
    protected void Changed() => RequestRedraw();

    private void OnScreenChanged()
    {
        if (AnchorUpdate != AnchorUpdate.OnStart)
        {
            UpdateAnchors();
        }
    }

    private void SetSize(float width, float height)
    {
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        if (KeepAspect == AspectMode.BasedOnWidth && AspectRatio > 0)
        {
            height = width / AspectRatio;
        }
        else if (KeepAspect == AspectMode.BasedOnHeight)
        {
            width = height * AspectRatio;
        }

        if (width.Equals(_width) && height.Equals(_height))
        {
            return;
        }

        _width = width;
        _height = height;
        Changed();
        OnSizeChanged();
        SizeChanged?.Invoke(this);
    }

    private float? Edge(AnchorPoint anchor, bool horizontal)
    {
        if (anchor.Target is not { IsDestroyed: false } target)
        {
            return null;
        }

        var rect = TargetRect(target);
        float start = horizontal ? rect.Left : rect.Top;
        float span = horizontal ? rect.Width : rect.Height;
        return start + (span * anchor.Relative) + anchor.Absolute;
    }

    private void Reset(AnchorPoint anchor, float edge, bool horizontal)
    {
        if (anchor.Target is not { IsDestroyed: false } target)
        {
            return;
        }

        var rect = TargetRect(target);
        float start = horizontal ? rect.Left : rect.Top;
        float span = horizontal ? rect.Width : rect.Height;
        anchor.Absolute = edge - (start + (span * anchor.Relative));
    }

    /// <summary>A target's rectangle: its widget's, the UI root's area, or a point at its position.</summary>
    private static RectF TargetRect(SceneObject target)
    {
        if (target.GetComponent<Widget>() is { } w)
        {
            return w.WorldRect;
        }

        if (target.GetComponent<UIRoot>() is { } root)
        {
            return root.WorldRect;
        }

        return new RectF(target.Position.X, target.Position.Y, 0, 0);
    }
}

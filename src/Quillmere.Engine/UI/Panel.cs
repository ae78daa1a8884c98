using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI;

/// <summary>
/// Draws the widgets below it (down to the next panel) in depth order, with an alpha for the whole subtree and an
/// optional clipping rectangle with soft edges. Panels draw in <see cref="Depth"/> order.
/// </summary>
public class Panel : Component, IDrawable
{
    private readonly List<Widget> _widgets = [];
    private float _alpha = 1;

    /// <summary>Panels draw from lowest to highest depth.</summary>
    public int Depth { get; set; }

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0, 1);
            RequestRedraw();
        }
    }

    /// <summary>Clipping rectangle in the panel object's local space, or null for none.</summary>
    public RectF? ClipRect { get; set; }

    /// <summary>Width in UI units over which content fades out at the clip edges.</summary>
    public float ClipSoftness { get; set; }

    public Panel? ParentPanel => SceneObject.Parent?.GetComponentInParent<Panel>();

    int IDrawable.DrawOrder => (ParentPanel?.Depth ?? 0) + Depth;

    /// <summary>The clip rectangle in world space.</summary>
    public RectF? WorldClipRect
    {
        get
        {
            if (ClipRect is not { } local)
            {
                return null;
            }

            var s = SceneObject.LossyScale;
            var tl = SceneObject.TransformPoint(local.Position);
            return new RectF(tl.X, tl.Y, local.Width * MathF.Abs(s.X), local.Height * MathF.Abs(s.Y));
        }
    }

    /// <summary>The alpha this panel and the panels above it give their widgets.</summary>
    public float FinalAlpha => _alpha * (ParentPanel?.FinalAlpha ?? 1);

    /// <summary>The widgets this panel draws, in draw order.</summary>
    public IReadOnlyList<Widget> CollectWidgets()
    {
        _widgets.Clear();
        if (SceneObject.ActiveInHierarchy)
        {
            Collect(SceneObject, isRoot: true);
        }

        _widgets.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        return _widgets;
    }

    public void Draw(IRenderer renderer, Camera camera)
    {
        float alpha = FinalAlpha;
        if (alpha <= 0)
        {
            return;
        }

        int clips = 0;
        for (var p = this; p is not null; p = p.ParentPanel)
        {
            if (p.WorldClipRect is { } clip)
            {
                renderer.PushClip(clip);
                clips++;
            }
        }

        foreach (var w in CollectWidgets())
        {
            float a = alpha * w.Color.A;
            if (a > 0)
            {
                w.OnDraw(renderer, alpha);
            }
        }

        for (int i = 0; i < clips; i++)
        {
            renderer.PopClip();
        }
    }

    /// <summary>Walks an object active in the hierarchy: below it, a child is active when it is itself.</summary>
    private void Collect(SceneObject obj, bool isRoot)
    {
        if (!isRoot && obj.GetComponent<Panel>() is { Enabled: true })
        {
            return;
        }

        foreach (var c in obj.ComponentList)
        {
            if (c is Widget w && w.Enabled && !w.IsDestroyed)
            {
                _widgets.Add(w);
            }
        }

        foreach (var child in obj.ChildList)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Collect(child, isRoot: false);
            }
        }
    }
}

using System.Numerics;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI;

/// <summary>
/// Makes a widget hittable: the collider follows the widget's rectangle, honours its panels' clipping, and lies
/// above what draws below it (panel depth first, then widget depth).
/// </summary>
public sealed class WidgetCollider : BoxCollider2D
{
    private Widget? _widget;

    public Widget? Widget => _widget ??= SceneObject.GetComponent<Widget>();

    public override RectF WorldBounds => Widget?.WorldRect ?? base.WorldBounds;

    public override int Depth
    {
        get
        {
            var w = Widget;
            if (w is null)
            {
                return base.Depth;
            }

            int panelDepth = 0;
            for (var p = w.Panel; p is not null; p = p.ParentPanel)
            {
                panelDepth += p.Depth;
            }

            return (panelDepth * 10_000) + w.Depth;
        }

        set => base.Depth = value;
    }

    public override bool ContainsWorldPoint(Vector2 world) => Widget?.ContainsWorldPoint(world) ?? base.ContainsWorldPoint(world);
}

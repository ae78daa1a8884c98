using System.Numerics;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Scrolling;

/// <summary>
/// Makes the empty parts of a scroll view's viewport hittable, so a drag that starts between items still scrolls.
/// It lies below every widget of the viewport's panel, so items keep their own presses and clicks.
/// </summary>
public sealed class ViewportCollider : BoxCollider2D
{
    public override RectF WorldBounds => SceneObject.GetComponent<ScrollView>()?.WorldViewRect ?? base.WorldBounds;

    public override int Depth
    {
        get
        {
            int panelDepth = 0;
            for (var p = SceneObject.GetComponent<Panel>(); p is not null; p = p.ParentPanel)
            {
                panelDepth += p.Depth;
            }

            return (panelDepth * 10_000) - 5_000;
        }

        set => base.Depth = value;
    }

    public override bool ContainsWorldPoint(Vector2 world)
    {
        if (!WorldBounds.Contains(world))
        {
            return false;
        }

        for (var p = SceneObject.GetComponent<Panel>()?.ParentPanel; p is not null; p = p.ParentPanel)
        {
            if (p.WorldClipRect is { } clip && !clip.Contains(world))
            {
                return false;
            }
        }

        return true;
    }
}

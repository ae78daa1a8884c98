using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Layout;

/// <summary>The rectangle that the visible widgets of a subtree cover.</summary>
public static class WidgetBounds
{
    /// <summary>The union of the world rectangles of the enabled widgets on active objects at and below <paramref name="root"/>, or null.</summary>
    public static RectF? World(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        RectF? union = null;
        Add(root, ref union);
        return union;
    }

    /// <summary>The same union in <paramref name="space"/>'s local coordinates, or null when no widget shows.</summary>
    public static RectF? Relative(SceneObject space, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(space);
        return World(root) is { } world ? ToLocal(space, world) : null;
    }

    /// <summary>Maps a world rectangle into an object's local space.</summary>
    public static RectF ToLocal(SceneObject space, RectF world)
    {
        ArgumentNullException.ThrowIfNull(space);
        Vector2 a = space.InverseTransformPoint(world.Position);
        Vector2 b = space.InverseTransformPoint(new Vector2(world.Right, world.Bottom));
        return RectF.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static void Add(SceneObject obj, ref RectF? union)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroying)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is Widget { Enabled: true } w)
            {
                var r = w.WorldRect;
                union = union is { } u ? RectF.FromEdges(MathF.Min(u.Left, r.Left), MathF.Min(u.Top, r.Top), MathF.Max(u.Right, r.Right), MathF.Max(u.Bottom, r.Bottom)) : r;
            }
        }

        foreach (var child in obj.Children)
        {
            Add(child, ref union);
        }
    }
}

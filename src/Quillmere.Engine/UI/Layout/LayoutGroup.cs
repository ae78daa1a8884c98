using System.Numerics;
using Quillmere.Engine.UI.Tweens;

namespace Quillmere.Engine.UI.Layout;

public enum LayoutSorting
{
    /// <summary>Sibling order.</summary>
    None,

    /// <summary>By object name, ordinal.</summary>
    Alphabetic,

    /// <summary>By the layout's comparison.</summary>
    Custom,
}

/// <summary>
/// What the layouts share: which children they place and in what order, when they reposition, and how a child
/// moves to its place.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Inactive children take no place.</summary>
    public bool HideInactive { get; set; } = true;

    public LayoutSorting Sorting { get; set; }

    /// <summary>The order for <see cref="LayoutSorting.Custom"/>.</summary>
    public Comparison<SceneObject>? CustomSort { get; set; }

    /// <summary>Children glide to their places on a spring instead of jumping.</summary>
    public bool AnimateSmoothly { get; set; }

    public float SpringStrength { get; set; } = 10;

    /// <summary>When set, the layout repositions in the next late update and clears the flag.</summary>
    public bool RepositionNext { get; set; }

    /// <summary>The children in placing order.</summary>
    public IReadOnlyList<SceneObject> GetChildList() => CollectChildren();

    /// <summary>Places the children now.</summary>
    public abstract void Reposition();

    protected internal override void Start() => Reposition();

    protected internal override void LateUpdate()
    {
        if (RepositionNext)
        {
            RepositionNext = false;
            Reposition();
        }
    }

    /// <summary>The children to place, in placing order.</summary>
    protected List<SceneObject> CollectChildren()
    {
        var list = new List<SceneObject>(SceneObject.Children.Count);
        foreach (var child in SceneObject.Children)
        {
            if (!child.IsDestroying && (!HideInactive || child.ActiveSelf))
            {
                list.Add(child);
            }
        }

        if (Sorting == LayoutSorting.Alphabetic)
        {
            // A stable sort keeps sibling order among equal names.
            return [.. list.OrderBy(o => o.Name, StringComparer.Ordinal)];
        }

        if (Sorting == LayoutSorting.Custom && CustomSort is { } comparison)
        {
            var indexed = list.Select((o, i) => (o, i)).ToList();
            indexed.Sort((a, b) =>
            {
                int c = comparison(a.o, b.o);
                return c != 0 ? c : a.i.CompareTo(b.i);
            });
            return indexed.ConvertAll(p => p.o);
        }

        return list;
    }

    protected void Place(SceneObject child, Vector2 position)
    {
        if (AnimateSmoothly)
        {
            SpringPosition.Begin(child, position, SpringStrength);
        }
        else
        {
            child.LocalPosition = position;
        }
    }
}

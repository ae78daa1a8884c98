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

internal static class LayoutChildren
{
    /// <summary>The children a layout places, in placing order.</summary>
    public static List<SceneObject> Collect(SceneObject parent, bool hideInactive, LayoutSorting sorting, Comparison<SceneObject>? comparison)
    {
        var list = new List<SceneObject>(parent.Children.Count);
        foreach (var child in parent.Children)
        {
            if (!child.IsDestroying && (!hideInactive || child.ActiveSelf))
            {
                list.Add(child);
            }
        }

        if (sorting == LayoutSorting.Alphabetic)
        {
            // A stable sort keeps sibling order among equal names.
            return [.. list.OrderBy(o => o.Name, StringComparer.Ordinal)];
        }

        if (sorting == LayoutSorting.Custom && comparison is not null)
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
}

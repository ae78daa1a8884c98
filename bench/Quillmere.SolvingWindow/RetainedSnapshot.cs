using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;

namespace Quillmere.SolvingWindow;

/// <summary>
/// What the retained widgets hold at one moment: each label's text layout (a new one means it was laid out again),
/// each widget's rectangle and colour (as drawn, in bytes), and how many objects there are. Two snapshots taken around a frame say what
/// that frame rebuilt.
/// </summary>
internal sealed class RetainedSnapshot
{
    private readonly Dictionary<Label, TextLayoutResult> _layouts = [];
    private readonly Dictionary<Widget, (RectF Rect, Color Color)> _widgets = [];
    private int _objects;

    public static RetainedSnapshot Take(GameHost host)
    {
        var snapshot = new RetainedSnapshot();
        foreach (SceneObject obj in host.AllObjects())
        {
            snapshot._objects++;
            foreach (Widget widget in obj.GetComponents<Widget>())
            {
                snapshot._widgets[widget] = (widget.WorldRect, widget.Color);
                if (widget is Label label && obj.ActiveInHierarchy)
                {
                    snapshot._layouts[label] = label.Layout;
                }
            }
        }

        return snapshot;
    }

    public Difference Compare(RetainedSnapshot later)
    {
        var laidOut = new List<string>();
        var moved = new List<string>();
        var recoloured = new List<string>();
        foreach (var (label, layout) in _layouts)
        {
            if (later._layouts.TryGetValue(label, out var now) && !ReferenceEquals(now, layout))
            {
                laidOut.Add(Name(label) + " \"" + label.Text + "\"");
            }
        }

        foreach (var (widget, (rect, color)) in _widgets)
        {
            if (!later._widgets.TryGetValue(widget, out var now))
            {
                continue;
            }

            if (now.Rect != rect)
            {
                moved.Add(Name(widget));
            }

            // A colour set again to what a fade ended on differs in the last float bits only: count what shows.
            if (now.Color.ToBytes() != color.ToBytes())
            {
                recoloured.Add(Name(widget));
            }
        }

        return new Difference(laidOut, moved, recoloured, Math.Abs(later._objects - _objects) + later._widgets.Keys.Count(w => !_widgets.ContainsKey(w)));
    }

    private static string Name(Widget widget)
    {
        SceneObject obj = widget.SceneObject;
        return obj.Parent is { } parent ? parent.Name + "/" + obj.Name : obj.Name;
    }

    public sealed record Difference(IReadOnlyList<string> LaidOut, IReadOnlyList<string> Moved, IReadOnlyList<string> Recoloured, int ObjectsAddedOrRemoved);
}

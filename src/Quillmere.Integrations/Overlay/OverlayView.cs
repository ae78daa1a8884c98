using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Integrations.Overlay;

/// <summary>
/// Base of a view on the <see cref="SdkOverlayLayer"/>: it lays itself out from the UI area's size when it starts
/// and again whenever that size changes, so it fits every window shape.
/// </summary>
public abstract class OverlayView : Component
{
    private Vector2 _laidOutFor;

    public UIRoot Root { get; init; } = null!;

    /// <summary>The UI area's size in UI units.</summary>
    protected Vector2 Area => Root.ActiveSize;

    protected abstract void Layout(Vector2 area);

    protected override void Start() => LayoutIfNeeded();

    protected override void Update() => LayoutIfNeeded();

    private void LayoutIfNeeded()
    {
        if (Area != _laidOutFor && Area.X > 0 && Area.Y > 0)
        {
            _laidOutFor = Area;
            Layout(Area);
            RequestRedraw();
        }
    }

    /// <summary>Takes this frame's other key presses from the game under the view: a view over the whole window owns the keys.</summary>
    protected static void TakeOtherKeys(Engine.Input.InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var key in input.KeysPressed.ToList())
        {
            input.ConsumeKeyPress(key);
        }
    }

    /// <summary>A label of a wrapped paragraph; its height follows its text.</summary>
    protected static Label Paragraph(SceneObject parent, string name, string text, float fontSize, bool bold, Engine.Rendering.Color color, int depth) =>
        parent.CreateChild(name).AddComponent(new Label(Theme.Labels.Paragraph with { FontSize = fontSize, Bold = bold, Color = color, LineSpacing = Theme.Type.BodyLineSpacing })
        {
            Text = text,
            Pivot = new Vector2(0.5f, 0),
            Depth = depth,
        });

    /// <summary>Places a paragraph at <paramref name="top"/> (its centre at <paramref name="centreX"/>) and answers its bottom.</summary>
    protected static float Place(Label label, float centreX, float top, float width)
    {
        label.Width = width;
        label.SceneObject.LocalPosition = new Vector2(centreX, top);
        return top + label.Layout.BoxSize.Y;
    }
}

using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Look;

/// <summary>
/// How a label's text looks and fits in its box, given to a label in one go (<see cref="Label.Apply"/>, or the
/// constructor). A property not given keeps a new label's default. The app's named styles are in
/// <see cref="Theme.Labels"/>; a variant is a <c>with</c> expression on one of them.
/// </summary>
public sealed record LabelStyle
{
    public float FontSize { get; init; } = Theme.Type.Body;

    /// <summary>The smallest size a shrinking label may reach.</summary>
    public float MinFontSize { get; init; } = 1;

    public bool Bold { get; init; }

    public Color Color { get; init; } = Theme.Palette.Ink;

    public TextAlignment Alignment { get; init; }

    public TextVerticalAlignment VerticalAlignment { get; init; }

    public TextOverflow Overflow { get; init; } = TextOverflow.ResizeFreely;

    /// <summary>Most lines shown; 0 for no limit.</summary>
    public int MaxLines { get; init; }

    public float LineSpacing { get; init; }

    public bool SupportMarkup { get; init; } = true;
}

using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>A stretch of text in one style. <see cref="Color"/> null means the label's own colour.</summary>
public sealed record TextRun(string Text)
{
    public bool Bold { get; init; }

    public bool Italic { get; init; }

    public bool Underline { get; init; }

    public bool Strikethrough { get; init; }

    public Color? Color { get; init; }

    /// <summary>The run's colour is drawn as it is, without the label's tint (mark-up "[c]").</summary>
    public bool IgnoreTint { get; init; }

    /// <summary>The value a tap on this run reports, or null when it is not a link.</summary>
    public string? Link { get; init; }

    internal bool SameStyle(TextRun o) =>
        Bold == o.Bold && Italic == o.Italic && Underline == o.Underline && Strikethrough == o.Strikethrough &&
        Color == o.Color && IgnoreTint == o.IgnoreTint && string.Equals(Link, o.Link, StringComparison.Ordinal);

    /// <summary>The colour to draw this run with under a label colour.</summary>
    public Rendering.Color Resolve(Rendering.Color labelColor) => TextColors.Resolve(Color, IgnoreTint, labelColor);
}

internal static class TextColors
{
    // Mark-up colours are tinted by the label colour unless "[c]" asked to keep them; alpha always follows the label.
    public static Color Resolve(Color? own, bool ignoreTint, Color labelColor) =>
        own is not { } c ? labelColor : ignoreTint ? c.MultiplyAlpha(labelColor.A) : c * labelColor;
}

namespace Quillmere.Engine.UI.Text;

public enum TextAlignment
{
    Left,
    Center,
    Right,

    /// <summary>Wrapped lines stretch their spaces to the full width; a paragraph's last line stays left.</summary>
    Justified,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What happens when text does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>Lines wrap at the width and run past the bottom.</summary>
    Overflow,

    /// <summary>The size steps down until the text fits (no line broken inside a word), but not below the minimum.</summary>
    ShrinkContent,

    /// <summary>Lines below the box are dropped; the last shown line ends with "…" when that fits.</summary>
    ClampContent,

    /// <summary>The height grows to the wrapped text.</summary>
    ResizeHeight,

    /// <summary>No wrapping; width and height grow to the text.</summary>
    ResizeFreely,
}

/// <summary>
/// Everything a layout depends on besides the text. It compares by value, so a widget can cache a layout by
/// (text, options).
/// </summary>
public readonly record struct TextLayoutOptions
{
    public TextLayoutOptions(Typeface typeface, float fontSize)
    {
        Typeface = typeface;
        FontSize = fontSize;
    }

    public Typeface Typeface { get; init; }

    public float FontSize { get; init; }

    /// <summary>Box width; lines wrap at it. 0 = no limit, no wrapping.</summary>
    public float MaxWidth { get; init; }

    /// <summary>Box height. 0 = no limit.</summary>
    public float MaxHeight { get; init; }

    public TextAlignment Alignment { get; init; }

    public TextVerticalAlignment VerticalAlignment { get; init; }

    /// <summary>Extra space between lines, in the same units as the font size (may be negative).</summary>
    public float LineSpacing { get; init; }

    public TextOverflow Overflow { get; init; }

    /// <summary>The smallest size <see cref="TextOverflow.ShrinkContent"/> may reach.</summary>
    public float MinFontSize { get; init; } = 1f;

    /// <summary>How much <see cref="TextOverflow.ShrinkContent"/> takes off the size per attempt.</summary>
    public float ShrinkStep { get; init; } = 1f;
}

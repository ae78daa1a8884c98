using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>How one kind of control looks. Sizes are in GUI units (before the GUI's matrix).</summary>
public sealed record GuiStyle
{
    public float FontSize { get; init; } = 20;

    public Color TextColor { get; init; } = Theme.Palette.Ink;

    /// <summary>Fill behind the control; transparent for none.</summary>
    public Color Background { get; init; } = Color.Transparent;

    public Color HoverBackground { get; init; } = Color.Transparent;

    public Color PressedBackground { get; init; } = Color.Transparent;

    /// <summary>Fill of a toggle that is on or a selected toolbar button.</summary>
    public Color OnBackground { get; init; } = Color.Transparent;

    /// <summary>Outline of a focused text field.</summary>
    public Color FocusColor { get; init; } = Theme.Palette.Accent;

    public TextAlignment Alignment { get; init; } = TextAlignment.Left;

    public float Padding { get; init; } = 6;

    public float CornerRadius { get; init; } = 4;

    public Color BackgroundFor(GuiControlState state) =>
        (state & GuiControlState.Pressed) != 0 ? PressedBackground
        : (state & GuiControlState.On) != 0 ? OnBackground
        : (state & GuiControlState.Hover) != 0 ? HoverBackground
        : Background;
}

/// <summary>The styles of every control and the layout numbers, in GUI units.</summary>
public sealed record GuiSkin
{
    public static GuiSkin Default { get; } = new();

    public GuiStyle Box { get; init; } = new() { Background = Theme.Palette.Surface.WithAlpha(0.94f), Alignment = TextAlignment.Center };

    public GuiStyle Label { get; init; } = new();

    public GuiStyle Button { get; init; } = new()
    {
        TextColor = Theme.Palette.OnAccent,
        Background = Theme.Palette.Accent,
        HoverBackground = Theme.Palette.AccentHover,
        PressedBackground = Theme.Palette.AccentPressed,
        OnBackground = Theme.Palette.AccentPressed,
        Alignment = TextAlignment.Center,
    };

    public GuiStyle Toggle { get; init; } = new() { OnBackground = Theme.Palette.Accent, Background = Theme.Palette.Sunken };

    public GuiStyle TextField { get; init; } = new() { Background = Theme.Palette.Surface, HoverBackground = Theme.Palette.Surface, PressedBackground = Theme.Palette.Surface };

    public GuiStyle ToolbarButton { get; init; } = new()
    {
        Background = Theme.Palette.Sunken,
        HoverBackground = Theme.Palette.Rule,
        PressedBackground = Theme.Palette.AccentPressed,
        OnBackground = Theme.Palette.Accent,
        Alignment = TextAlignment.Center,
    };

    public GuiStyle ScrollView { get; init; } = new() { Background = Theme.Palette.Sunken.WithAlpha(0.6f) };

    public GuiStyle ScrollThumb { get; init; } = new() { Background = Theme.Palette.InkFaint, CornerRadius = 3 };

    /// <summary>Height of a control in a layout group unless told otherwise.</summary>
    public float LineHeight { get; init; } = 32;

    /// <summary>Space between neighbours in a layout group.</summary>
    public float Spacing { get; init; } = 4;

    /// <summary>Width of a vertical group inside a horizontal one unless told otherwise.</summary>
    public float ColumnWidth { get; init; } = 200;

    /// <summary>GUI units a scroll view moves per unit of wheel movement.</summary>
    public float WheelStep { get; init; } = 40;

    public float ScrollThumbWidth { get; init; } = 6;
}

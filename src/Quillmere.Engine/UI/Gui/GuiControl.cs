using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Immediate;

public enum GuiControlKind
{
    Box,
    Label,
    Button,
    Toggle,
    TextField,

    /// <summary>One button of a toolbar; <see cref="GuiControlState.On"/> marks the selected one.</summary>
    ToolbarButton,

    /// <summary>The frame of a scroll view.</summary>
    ScrollView,

    /// <summary>The thumb that shows where a scroll view stands.</summary>
    ScrollThumb,
}

[Flags]
public enum GuiControlState
{
    None = 0,
    Hover = 1,
    Pressed = 2,
    Focused = 4,
    On = 8,
}

/// <summary>
/// One control of a GUI pass as the backend sees it: what it is, its text (a text field's value), where it lies
/// and the clip it is seen through, both in window pixels, its state and style, and its font size in pixels.
/// </summary>
public readonly record struct GuiControl(GuiControlKind Kind, int Id, string Text, RectF Rect, RectF? Clip, GuiControlState State, GuiStyle Style, float FontSize)
{
    public bool Is(GuiControlState state) => (State & state) == state;
}

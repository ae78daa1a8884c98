using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Test.IMGUI;

/// <summary>The look of the tester panels: large controls in layout units, so they stay tappable once scaled down.</summary>
public static class DeveloperGuiSkin
{
    private const float FontSize = 28;

    private static readonly Quillmere.Engine.Rendering.Color Ink85 = Theme.Palette.Ink.WithAlpha(0.85f);

    public static GuiSkin Panel { get; } = GuiSkin.Default with
    {
        Label = GuiSkin.Default.Label with { FontSize = FontSize, TextColor = Theme.Palette.Paper },
        Button = GuiSkin.Default.Button with { FontSize = FontSize, Alignment = TextAlignment.Center },
        ToolbarButton = GuiSkin.Default.ToolbarButton with { FontSize = FontSize },
        TextField = GuiSkin.Default.TextField with { FontSize = FontSize },
        // A box keeps its colour under the pointer, so a window's text stays readable while it is used.
        Box = GuiSkin.Default.Box with { Background = Ink85, HoverBackground = Ink85, PressedBackground = Ink85 },
        LineHeight = 56,
        Spacing = 6,
        ColumnWidth = 600,
    };

    /// <summary>The cheat window's tighter rows, so its five actions fit its 350 layout units.</summary>
    public static GuiSkin Compact { get; } = Panel with
    {
        Label = Panel.Label with { FontSize = 20 },
        Button = Panel.Button with { FontSize = 20 },
        LineHeight = 32,
        Spacing = 2,
    };
}

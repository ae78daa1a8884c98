/*
 * Turns each control of a GUI pass into fill, stroke, line and glyph commands, which Render
 * replays in the order they were added. A pass runs BeginPass, then Add per control, then EndPass,
 * which compares the new command list with the previous one to report a change. Render reads the
 * current list and leaves it intact, so it can run repeatedly between passes. Measuring and
 * drawing text share one layout cache.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>
/// Draws a GUI pass through the renderer in window pixels: fills for backgrounds and states, glyphs laid out from
/// the typeface at the final pixel size. A pass is turned into draw commands when it is made, so the draw only
/// replays them and an unchanged pass asks for no redraw.
/// </summary>
public sealed class RendererGuiBackend : IGuiBackend
{
    private const int MaxCachedLayouts = 512;

    private readonly Typeface _typeface;
    private readonly Dictionary<(string Text, TextLayoutOptions Options), TextLayoutResult> _layouts = [];
    private List<Command> _commands = [];
    private List<Command> _previous = [];

    public RendererGuiBackend(Typeface typeface) => _typeface = typeface ?? throw new ArgumentNullException(nameof(typeface));

    private enum CommandKind
    {
        Fill,
        Stroke,
        Line,
        Glyph,
    }

    /// <summary>
    /// Swapping before clearing keeps the last pass in _previous for EndPass to compare, and reuses
    /// both lists' storage.
    /// </summary>
    public void BeginPass()
    {
        (_previous, _commands) = (_commands, _previous);
        _commands.Clear();
    }

    public void Add(in GuiControl control)
    {
        var style = control.Style;
        // Control sizes are in pixels but style sizes are in GUI units, so the font ratio recovers
        // the scale: style 20 drawn at 30 gives 1.5, and a padding of 6 becomes 9.
        float scale = style.FontSize > 0 ? control.FontSize / style.FontSize : 1;
        float pad = style.Padding * scale;
        float radius = style.CornerRadius * scale;
        var rect = control.Rect;
        var clip = control.Clip;

        if (control.Kind == GuiControlKind.Toggle)
        {
            // The tick box is a square inside the padding: a row 32 high with padding 6 gives a
            // side of 20. Only On picks its colour; hover and press do not show.
            float side = Math.Max(0, rect.Height - (2 * pad));
            var box = new RectF(rect.X + pad, rect.Y + pad, side, side);
            Fill(box, radius, control.Is(GuiControlState.On) ? style.OnBackground : style.Background, clip);
            Text(control, RectF.FromEdges(box.Right + pad, rect.Top, rect.Right, rect.Bottom).Inflate(-pad, -pad), clip);
            return;
        }

        if (control.Kind != GuiControlKind.Label)
        {
            Fill(rect, radius, style.BackgroundFor(control.State), clip);
        }

        if (control.Kind == GuiControlKind.TextField && control.Is(GuiControlState.Focused))
        {
            // Added after the background fill so that the outline lies over it.
            _commands.Add(new Command(CommandKind.Stroke, rect, radius, Math.Max(1, scale * 2), style.FocusColor, clip));
            var inner = rect.Inflate(-pad, -pad);
            // Puts the caret after the last character, using the text's unconstrained width; equal
            // x values at both ends make the line vertical.
            float x = inner.X + Layout(control.Text, control.FontSize, style.Alignment, 0, 0).Size.X;
            _commands.Add(new Command(CommandKind.Line, RectF.FromEdges(x, inner.Top, x, inner.Bottom), 0, Math.Max(1, scale * 2), style.TextColor, clip));
        }

        if (control.Kind is not (GuiControlKind.ScrollView or GuiControlKind.ScrollThumb))
        {
            Text(control, rect.Inflate(-pad, -pad), clip);
        }
    }

    public Vector2 MeasureText(string text, float fontSize) => Layout(text ?? "", fontSize, TextAlignment.Left, 0, 0).Size;

    public bool TakeClick(in GuiControl control) => false;

    /// <summary>
    /// Commands compare by value and in order, so a changed colour, clip, glyph or drawing order
    /// counts as a difference.
    /// </summary>
    public bool EndPass() => !_commands.SequenceEqual(_previous);

    public void Render(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var view = renderer.View;
        // Commands are already in window pixels, so the caller's view must not transform them; it
        // is put back in the finally block even if a draw throws.
        renderer.View = ViewTransform.Identity;
        RectF? clip = null;
        try
        {
            foreach (var c in _commands)
            {
                // At most one clip is pushed at a time, and only changed when a command's clip
                // differs. Clips A, A, none, B give push A, pop, push B, and the finally block
                // pops B.
                if (c.Clip != clip)
                {
                    if (clip is not null)
                    {
                        renderer.PopClip();
                    }

                    clip = c.Clip;
                    if (clip is { } r)
                    {
                        renderer.PushClip(r);
                    }
                }

                switch (c.Kind)
                {
                    case CommandKind.Fill:
                        renderer.FillRoundedRect(c.Rect, c.Radius, c.Color);
                        break;
                    case CommandKind.Stroke:
                        renderer.StrokeRoundedRect(c.Rect, c.Radius, c.Thickness, c.Color);
                        break;
                    case CommandKind.Line:
                        renderer.Line(c.Rect.Position, new Vector2(c.Rect.Right, c.Rect.Bottom), c.Thickness, c.Color);
                        break;
                    case CommandKind.Glyph:
                        renderer.DrawGlyph(c.Face!, c.Codepoint, c.Rect.Position, c.Thickness, c.Color);
                        break;
                }
            }
        }
        finally
        {
            if (clip is not null)
            {
                renderer.PopClip();
            }

            renderer.View = view;
        }
    }

    private void Fill(RectF rect, float radius, Color color, RectF? clip)
    {
        if (color.A > 0 && !rect.IsEmpty)
        {
            // Caps the radius at half the shorter side: a 6 by 100 bar with radius 4 gets 3.
            _commands.Add(new Command(CommandKind.Fill, rect, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2), 0, color, clip));
        }
    }

    private void Text(in GuiControl control, RectF box, RectF? clip)
    {
        if (control.Text.Length == 0 || box.IsEmpty || control.FontSize <= 0)
        {
            return;
        }

        var layout = Layout(control.Text, control.FontSize, control.Style.Alignment, box.Width, box.Height);
        var color = control.Style.TextColor;
        foreach (var g in layout.Glyphs)
        {
            // Glyph origins are relative to the text box, so its position is added here.
            var origin = box.Position + g.Origin;
            _commands.Add(new Command(CommandKind.Glyph, new RectF(origin.X, origin.Y, 0, 0), 0, g.Size, g.Resolve(color), clip) { Face = g.Face, Codepoint = g.Codepoint });
        }
    }

    private TextLayoutResult Layout(string text, float size, TextAlignment alignment, float width, float height)
    {
        // A width of 0 means measuring without a limit; a positive width clamps the content to the
        // box.
        var options = new TextLayoutOptions(_typeface, size)
        {
            MaxWidth = width,
            MaxHeight = height,
            Alignment = alignment,
            VerticalAlignment = TextVerticalAlignment.Middle,
            Overflow = width > 0 ? TextOverflow.ClampContent : TextOverflow.ResizeFreely,
        };
        if (_layouts.TryGetValue((text, options), out var cached))
        {
            return cached;
        }

        if (_layouts.Count >= MaxCachedLayouts)
        {
            // Drops every entry at once to bound memory; commands already hold their glyph data,
            // so the cost is only laying text out again.
            _layouts.Clear();
        }

        // Tool text is plain: brackets are shown, never read as mark-up.
        var layout = TextLayout.Layout(Markup.Escape(text), options);
        _layouts[(text, options)] = layout;
        return layout;
    }

    /// <summary>
    /// Fields change meaning by kind: a line runs between the rectangle's top left and bottom right
    /// corners, and a glyph uses the position as origin and Thickness as font size.
    /// </summary>
    private readonly record struct Command(CommandKind Kind, RectF Rect, float Radius, float Thickness, Color Color, RectF? Clip)
    {
        /// <summary>
        /// Set for glyph commands, which Render relies on, and null for the other kinds.
        /// </summary>
        public FontFace? Face { get; init; }

        public int Codepoint { get; init; }
    }
}

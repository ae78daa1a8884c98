using System.Numerics;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI;

/// <summary>
/// Text in the widget's rectangle, laid out from the fonts' own metrics. Mark-up ([b], [i], [u], [s], [RRGGBB],
/// [-], [url=…]) is read unless <see cref="SupportMarkup"/> is off; put text from outside through <see cref="Escape"/>.
/// The layout is kept until one of its inputs changes. With a widget collider, a click on a link raises
/// <see cref="LinkClicked"/> with the link's value.
/// </summary>
public class Label : Widget, IClickHandler
{
    private string _text = "";
    private bool _supportMarkup = true;
    private bool _bold;
    private bool _italic;
    private Typeface? _typeface;
    private float _fontSize = Theme.Type.Body;
    private float _minFontSize = 1;
    private float _minPixelSize = Theme.Type.MinReadablePixels;

    /// <summary>Below this height in pixels a camera's view is taken as not yet known, and text keeps its own size.</summary>
    private const float MinKnownWindowPixels = 100;
    private TextAlignment _alignment;
    private TextVerticalAlignment _verticalAlignment;
    private float _lineSpacing;
    private int _maxLines;
    private TextOverflow _overflow = TextOverflow.ResizeFreely;
    private bool _awake;
    private LayoutKey? _key;
    private TextLayoutResult? _layout;
    private string[]? _lines;
    private float _offsetY;

    public Label() => Color = Theme.Palette.Ink;

    /// <summary>A label in <paramref name="style"/>; an initializer after it sets the rest (text, size, depth).</summary>
    public Label(LabelStyle style)
        : this() => Apply(style);

    /// <summary>Raised with the link's value when a click lands on a link (the label needs a widget collider).</summary>
    public event Action<string>? LinkClicked;

    public string Text
    {
        get => _text;
        set => SetInput(ref _text, value ?? "");
    }

    /// <summary>When off, brackets are drawn as they are and no tag is read.</summary>
    public bool SupportMarkup
    {
        get => _supportMarkup;
        set => SetInput(ref _supportMarkup, value);
    }

    /// <summary>Draws the whole text bold (mark-up can still add italics, colours, links).</summary>
    public bool Bold
    {
        get => _bold;
        set => SetInput(ref _bold, value);
    }

    public bool Italic
    {
        get => _italic;
        set => SetInput(ref _italic, value);
    }

    /// <summary>The text family; the app's text family when not set.</summary>
    public Typeface? Typeface
    {
        get => _typeface;
        set => SetInput(ref _typeface, value);
    }

    /// <summary>The size asked for, in UI units (a line's height).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetInput(ref _fontSize, value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Font size must be positive"));
    }

    /// <summary>The smallest size <see cref="TextOverflow.ShrinkContent"/> may reach.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => SetInput(ref _minFontSize, Math.Max(0.5f, value));
    }

    /// <summary>
    /// The smallest size the text is drawn at in window pixels, through the camera that draws the label and the
    /// scales it rests at: <see cref="FontSize"/> and shrinking stop there, so a small window keeps the text
    /// readable and the layout gives it room. 0 for text that follows a zoom (the letters of a grid).
    /// </summary>
    public float MinPixelSize
    {
        get => _minPixelSize;
        set => SetInput(ref _minPixelSize, Math.Max(0, value));
    }

    /// <summary>
    /// The smallest font size, in the label's units, that keeps <see cref="MinPixelSize"/> in this window (0 when
    /// nothing draws it yet): the room a layout gives the text at least.
    /// </summary>
    public float ReadableFontSize => ReadableFloor();

    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetInput(ref _alignment, value);
    }

    public TextVerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => SetInput(ref _verticalAlignment, value);
    }

    /// <summary>Extra space between lines, in UI units (may be negative).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetInput(ref _lineSpacing, value);
    }

    /// <summary>Most lines shown (the last one ends with "…" when text is cut); 0 for no limit.</summary>
    public int MaxLines
    {
        get => _maxLines;
        set => SetInput(ref _maxLines, Math.Max(0, value));
    }

    /// <summary>What happens when the text does not fit; resizing modes set the widget's size to the text.</summary>
    public TextOverflow Overflow
    {
        get => _overflow;
        set => SetInput(ref _overflow, value);
    }

    /// <summary>The current layout (laid out now if an input changed).</summary>
    public TextLayoutResult Layout => EnsureLayout();

    /// <summary>The shown text of each line, tags removed.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var layout = EnsureLayout();
            return _lines ??= [.. layout.Lines.Select(l => l.Text)];
        }
    }

    /// <summary>The size the text is drawn at (smaller than <see cref="FontSize"/> after shrinking to fit).</summary>
    public float FinalFontSize => EnsureLayout().FinalFontSize;

    /// <summary>Sets every property <paramref name="style"/> holds, from font size to mark-up.</summary>
    public Label Apply(LabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        FontSize = style.FontSize;
        MinFontSize = style.MinFontSize;
        Bold = style.Bold;
        Color = style.Color;
        Alignment = style.Alignment;
        VerticalAlignment = style.VerticalAlignment;
        Overflow = style.Overflow;
        MaxLines = style.MaxLines;
        LineSpacing = style.LineSpacing;
        SupportMarkup = style.SupportMarkup;
        return this;
    }

    /// <summary>Makes text display literally inside mark-up.</summary>
    public static string Escape(string text) => Markup.Escape(text);

    /// <summary>The link value under a world point, or null.</summary>
    public string? LinkAt(Vector2 worldPoint)
    {
        var layout = EnsureLayout();
        if (layout.LinkRegions.Count == 0)
        {
            return null;
        }

        Vector2 k = Scale;
        Vector2 local = ((worldPoint - WorldRect.Position) / k) - new Vector2(0, _offsetY);
        return layout.LinkAt(local);
    }

    void IClickHandler.OnClick(PointerEventData e)
    {
        if (LinkAt(e.WorldPosition) is { Length: > 0 } link)
        {
            LinkClicked?.Invoke(link);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        _awake = true;
        EnsureLayout();
    }

    protected override void OnSizeChanged()
    {
        // The key leaves out what a resizing mode sets itself, so this lays out again only for a new box.
        if (_awake)
        {
            EnsureLayout();
        }
    }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        // A label scaled to nothing (a part about to grow in) draws nothing, not its text at full size.
        var lossy = SceneObject.LossyScale;
        if (lossy.X == 0 || lossy.Y == 0)
        {
            return;
        }

        var layout = EnsureLayout();
        if (layout.Glyphs.Count == 0 && layout.Decorations.Count == 0)
        {
            return;
        }

        Vector2 k = Scale;
        Vector2 origin = WorldRect.Position + new Vector2(0, _offsetY * k.Y);
        Color color = Color.MultiplyAlpha(alpha);
        foreach (PositionedGlyph g in layout.Glyphs)
        {
            renderer.DrawGlyph(g.Face, g.Codepoint, origin + (g.Origin * k), g.Size * k.Y, g.Resolve(color));
        }

        foreach (TextDecoration d in layout.Decorations)
        {
            float y = origin.Y + (d.Rect.Center.Y * k.Y);
            renderer.Line(new Vector2(origin.X + (d.Rect.Left * k.X), y), new Vector2(origin.X + (d.Rect.Right * k.X), y), d.Rect.Height * k.Y, d.Resolve(color));
        }
    }

    private Vector2 Scale
    {
        get
        {
            var s = SceneObject.LossyScale;
            return new Vector2(s.X == 0 ? 1 : MathF.Abs(s.X), s.Y == 0 ? 1 : MathF.Abs(s.Y));
        }
    }

    private void SetInput<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Changed();

        // A resizing label takes its new size at once, so code placing things after it sees the right rectangle;
        // also one on a hidden object that has not woken yet, as the text of a window about to open.
        if (IsAttached && _overflow is TextOverflow.ResizeFreely or TextOverflow.ResizeHeight)
        {
            EnsureLayout();
        }
    }

    private TextLayoutResult EnsureLayout()
    {
        Typeface typeface = _typeface ?? UIResources.For(Host).TextTypeface;
        bool resizeWidth = _overflow == TextOverflow.ResizeFreely;
        bool resizeHeight = _overflow is TextOverflow.ResizeFreely or TextOverflow.ResizeHeight;
        float floor = ReadableFloor();
        float fontSize = Math.Max(_fontSize, floor);
        var options = new TextLayoutOptions(typeface, fontSize)
        {
            MaxWidth = resizeWidth ? 0 : Width,
            MaxHeight = resizeHeight ? 0 : Height,
            Alignment = _alignment,
            VerticalAlignment = _verticalAlignment,
            LineSpacing = _lineSpacing,
            Overflow = _overflow,
            MinFontSize = Math.Max(floor, Math.Min(_minFontSize, fontSize)),
        };
        if (_maxLines > 0 && !resizeHeight)
        {
            float limit = LinesHeight(_maxLines, fontSize);
            options = options with
            {
                MaxHeight = options.MaxHeight > 0 ? Math.Min(options.MaxHeight, limit) : limit,
                Overflow = _overflow == TextOverflow.Overflow ? TextOverflow.ClampContent : _overflow,
            };
        }

        var key = new LayoutKey(_text, _supportMarkup, _bold, _italic, _maxLines, options);
        if (_layout is not null && _key == key)
        {
            return _layout;
        }

        IReadOnlyList<TextRun> runs = _supportMarkup ? MarkupParser.Parse(_text) : [new TextRun(_text)];
        if (_bold || _italic)
        {
            runs = [.. runs.Select(r => r with { Bold = r.Bold || _bold, Italic = r.Italic || _italic })];
        }

        var layout = TextLayout.Layout(runs, options);
        if (_maxLines > 0 && resizeHeight && layout.Lines.Count > _maxLines)
        {
            layout = TextLayout.Layout(runs, options with { Overflow = TextOverflow.ClampContent, MaxHeight = LinesHeight(_maxLines, fontSize) });
        }
        else if (_maxLines > 0 && _overflow == TextOverflow.ShrinkContent && layout.Lines.Count > _maxLines)
        {
            // Shrunk as far as it may and still too long: cut to the lines it may take, the last ending in "…".
            float shrunk = layout.FinalFontSize;
            layout = TextLayout.Layout(runs, options with { FontSize = shrunk, MinFontSize = shrunk, Overflow = TextOverflow.ClampContent, MaxHeight = LinesHeight(_maxLines, shrunk) });
        }

        _key = key;
        _layout = layout;
        _lines = null;
        Changed();
        if (resizeWidth)
        {
            Size = layout.BoxSize;
        }
        else if (resizeHeight)
        {
            Height = layout.BoxSize.Y;
        }

        // Lines cut to fewer than the box holds still sit in the box as the vertical alignment says.
        float spare = resizeHeight ? 0 : Math.Max(0, Height - layout.BoxSize.Y);
        _offsetY = _verticalAlignment switch
        {
            TextVerticalAlignment.Middle => spare / 2,
            TextVerticalAlignment.Bottom => spare,
            _ => 0,
        };
        return layout;
    }

    private float LinesHeight(int lines, float fontSize) => (lines * fontSize) + ((lines - 1) * _lineSpacing);

    /// <summary><see cref="MinPixelSize"/> in the label's own units; 0 while no camera draws it.</summary>
    private float ReadableFloor()
    {
        if (_minPixelSize <= 0 || !IsAttached)
        {
            return 0;
        }

        float pixels = PixelsPerUnit();
        return pixels > 0 ? _minPixelSize / pixels : 0;
    }

    /// <summary>
    /// Window pixels per unit of the label at rest: the first camera that draws its layer, times the scales of the
    /// objects above it. A scale a tween drives is an animation that ends at full size, so it counts as 1; so do one
    /// of nothing and a fit to the screen that is hidden or lets its texts shrink (<see cref="IScaleToFit"/>).
    /// </summary>
    private float PixelsPerUnit()
    {
        if (!IsAttached)
        {
            return 0;
        }

        Cameras.Camera? camera = null;
        int bit = 1 << SceneObject.Layer;
        foreach (Cameras.Camera c in Host.Cameras)
        {
            if ((c.CullingMask & bit) != 0 && c.OrthographicSize > 0)
            {
                // A camera that is off draws nothing now, but the label is laid out for the one that will.
                camera ??= c;
                if (c.IsActiveAndEnabled)
                {
                    camera = c;
                    break;
                }
            }
        }

        // A window smaller than any the program opens is not known yet (a UI built before its first frame).
        if (camera is null || camera.PixelRect.Height < MinKnownWindowPixels)
        {
            return 0;
        }

        float scale = 1;
        for (SceneObject? o = SceneObject; o is not null; o = o.Parent)
        {
            float s = MathF.Abs(o.LocalScale.Y);
            bool counts = o.GetComponent<IScaleToFit>() is not { } fit || (fit.KeepsTextReadable && o.ActiveInHierarchy);
            if (s > 0 && counts && o.GetComponent<Tweens.TweenScale>() is null)
            {
                scale *= s;
            }
        }

        return camera.PixelsPerUnit * scale;
    }

    private readonly record struct LayoutKey(string Text, bool Markup, bool Bold, bool Italic, int MaxLines, TextLayoutOptions Options);
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>
/// An immediate-mode GUI for developer tools: code calls the controls every frame, each call draws its control
/// and answers what the player did to it this frame (a button press, an edited text). Rectangles are in GUI units,
/// relative to the innermost area or scroll view; <see cref="Matrix"/> maps GUI units to window pixels. The
/// overloads without a rectangle take the next place of the current layout group (vertical unless inside
/// <see cref="BeginHorizontal"/>).
/// </summary>
/// <remarks>
/// Controls are told apart by the order they are made in, as in any immediate-mode GUI: a control that is
/// pressed or focused keeps that state while the same code runs in the same order.
/// </remarks>
public sealed class Gui
{
    private readonly List<Scope> _scopes = [];
    private readonly Dictionary<int, float> _scrollContent = [];
    private GuiInput _input = GuiInput.None;
    private Vector2 _screenSize;
    private int _nextId;
    private int _activeId = -1;
    private int _focusId = -1;
    private bool _focusSeen;
    private bool _pressHitField;
    private bool _wheelTaken;

    public Gui(IGuiBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IGuiBackend Backend { get; }

    public GuiSkin Skin { get; set; } = GuiSkin.Default;

    /// <summary>GUI units to window pixels; the identity at the start of every callback (set a scale to size the whole GUI).</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>This frame's input.</summary>
    public GuiInput Input => _input;

    /// <summary>True while a text field has the keyboard.</summary>
    public bool HasKeyboardFocus => _focusId >= 0;

    private Scope Current => _scopes[^1];

    private RectF? CurrentClip => _scopes.Count > 0 ? Current.Clip : null;

    private float FontScale => MathF.Abs(Matrix.M22);

    // ---- Passes (the host calls these) ----

    /// <summary>Starts a frame's pass with the frame's input and the window size in pixels.</summary>
    public void BeginPass(GuiInput input, Vector2 screenSize)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _screenSize = screenSize;
        _nextId = 0;
        _pressHitField = false;
        _focusSeen = false;
        _wheelTaken = false;
        Backend.BeginPass();
    }

    /// <summary>Resets the per-callback state (matrix, scopes) before one callback of the pass runs.</summary>
    public void BeginCallback()
    {
        Matrix = Matrix3x2.Identity;
        _scopes.Clear();
        _scopes.Add(new Scope(ScopeKind.Root, Vector2.Zero, null, new Group(horizontal: false, Vector2.Zero, float.NaN)));
    }

    /// <summary>Ends one callback; answers false when it left an area, group or scroll view open.</summary>
    public bool EndCallback()
    {
        bool balanced = _scopes.Count == 1 && Current.Groups.Count == 1;
        _scopes.Clear();
        return balanced;
    }

    /// <summary>Ends the pass; answers whether the picture changed.</summary>
    public bool EndPass()
    {
        if ((_input.PressedAt is not null && !_pressHitField) || !_focusSeen)
        {
            _focusId = -1;
        }

        if (_input.ReleasedAt is not null)
        {
            _activeId = -1;
        }

        return Backend.EndPass();
    }

    // ---- Controls at a rectangle ----

    public void Box(RectF rect, string text = "", GuiStyle? style = null) => Passive(GuiControlKind.Box, rect, text, style ?? Skin.Box);

    public void Label(RectF rect, string text, GuiStyle? style = null) => Passive(GuiControlKind.Label, rect, text, style ?? Skin.Label);

    /// <summary>Answers true on the frame the button is released after being pressed, with the pointer still on it.</summary>
    public bool Button(RectF rect, string text, GuiStyle? style = null) =>
        Clickable(GuiControlKind.Button, rect, text, style ?? Skin.Button, on: false);

    /// <summary>Answers the toggle's value: flipped on the frame it is clicked.</summary>
    public bool Toggle(RectF rect, bool value, string text, GuiStyle? style = null) =>
        Clickable(GuiControlKind.Toggle, rect, text, style ?? Skin.Toggle, on: value) ? !value : value;

    /// <summary>A row of buttons splitting the rectangle; answers the selected index (the clicked one on a click).</summary>
    public int Toolbar(RectF rect, int selected, IReadOnlyList<string> labels, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(labels);
        int result = selected;
        float w = labels.Count == 0 ? 0 : rect.Width / labels.Count;
        for (int i = 0; i < labels.Count; i++)
        {
            if (Clickable(GuiControlKind.ToolbarButton, new RectF(rect.X + (i * w), rect.Y, w, rect.Height), labels[i], style ?? Skin.ToolbarButton, on: i == selected))
            {
                result = i;
            }
        }

        return result;
    }

    /// <summary>
    /// A one-line text field; a press focuses it, typed text is appended (up to <paramref name="maxLength"/>
    /// characters), Backspace deletes the last character, Enter, Tab or Escape or a press elsewhere ends editing.
    /// Answers the value after this frame's editing.
    /// </summary>
    public string TextField(RectF rect, string value, int maxLength = int.MaxValue, GuiStyle? style = null)
    {
        value ??= "";
        style ??= Skin.TextField;
        int id = _nextId++;
        var screen = ToScreen(rect);
        var state = Interact(id, screen, out _);
        if (_input.PressedAt is { } p && Hits(screen, p))
        {
            _focusId = id;
            _pressHitField = true;
        }

        var control = new GuiControl(GuiControlKind.TextField, id, value, screen, CurrentClip, state, style, style.FontSize * FontScale);
        if (Backend.TakeClick(control))
        {
            _focusId = id;
        }

        if (_focusId == id)
        {
            _focusSeen = true;
            value = Edit(value, maxLength);
            state |= GuiControlState.Focused;
        }

        Backend.Add(control with { Text = value, State = state });
        return value;
    }

    // ---- Areas and scroll views ----

    /// <summary>Opens an area: later rectangles are relative to its corner, drawing is clipped to it, and it starts a vertical layout group.</summary>
    public void BeginArea(RectF rect)
    {
        var scope = Current;
        var clip = Intersect(CurrentClip, ToScreen(rect));
        _scopes.Add(new Scope(ScopeKind.Area, scope.Origin + rect.Position, clip, new Group(horizontal: false, Vector2.Zero, rect.Width)));
    }

    public void EndArea() => Pop(ScopeKind.Area, nameof(EndArea));

    /// <summary>
    /// Opens a scroll view showing <paramref name="viewRect"/> (content coordinates) through <paramref name="rect"/>,
    /// scrolled by <paramref name="scrollPosition"/>; the wheel over it scrolls it. Answers the new scroll position.
    /// </summary>
    public Vector2 BeginScrollView(RectF rect, Vector2 scrollPosition, RectF viewRect, GuiStyle? style = null)
    {
        style ??= Skin.ScrollView;
        int id = _nextId++;
        var screen = ToScreen(rect);
        float maxX = Math.Max(0, viewRect.Width - rect.Width), maxY = Math.Max(0, viewRect.Height - rect.Height);
        if (!_wheelTaken && _input.Wheel != 0 && Hits(screen, _input.PointerPosition))
        {
            _wheelTaken = true;
            // Turning the wheel away from the player shows what lies above.
            if (maxY > 0 || maxX <= 0)
            {
                scrollPosition.Y -= _input.Wheel * Skin.WheelStep;
            }
            else
            {
                scrollPosition.X -= _input.Wheel * Skin.WheelStep;
            }
        }

        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0, maxX), Math.Clamp(scrollPosition.Y, 0, maxY));
        Backend.Add(new GuiControl(GuiControlKind.ScrollView, id, "", screen, CurrentClip, GuiControlState.None, style, style.FontSize * FontScale));
        if (maxY > 0)
        {
            float length = rect.Height * rect.Height / viewRect.Height;
            float top = rect.Y + ((rect.Height - length) * scrollPosition.Y / maxY);
            var thumb = new RectF(rect.Right - Skin.ScrollThumbWidth, top, Skin.ScrollThumbWidth, length);
            Backend.Add(new GuiControl(GuiControlKind.ScrollThumb, id, "", ToScreen(thumb), CurrentClip, GuiControlState.None, Skin.ScrollThumb, Skin.ScrollThumb.FontSize * FontScale));
        }

        var origin = Current.Origin + rect.Position - viewRect.Position - scrollPosition;
        _scopes.Add(new Scope(ScopeKind.ScrollView, origin, Intersect(CurrentClip, screen), new Group(horizontal: false, viewRect.Position, viewRect.Width)) { ScrollId = id });
        return scrollPosition;
    }

    public void EndScrollView()
    {
        var scope = Current;
        if (scope.Kind == ScopeKind.ScrollView && scope.MeasuresContent)
        {
            _scrollContent[scope.ScrollId] = scope.Groups.Peek().Extent.Y;
        }

        Pop(ScopeKind.ScrollView, nameof(EndScrollView));
    }

    // ---- Layout ----

    public void Label(string text, float? width = null, float? height = null, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        Label(NextRect(width, height, Measure(text, style)), text, style);
    }

    public bool Button(string text, float? width = null, float? height = null, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        return Button(NextRect(width, height, Measure(text, style)), text, style);
    }

    public bool Toggle(bool value, string text, float? width = null, float? height = null, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        return Toggle(NextRect(width, height, Measure(text, style) + Skin.LineHeight), value, text, style);
    }

    public string TextField(string value, int maxLength = int.MaxValue, float? width = null, float? height = null, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        return TextField(NextRect(width, height, Skin.ColumnWidth), value, maxLength, style);
    }

    public int Toolbar(int selected, IReadOnlyList<string> labels, float? width = null, float? height = null, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(labels);
        style ??= Skin.ToolbarButton;
        float natural = labels.Count == 0 ? 0 : labels.Max(l => Measure(l, style)) * labels.Count;
        return Toolbar(NextRect(width, height, natural), selected, labels, style);
    }

    /// <summary>Leaves a gap along the current group.</summary>
    public void Space(float units)
    {
        var g = Current.Groups.Peek();
        if (g.Horizontal)
        {
            g.Cursor.X += units;
            g.Extent.X = Math.Max(g.Extent.X, g.Cursor.X);
        }
        else
        {
            g.Cursor.Y += units;
            g.Extent.Y = Math.Max(g.Extent.Y, g.Cursor.Y);
        }
    }

    /// <summary>Starts a row: later layout controls go side by side, each as wide as its text unless told otherwise.</summary>
    public void BeginHorizontal() => PushGroup(horizontal: true, null);

    public void EndHorizontal() => PopGroup(horizontal: true, nameof(EndHorizontal));

    /// <summary>Starts a column; inside a row it is <paramref name="width"/> (or the skin's column width) wide.</summary>
    public void BeginVertical(float? width = null) => PushGroup(horizontal: false, width);

    public void EndVertical() => PopGroup(horizontal: false, nameof(EndVertical));

    /// <summary>A scroll view in the layout, <paramref name="height"/> tall; its content's height is measured as it is laid out.</summary>
    public Vector2 BeginScrollView(Vector2 scrollPosition, float height, float? width = null, GuiStyle? style = null)
    {
        var rect = NextRect(width, height, Skin.ColumnWidth);
        int id = _nextId;
        float content = _scrollContent.TryGetValue(id, out float measured) ? measured : rect.Height;
        var view = new RectF(0, 0, rect.Width - Skin.ScrollThumbWidth - Skin.Spacing, content);
        var result = BeginScrollView(rect, scrollPosition, view, style);
        Current.MeasuresContent = true;
        return result;
    }

    // ---- Internals ----

    private void Passive(GuiControlKind kind, RectF rect, string text, GuiStyle style)
    {
        var screen = ToScreen(rect);
        var state = Hits(screen, _input.PointerPosition) ? GuiControlState.Hover : GuiControlState.None;
        Backend.Add(new GuiControl(kind, -1, text ?? "", screen, CurrentClip, state, style, style.FontSize * FontScale));
    }

    private bool Clickable(GuiControlKind kind, RectF rect, string text, GuiStyle style, bool on)
    {
        int id = _nextId++;
        var screen = ToScreen(rect);
        var state = Interact(id, screen, out bool clicked);
        if (on)
        {
            state |= GuiControlState.On;
        }

        var control = new GuiControl(kind, id, text ?? "", screen, CurrentClip, state, style, style.FontSize * FontScale);
        clicked |= Backend.TakeClick(control);
        Backend.Add(control);
        return clicked;
    }

    /// <summary>A press on the control makes it the active one; its release over the control is a click.</summary>
    private GuiControlState Interact(int id, RectF screen, out bool clicked)
    {
        clicked = false;
        var state = Hits(screen, _input.PointerPosition) ? GuiControlState.Hover : GuiControlState.None;
        if (_input.PressedAt is { } p && Hits(screen, p))
        {
            _activeId = id;
        }

        if (_activeId == id)
        {
            if (_input.ReleasedAt is { } r)
            {
                clicked = Hits(screen, r);
            }
            else
            {
                state |= GuiControlState.Pressed;
            }
        }

        return state;
    }

    private string Edit(string value, int maxLength)
    {
        if (_input.TypedText.Length > 0)
        {
            var sb = new StringBuilder(value);
            foreach (Rune rune in _input.TypedText.EnumerateRunes())
            {
                if (!Rune.IsControl(rune) && sb.Length + rune.Utf16SequenceLength <= maxLength)
                {
                    sb.Append(rune.ToString());
                }
            }

            value = sb.ToString();
        }

        foreach (var key in _input.KeysPressed)
        {
            switch (key)
            {
                case Key.Backspace when value.Length > 0:
                    var info = new StringInfo(value);
                    value = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
                    break;
                case Key.Enter or Key.KeypadEnter or Key.Escape or Key.Tab:
                    _focusId = -1;
                    break;
            }
        }

        return value;
    }

    private float Measure(string text, GuiStyle style) => Backend.MeasureText(text ?? "", style.FontSize).X + (2 * style.Padding);

    private RectF NextRect(float? width, float? height, float naturalWidth)
    {
        var g = Current.Groups.Peek();
        float h = height ?? Skin.LineHeight;
        if (g.Horizontal)
        {
            float w = width ?? naturalWidth;
            var r = new RectF(g.Origin.X + g.Cursor.X, g.Origin.Y, w, h);
            g.Cursor.X += w + Skin.Spacing;
            g.Extent = new Vector2(Math.Max(g.Extent.X, g.Cursor.X - Skin.Spacing), Math.Max(g.Extent.Y, h));
            return r;
        }
        else
        {
            float w = width ?? AvailableWidth(g);
            var r = new RectF(g.Origin.X, g.Origin.Y + g.Cursor.Y, w, h);
            g.Cursor.Y += h + Skin.Spacing;
            g.Extent = new Vector2(Math.Max(g.Extent.X, w), Math.Max(g.Extent.Y, g.Cursor.Y - Skin.Spacing));
            return r;
        }
    }

    private float AvailableWidth(Group g)
    {
        if (!float.IsNaN(g.Width))
        {
            return g.Width;
        }

        // The top level spans the window, in GUI units.
        float scale = MathF.Abs(Matrix.M11);
        return Math.Max(0, (_screenSize.X / (scale > 0 ? scale : 1)) - g.Origin.X);
    }

    private void PushGroup(bool horizontal, float? width)
    {
        var parent = Current.Groups.Peek();
        var origin = parent.Horizontal ? new Vector2(parent.Origin.X + parent.Cursor.X, parent.Origin.Y) : new Vector2(parent.Origin.X, parent.Origin.Y + parent.Cursor.Y);
        float w = width ?? (parent.Horizontal ? Skin.ColumnWidth : AvailableWidth(parent));
        Current.Groups.Push(new Group(horizontal, origin, w));
    }

    private void PopGroup(bool horizontal, string caller)
    {
        var groups = Current.Groups;
        if (groups.Count < 2 || groups.Peek().Horizontal != horizontal)
        {
            throw new InvalidOperationException($"{caller} without its Begin");
        }

        var g = groups.Pop();
        if (g.Extent != Vector2.Zero)
        {
            NextRect(g.Extent.X, g.Extent.Y, g.Extent.X);
        }
    }

    private void Pop(ScopeKind kind, string caller)
    {
        if (_scopes.Count < 2 || Current.Kind != kind || Current.Groups.Count != 1)
        {
            throw new InvalidOperationException($"{caller} without its Begin, or with a layout group still open");
        }

        _scopes.RemoveAt(_scopes.Count - 1);
    }

    private RectF ToScreen(RectF local)
    {
        var origin = _scopes.Count > 0 ? Current.Origin : Vector2.Zero;
        var a = Vector2.Transform(local.Position + origin, Matrix);
        var b = Vector2.Transform(new Vector2(local.Right, local.Bottom) + origin, Matrix);
        return RectF.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private bool Hits(RectF screen, Vector2 p) => screen.Contains(p) && (CurrentClip is not { } clip || clip.Contains(p));

    private static RectF Intersect(RectF? clip, RectF rect) => clip is { } c ? c.Intersect(rect) : rect;

    private enum ScopeKind
    {
        Root,
        Area,
        ScrollView,
    }

    private sealed class Scope(ScopeKind kind, Vector2 origin, RectF? clip, Group group)
    {
        public ScopeKind Kind { get; } = kind;

        /// <summary>Where the scope's coordinates start, in GUI units.</summary>
        public Vector2 Origin { get; } = origin;

        /// <summary>What the scope's controls are seen through, in window pixels.</summary>
        public RectF? Clip { get; } = clip;

        public Stack<Group> Groups { get; } = new([group]);

        public int ScrollId { get; init; } = -1;

        public bool MeasuresContent { get; set; }
    }

    private sealed class Group(bool horizontal, Vector2 origin, float width)
    {
        public bool Horizontal { get; } = horizontal;

        public Vector2 Origin { get; } = origin;

        /// <summary>Width of a vertical group's controls; NaN for the top level (the window's width).</summary>
        public float Width { get; } = width;

        public Vector2 Cursor;

        public Vector2 Extent;
    }
}

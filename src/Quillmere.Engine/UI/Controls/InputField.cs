/*
 * Edits one line of text from polled input and draws it. A press focuses the field and sets the
 * caret; while the focus lasts, Update reads pointer events, then keys, then typed text. Insert
 * filters typed and pasted text, and edits end in Replace, the only place that assigns the value,
 * which also drops the selection and calls OnChange. OnDraw and IndexAt share the pen positions
 * from Offsets and the scroll that drawing maintains, so a press is matched against the text as
 * last scrolled. Caret, anchor and offsets are UTF-16 indices, so a surrogate pair takes two.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Controls;

/// <summary>
/// A one-line text field. A click focuses it and puts the caret there; a click anywhere else takes the focus away.
/// While focused it takes typed text, Backspace, Delete, Left/Right (with Shift to select), Home/End, Ctrl+A,
/// copy, cut and paste through the host's clipboard, and Enter to submit. The <see cref="Placeholder"/> shows while
/// the value is empty and is never part of it. The field draws its own rounded background, focus ring, selection
/// and blinking caret; a widget collider is added when the object has none.
/// </summary>
public class InputField : Widget, IPressHandler
{
    private const char Bullet = '\u2022';

    private string _value = "";
    private string _placeholder = "";
    /// <summary>
    /// Caret and anchor range from 0 to the value's length. The anchor is the selection's fixed end
    /// and may lie on either side of the caret; when the two are equal nothing is selected.
    /// </summary>
    private int _caret;
    private int _anchor;
    private bool _focused;
    private bool _caretOn;
    /// <summary>
    /// How far the text is shifted left, in unscaled UI units. It must persist between draws,
    /// because IndexAt needs it to map a press back to the text.
    /// </summary>
    private float _scroll;
    private Routine? _blink;
    /// <summary>
    /// The last array Offsets built; the three fields below record the text, size and face it was
    /// built for. Callers receive this same array, so they must not write to it.
    /// </summary>
    private float[] _offsets = [0];
    private string? _measured;
    private float _measuredSize;
    private Typeface? _measuredFace;

    public InputField()
    {
        Size = new Vector2(640, Theme.Metrics.ControlHeight);
        Color = Theme.Palette.Surface;
    }

    /// <summary>Called after every change of <see cref="Value"/>, whether typed or set.</summary>
    public CallbackList<InputField> OnChange { get; } = new();

    /// <summary>Called when Enter is pressed while the field has the focus.</summary>
    public CallbackList<InputField> OnSubmit { get; } = new();

    /// <summary>
    /// Setting treats null as empty, cleans control characters and cuts at MaxLength, but does not
    /// consult Validation, which only Insert applies. The caret keeps its index if the new text is
    /// long enough and the selection is dropped: with the caret at 5, setting "abc" leaves it at 3.
    /// </summary>
    public string Value
    {
        get => _value;
        set
        {
            string v = Clean(value ?? "");
            if (MaxLength > 0 && v.Length > MaxLength)
            {
                v = v[..MaxLength];
            }

            Replace(v, Math.Min(_caret, v.Length));
        }
    }

    /// <summary>The hint shown while the value is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            Changed();
        }
    }

    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>
    /// Tested character by character as text is inserted; changing it does not recheck the value
    /// already held.
    /// </summary>
    public CharacterValidation Validation { get; set; }

    /// <summary>Shows a bullet for each character and refuses to copy.</summary>
    public bool Password { get; set; }

    /// <summary>The text family; the app's text family when not set.</summary>
    public Typeface? Typeface { get; set; }

    public float FontSize { get; set; } = Theme.Type.Body;

    public Color TextColor { get; set; } = Theme.Palette.Ink;

    public Color PlaceholderColor { get; set; } = Theme.Palette.InkFaint;

    public Color BorderColor { get; set; } = Theme.Palette.Rule;

    public Color FocusColor { get; set; } = Theme.Palette.Accent;

    public Color SelectionColor { get; set; } = Theme.Palette.Selection;

    public float CornerRadius { get; set; } = Theme.Radius.Medium;

    /// <summary>Space between the field's edges and its text, left and right.</summary>
    public float Padding { get; set; } = Theme.Spacing.Large;

    public bool IsFocused => _focused;

    /// <summary>Whether the caret blinks while focused; off, it stays lit (screenshots, accessibility).</summary>
    public bool BlinkCaret { get; set; } = true;

    /// <summary>The caret's index in the value.</summary>
    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_anchor, _caret);

    public int SelectionEnd => Math.Max(_anchor, _caret);

    public bool HasSelection => _anchor != _caret;

    public string SelectedText => _value[SelectionStart..SelectionEnd];

    /// <summary>Whether the caret is drawn now (it blinks while focused).</summary>
    public bool IsCaretVisible => _focused && _caretOn;

    /// <summary>True when a focused field on the host would take Enter as its submit.</summary>
    public static bool IsSubmitFocused(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var field in host.FindObjectsOfType<InputField>())
        {
            // A focused field with no submit listeners does not claim Enter.
            if (field._focused && field.OnSubmit.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the field the focus (taking it from any other field) with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Blurring the others first keeps two fields from both taking the same typed text in their
        // Update.
        foreach (var other in Host.FindObjectsOfType<InputField>())
        {
            if (other != this)
            {
                other.Blur();
            }
        }

        // A field that is already focused keeps its caret and anchor, so a Shift press can extend
        // the selection from where it began.
        if (!_focused)
        {
            _focused = true;
            _caret = _anchor = _value.Length;
        }

        RestartBlink();
    }

    public void Blur()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        // The selection ends with the focus, while the caret index stays.
        _anchor = _caret;
        StopRoutine(_blink);
        _blink = null;
        Changed();
    }

    /// <summary>
    /// This does not take the focus, and a later Focus on an unfocused field collapses the
    /// selection to the end, so call Focus first.
    /// </summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _value.Length;
        Changed();
    }

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection's other end stays put.</summary>
    public void MoveCaret(int index, bool extend = false)
    {
        // Clamping lets HandleKey pass the caret minus one at the start, or plus one at the end,
        // without checking.
        _caret = Math.Clamp(index, 0, _value.Length);
        if (_caret > 0 && _caret < _value.Length && char.IsLowSurrogate(_value[_caret]))
        {
            _caret += index >= _caret ? 1 : -1;
        }

        if (!extend)
        {
            _anchor = _caret;
        }

        RestartBlink();
    }

    void IPressHandler.OnPress(PointerEventData e)
    {
        Focus();
        // Focus does nothing on an inactive field, and then the press must not move the caret
        // either.
        if (_focused)
        {
            MoveCaret(IndexAt(e.WorldPosition), extend: Input.IsShiftDown);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Button.EnsureCollider(SceneObject);
    }

    protected internal override void OnDisable()
    {
        // A disabled field must not stay focused, or IsSubmitFocused could go on counting it if
        // the host still finds it.
        Blur();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused)
        {
            return;
        }

        // A press outside ends editing before any keys are read, so keys and text from the same
        // frame are dropped.
        foreach (var e in Input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down && !IsUnder(e.Position))
            {
                Blur();
                return;
            }
        }

        foreach (Key key in Input.KeysPressed)
        {
            HandleKey(key);
            // A submit or change listener run by the key may blur this field; the remaining keys
            // and the typed text are then no longer its own.
            if (!_focused)
            {
                return;
            }
        }

        // Text is ignored while Control is held, so a shortcut such as Ctrl+V cannot also insert
        // its letter.
        if (Input.TypedText.Length > 0 && !Input.IsControlDown)
        {
            Insert(Input.TypedText);
        }
    }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        RectF rect = WorldRect;
        if (rect.IsEmpty)
        {
            return;
        }

        float scale = MathF.Abs(SceneObject.LossyScale.Y);
        // The radius is capped at half the shorter side: a field 40 high with a scaled radius of
        // 30 is drawn with 20, giving fully round ends.
        float radius = Math.Min(CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2);
        renderer.FillRoundedRect(rect, radius, Color.MultiplyAlpha(alpha));
        float ring = (_focused ? Theme.Metrics.FocusRing : Theme.Metrics.FieldBorder) * scale;
        // Ring, text and caret are multiplied by the background colour's alpha too, so fading
        // Color fades them along with the background.
        renderer.StrokeRoundedRect(rect, radius, ring, (_focused ? FocusColor : BorderColor).MultiplyAlpha(alpha * Color.A));

        Typeface face = Face;
        float size = FontSize * scale;
        float pad = Padding * MathF.Abs(SceneObject.LossyScale.X);
        var inner = RectF.FromEdges(rect.Left + pad, rect.Top, rect.Right - pad, rect.Bottom);
        // Padding can use up the whole width. Returning here, before PushClip, keeps the clip
        // calls paired.
        if (inner.IsEmpty)
        {
            return;
        }

        // Centres a box one font size high, then goes down by the ascent. With the centre at 50, a
        // size of 20 and an ascent of 15, the baseline is 50 - 10 + 15 = 55.
        float baseline = rect.Center.Y - (size / 2) + face.Regular.Ascent(size);
        float k = MathF.Abs(SceneObject.LossyScale.X);
        renderer.PushClip(inner);
        if (_value.Length == 0)
        {
            DrawRun(renderer, face, _placeholder, Offsets(_placeholder, face), new Vector2(inner.Left, baseline), size, k, PlaceholderColor.MultiplyAlpha(alpha * Color.A));
        }
        else
        {
            string shown = Shown;
            float[] x = Offsets(shown, face);
            // The scroll must be settled before the left edge is computed from it. Offsets are
            // unscaled, so the visible width is divided by the horizontal scale to match.
            KeepCaretInView(x, inner.Width / k);
            float left = inner.Left - (_scroll * k);
            if (_focused && HasSelection)
            {
                float from = left + (x[SelectionStart] * k), to = left + (x[SelectionEnd] * k);
                renderer.FillRect(RectF.FromEdges(from, rect.Center.Y - (size / 2), to, rect.Center.Y + (size / 2)), SelectionColor.MultiplyAlpha(alpha));
            }

            DrawRun(renderer, face, shown, x, new Vector2(left, baseline), size, k, TextColor.MultiplyAlpha(alpha * Color.A));
        }

        if (IsCaretVisible)
        {
            // Measured again because the run drawn above may have been the placeholder. For an
            // empty value the offsets are just [0] and the scroll is left out, which puts the
            // caret at the inner left edge.
            float[] x = Offsets(Shown, face);
            float cx = inner.Left + ((x[Math.Min(_caret, x.Length - 1)] - (_value.Length == 0 ? 0 : _scroll)) * k);
            float half = size * 0.42f;
            var caret = new RectF(cx - (Theme.Metrics.CaretWidth * k / 2), rect.Center.Y - half, Theme.Metrics.CaretWidth * k, half * 2);
            renderer.FillRect(caret, FocusColor.MultiplyAlpha(alpha * Color.A));
        }

        renderer.PopClip();
    }

    private Typeface Face => Typeface ?? UIResources.For(Host).TextTypeface;

    /// <summary>
    /// One bullet per UTF-16 unit, not per visible character, keeps the length equal to the
    /// value's, so caret and selection indices fit both strings.
    /// </summary>
    private string Shown => Password ? new string(Bullet, _value.Length) : _value;

    private static void DrawRun(IRenderer renderer, Typeface face, string text, float[] x, Vector2 origin, float size, float k, Color color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A valid pair is drawn once, from its high half; the loop then reaches the low half,
            // which the next branch skips along with lone halves and spaces.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
            }
            else if (char.IsSurrogate(text[i]) || cp == ' ')
            {
                continue;
            }

            renderer.DrawGlyph(face.FaceFor(cp, false, false), cp, origin + new Vector2(x[i] * k, 0), size, color);
        }
    }

    /// <summary>The pen position before each UTF-16 index of <paramref name="text"/>, in UI units at <see cref="FontSize"/>.</summary>
    private float[] Offsets(string text, Typeface face)
    {
        if (ReferenceEquals(text, _measured) || (text == _measured && _measuredSize.Equals(FontSize) && face == _measuredFace))
        {
            return _offsets;
        }

        // One slot more than the text has units, so a caret after the last character has a
        // position too.
        var x = new float[text.Length + 1];
        float pen = 0;
        FontFace? prevFace = null;
        int prev = 0;
        for (int i = 0; i < text.Length; i++)
        {
            x[i] = pen;
            int cp = text[i];
            bool pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
            }

            FontFace f = face.FaceFor(cp, false, false);
            // Kerning applies only between neighbours from the same font face, and the stored
            // position is moved with it. With advances 10 and 12 and a kerning of -1, the offsets
            // are 0, 9 and 21.
            if (ReferenceEquals(f, prevFace))
            {
                pen += f.Kerning(prev, cp, FontSize);
                x[i] = pen;
            }

            pen += f.Advance(cp, FontSize);
            (prevFace, prev) = (f, cp);
            if (pair)
            {
                // The index is incremented before the right side is read, so this copies the high
                // half's position to the low half and makes the loop pass over it.
                x[++i] = x[i - 1];
            }
        }

        x[text.Length] = pen;
        (_offsets, _measured, _measuredSize, _measuredFace) = (x, text, FontSize, face);
        return x;
    }

    /// <summary>
    /// Scrolls just far enough to show the caret, working in unscaled units. Text that fits is
    /// never scrolled.
    /// </summary>
    private void KeepCaretInView(float[] x, float innerWidth)
    {
        float total = x[^1];
        float caretX = x[Math.Min(_caret, x.Length - 1)];
        if (total <= innerWidth)
        {
            _scroll = 0;
        }
        else
        {
            float caretRoom = Theme.Metrics.CaretWidth;
            // Room for the caret's own width is kept at the right edge. If that were 2, with 100
            // visible and the caret at 150, the scroll becomes 52 and the caret shows at 98.
            if (caretX - _scroll > innerWidth - caretRoom)
            {
                _scroll = caretX - innerWidth + caretRoom;
            }
            else if (caretX - _scroll < 0)
            {
                _scroll = caretX;
            }

            // After a deletion the old scroll may exceed what the shorter text needs; the limit
            // pulls it back but still leaves room for a caret at the end.
            _scroll = Math.Clamp(_scroll, 0, total - innerWidth + caretRoom);
        }
    }

    /// <summary>The caret index nearest a world point.</summary>
    private int IndexAt(Vector2 world)
    {
        if (_value.Length == 0)
        {
            return 0;
        }

        float k = MathF.Abs(SceneObject.LossyScale.X);
        float[] x = Offsets(Shown, Face);
        // Undoes the drawing transform: window distance to unscaled units, less the padding, plus
        // the scroll. A zero scale divides by 1 instead.
        float local = ((world.X - WorldRect.Left) / (k == 0 ? 1 : k)) - Padding + _scroll;
        int best = 0;
        for (int i = 1; i < x.Length; i++)
        {
            // The strict comparison keeps the lower index on a tie. With offsets 0, 10 and 20, a
            // press at 14 gives 1, and so does one at 15.
            if (MathF.Abs(x[i] - local) < MathF.Abs(x[best] - local))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Tests the object the host's colliders report at the point, so child objects count as part of
    /// the field, while another object reported there counts as outside.
    /// </summary>
    private bool IsUnder(Vector2 screen)
    {
        var hit = Host.Colliders.HitTest(screen)?.SceneObject;
        return hit is not null && (hit == SceneObject || hit.IsDescendantOf(SceneObject));
    }

    private void HandleKey(Key key)
    {
        bool shift = Input.IsShiftDown, ctrl = Input.IsControlDown;
        switch (key)
        {
            case Key.Backspace:
                if (HasSelection)
                {
                    DeleteSelection();
                }
                else if (_caret > 0)
                {
                    // Removes both halves of a pair: in "a" followed by a two-unit emoji, with the
                    // caret at 3, removal starts at 1 and leaves "a".
                    int from = _caret - (_caret >= 2 && char.IsLowSurrogate(_value[_caret - 1]) ? 2 : 1);
                    Replace(_value.Remove(from, _caret - from), from);
                }

                break;
            case Key.Delete:
                if (HasSelection)
                {
                    DeleteSelection();
                }
                else if (_caret < _value.Length)
                {
                    // Looks forward, where the high half comes first, so a pair is again removed
                    // whole.
                    int count = char.IsHighSurrogate(_value[_caret]) && _caret + 1 < _value.Length ? 2 : 1;
                    Replace(_value.Remove(_caret, count), _caret);
                }

                break;
            case Key.Left:
                // Without Shift, an arrow collapses a selection to its edge rather than moving one
                // further: with 2 to 5 selected, Left goes to 2 and Right to 5.
                MoveCaret(HasSelection && !shift ? SelectionStart : _caret - 1, shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : _caret + 1, shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_value.Length, shift);
                break;
            case Key.A when ctrl:
                SelectAll();
                RestartBlink();
                break;
            case Key.C when ctrl:
                Copy();
                break;
            case Key.X when ctrl:
                // Cut deletes only what was copied, so in a password field it leaves the value
                // untouched.
                if (Copy())
                {
                    DeleteSelection();
                }

                break;
            case Key.V when ctrl:
                Insert(Host.Services.Clipboard.GetText() ?? "");
                break;
            case Key.Enter or Key.KeypadEnter:
                OnSubmit.Invoke(this, Logger);
                break;
        }
    }

    private bool Copy()
    {
        if (!HasSelection || Password)
        {
            return false;
        }

        Host.Services.Clipboard.SetText(SelectedText);
        return true;
    }

    private void DeleteSelection()
    {
        int start = SelectionStart;
        Replace(_value.Remove(start, SelectionEnd - start), start);
    }

    /// <summary>Puts text at the caret in place of the selection, keeping only what validation and the length limit allow.</summary>
    private void Insert(string text)
    {
        // Splitting around the selection means the selected characters count neither towards the
        // length limit nor in the validation of their replacement.
        int start = SelectionStart, end = SelectionEnd;
        string before = _value[..start], after = _value[end..];
        var accepted = new StringBuilder();
        foreach (char c in Clean(text))
        {
            if (MaxLength > 0 && before.Length + accepted.Length + after.Length >= MaxLength)
            {
                break;
            }

            // Each character is judged against the text as built so far, so pasting "1.2.3" into
            // an empty Decimal field gives "1.23".
            if (Accepts(c, before.Length + accepted.Length, before + accepted + after))
            {
                accepted.Append(c);
            }
        }

        // With nothing accepted and nothing selected, the caret and value stay as they are. With a
        // selection, the selected text is removed even if no new character passed.
        if (accepted.Length == 0 && start == end)
        {
            return;
        }

        Replace(before + accepted + after, start + accepted.Length);
    }

    /// <summary>
    /// Here "at" is the index the character would take, and "current" is the text without the
    /// selection but with what was accepted before it. Alphanumeric admits surrogates because the
    /// halves of a pair arrive one at a time and neither is a letter by itself.
    /// </summary>
    private bool Accepts(char c, int at, string current) => Validation switch
    {
        CharacterValidation.Integer => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-', StringComparison.Ordinal)),
        CharacterValidation.Decimal => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-', StringComparison.Ordinal)) || (c == '.' && !current.Contains('.', StringComparison.Ordinal)),
        CharacterValidation.Alphanumeric => char.IsLetterOrDigit(c) || char.IsSurrogate(c),
        _ => true,
    };

    /// <summary>One line of text: line breaks become spaces, other control characters go.</summary>
    private static string Clean(string text)
    {
        // Text without control characters is returned as the same string, with no copy built.
        bool clean = true;
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Skipping the first half of a CR LF pair makes it a single space: "a\r\nb" becomes "a
            // b", and a lone CR also becomes a space.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                continue;
            }

            if (c is '\n' or '\r' or '\t')
            {
                sb.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Expects text that is already cleaned and limited; it checks only the caret's range.
    /// </summary>
    private void Replace(string value, int caret)
    {
        bool changed = !string.Equals(value, _value, StringComparison.Ordinal);
        _value = value;
        _caret = _anchor = Math.Clamp(caret, 0, value.Length);
        RestartBlink();
        Changed();
        // Listeners run last, so they see the new value and caret and may set Value again.
        // Replacing text with identical text still moves the caret but does not notify.
        if (changed)
        {
            OnChange.Invoke(this, IsActiveAndEnabled ? Logger : null);
        }
    }

    private void RestartBlink()
    {
        Changed();
        if (!_focused || !IsActiveAndEnabled)
        {
            return;
        }

        _caretOn = true;
        // The old routine must stop before a new one starts, or both would flip the caret.
        // Restarting also keeps the caret lit for a full interval after each edit or move.
        // BlinkCaret is read only here, so a change to it takes effect at the next restart.
        StopRoutine(_blink);
        _blink = BlinkCaret ? StartRoutine(Blink()) : null;
    }

    /// <summary>
    /// Waits before the first flip, because RestartBlink has just lit the caret.
    /// </summary>
    private IEnumerator Blink()
    {
        while (_focused)
        {
            yield return Wait.Realtime(Theme.Motion.CaretBlink);
            _caretOn = !_caretOn;
            Changed();
        }
    }
}

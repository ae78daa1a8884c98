/*
 * Builds a child object for each key under the keyboard's own scene object, then places those keys
 * whenever a layout supplies an area. Pointer events reach a key's MW_Key, which calls Press, Drag
 * or Release here; each passes the event to the OnScreenKeyboard rules and then repaints from
 * their state. The key's name ties it all together: it indexes the box, is what MW_Key reports and
 * is compared with the active key. Build must run before Layout, which looks up each key by name.
 */
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Crossword.Solving;

/// <summary>
/// The on-screen keyboard's widgets over <see cref="OnScreenKeyboard"/>: three rows of keys, the direction key
/// and Backspace on the last. The keys are built once; a layout only moves and sizes them.
/// </summary>
public sealed class MW_Keyboard : Component
{
    /// <summary>
    /// The first row must be the longest, as its length sets the key width. A letter may appear
    /// only once, because it is the key's name in the dictionary.
    /// </summary>
    public static readonly string[] Rows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    /// <summary>Icon font faces of the two wide keys.</summary>
    public const string IconBackspace = "\uE14A";
    public const string IconAcross = "\uE5C8";
    public const string IconDown = "\uE5DB";

    public static readonly Color KeyColor = Theme.Palette.Surface;
    public static readonly Color PressedKeyColor = Theme.Palette.Rule;

    private readonly Dictionary<string, Box> _keys = [];
    private Label? _dirFace;

    /// <summary>The touch rules; a layout sets their slide limit to one letter key's width.</summary>
    public OnScreenKeyboard Keys { get; } = new(1);

    public IReadOnlyDictionary<string, Box> KeyFaces => _keys;

    public static MW_Keyboard Build(SceneObject parent, UIResources resources)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(resources);
        // The component is attached first because AddKey creates its children under the
        // component's scene object.
        var view = parent.AddComponent(new MW_Keyboard());
        foreach (string row in Rows)
        {
            foreach (char c in row)
            {
                view.AddKey(c.ToString(), c.ToString(), resources.TextTypeface);
            }
        }

        view._dirFace = view.AddKey(SolvingState.KEY_DIR, IconAcross, resources.IconTypeface);
        view.AddKey(SolvingState.KEY_BACKSPACE, IconBackspace, resources.IconTypeface);
        return view;
    }

    /// <summary>Places the keys in <paramref name="area"/>, in the parent's coordinates.</summary>
    public void Layout(RectF area)
    {
        // The gap is 0.8% of the width but at least 4 units: 8 for a width of 1000, 4 for anything
        // up to 500.
        float gap = Math.Max(4, area.Width * 0.008f);
        float keyWidth = area.Width / Rows[0].Length;
        float rowHeight = area.Height / Rows.Length;
        Keys.MaxDragDistance = keyWidth;

        for (int r = 0; r < Rows.Length; r++)
        {
            string row = Rows[r];
            // Centres a shorter row: at width 1000 keys are 100 wide, so nine letters start 50 in
            // and seven start 150 in.
            float left = area.Left + ((area.Width - (row.Length * keyWidth)) / 2);
            float top = area.Top + (r * rowHeight);
            for (int k = 0; k < row.Length; k++)
            {
                PlaceKey(row[k].ToString(), new RectF(left + (k * keyWidth), top, keyWidth, rowHeight), gap);
            }

            if (r == Rows.Length - 1)
            {
                // The wide keys fill the margins beside the last row, 150 each at width 1000, or
                // one and a half letter keys.
                float side = left - area.Left;
                PlaceKey(SolvingState.KEY_DIR, new RectF(area.Left, top, side, rowHeight), gap);
                PlaceKey(SolvingState.KEY_BACKSPACE, new RectF(left + (row.Length * keyWidth), top, side, rowHeight), gap);
            }
        }
    }

    /// <summary>Shows the typing direction on the direction key.</summary>
    public void ShowDirection(bool isDown)
    {
        Keys.ToggleDirButton(isDown);
        RefreshFaces();
    }

    internal void Press(string key, Vector2 keyPosition)
    {
        // The sound plays before the rules see the press, so it doesn't depend on their outcome.
        AudioService.PlayAudio(key is SolvingState.KEY_BACKSPACE or SolvingState.KEY_DIR ? AudioService.SFX_CLICK_TAP_01 : AudioService.SFX_KEYBOARD);
        Keys.Press(key, keyPosition);
        RefreshFaces();
    }

    internal void Release(string key)
    {
        Keys.Release(key);
        RefreshFaces();
    }

    internal void Drag(Vector2 touchPosition)
    {
        Keys.Drag(touchPosition);
        RefreshFaces();
    }

    private Label AddKey(string name, string face, Typeface typeface)
    {
        SceneObject obj = SceneObject.CreateChild(name);
        var box = obj.AddComponent(new Box { Color = KeyColor, CornerRadius = Theme.Radius.Small, Depth = 1 });
        obj.AddComponent<WidgetCollider>();
        obj.AddComponent(new MW_Key { Keyboard = this, Key = name });
        var label = obj.CreateChild("Face").AddComponent(new Label(Theme.Labels.Line with { FontSize = Theme.Type.Title, SupportMarkup = false })
        {
            Text = face,
            Typeface = typeface,
            Depth = 2,
        });
        _keys[name] = box;
        return label;
    }

    private void PlaceKey(string name, RectF cell, float gap)
    {
        Box box = _keys[name];
        box.Pivot = new Vector2(0.5f);
        // Half the gap falls on each side, since the box is centred in its cell; the floor of 1
        // keeps a tiny area from giving a zero or negative size.
        box.Size = new Vector2(Math.Max(1, cell.Width - gap), Math.Max(1, cell.Height - gap));
        box.SceneObject.LocalPosition = cell.Center;
        // Relies on the "Face" object made in AddKey being the key's first child.
        if (box.SceneObject.Children[0].GetComponent<Label>() is { } label)
        {
            label.Size = box.Size;
        }
    }

    private void RefreshFaces()
    {
        foreach ((string name, Box box) in _keys)
        {
            // At most one key shows as pressed, since names are unique and there is a single
            // active key.
            Color want = name == Keys.ActiveKey ? PressedKeyColor : KeyColor;
            if (box.Color != want)
            {
                box.Color = want;
            }
        }

        string dir = Keys.DirFaceDown ? IconDown : IconAcross;
        if (_dirFace is { } face && face.Text != dir)
        {
            face.Text = dir;
        }
    }
}

using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>
/// A backend for tests: keeps the controls of the last pass with their window rectangles, measures text as
/// <see cref="CharacterWidth"/> × size per character, and clicks a control on request.
/// </summary>
public sealed class RecordingGuiBackend : IGuiBackend
{
    private readonly List<GuiControl> _pass = [];
    private readonly List<(string Text, GuiControlKind? Kind)> _clicks = [];

    /// <summary>The controls of the last finished pass, in the order they were made.</summary>
    public IReadOnlyList<GuiControl> Controls { get; private set; } = [];

    public int Passes { get; private set; }

    /// <summary>Width of one character as a share of the font size.</summary>
    public float CharacterWidth { get; set; } = 0.5f;

    /// <summary>Makes the next pass's control with this text (and kind) count as clicked, once.</summary>
    public void Click(string text, GuiControlKind? kind = null) => _clicks.Add((text, kind));

    /// <summary>The one control of the last pass with the text (and kind).</summary>
    public GuiControl Find(string text, GuiControlKind? kind = null) =>
        Controls.Single(c => c.Text == text && (kind is null || c.Kind == kind));

    public bool Contains(string text, GuiControlKind? kind = null) => Controls.Any(c => c.Text == text && (kind is null || c.Kind == kind));

    public void BeginPass() => _pass.Clear();

    public void Add(in GuiControl control) => _pass.Add(control);

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * CharacterWidth, fontSize);

    public bool TakeClick(in GuiControl control)
    {
        if (control.Kind is GuiControlKind.Label or GuiControlKind.Box or GuiControlKind.ScrollView or GuiControlKind.ScrollThumb)
        {
            return false;
        }

        for (int i = 0; i < _clicks.Count; i++)
        {
            var (text, kind) = _clicks[i];
            if (text == control.Text && (kind is null || kind == control.Kind))
            {
                _clicks.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends the pass; clicks asked for but not matched by any control are dropped.</summary>
    public bool EndPass()
    {
        bool changed = !_pass.SequenceEqual(Controls);
        Controls = [.. _pass];
        _clicks.Clear();
        Passes++;
        return changed;
    }

    public void Render(IRenderer renderer)
    {
    }
}

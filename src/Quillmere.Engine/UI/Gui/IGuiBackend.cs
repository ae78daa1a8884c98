using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>
/// Where a GUI pass goes: the controls it produced, text measurement for layout, and the draw. The window uses
/// <see cref="RendererGuiBackend"/>; tests use <see cref="RecordingGuiBackend"/>, which can also click controls.
/// </summary>
public interface IGuiBackend
{
    void BeginPass();

    /// <summary>Takes one control of the pass, in the order the GUI code made them.</summary>
    void Add(in GuiControl control);

    /// <summary>Size of one line of text at a font size, in the units of that size.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>True when the control should count as clicked this pass although no pointer did it (tests).</summary>
    bool TakeClick(in GuiControl control);

    /// <summary>Ends the pass; answers whether its picture differs from the previous pass's.</summary>
    bool EndPass();

    /// <summary>Draws the last pass in window pixels.</summary>
    void Render(IRenderer renderer);
}

using Quillmere.Engine;
using Quillmere.Engine.Input;

namespace Crossword.Solving;

/// <summary>Hands one key's pointer events to its keyboard: press, slide (which may cancel it) and release.</summary>
public sealed class MW_Key : Component, IPressHandler, IReleaseHandler, IDragHandler
{
    public MW_Keyboard? Keyboard { get; init; }

    public string Key { get; init; } = "";

    public void OnPress(PointerEventData e) => Keyboard?.Press(Key, SceneObject.Position);

    public void OnRelease(PointerEventData e) => Keyboard?.Release(Key);

    public void OnDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Keyboard?.Drag(e.WorldPosition);
    }
}

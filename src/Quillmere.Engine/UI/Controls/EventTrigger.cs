/*
 * Forwards an object's pointer callbacks to C# events, handing on the same event data while the
 * callback runs. An event without subscribers is null, so its callback then does nothing.
 */
using Quillmere.Engine.Input;

namespace Quillmere.Engine.UI.Controls;

/// <summary>Raises the pointer events of its object as plain C# events, for code that only needs to listen.</summary>
public class EventTrigger : Component, IPressHandler, IReleaseHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
{
    public event Action<PointerEventData>? OnPress;

    public event Action<PointerEventData>? OnRelease;

    public event Action<PointerEventData>? OnClick;

    public event Action<PointerEventData>? OnDragStart;

    public event Action<PointerEventData>? OnDrag;

    public event Action<PointerEventData>? OnDragEnd;

    /// <summary>
    /// The handlers are explicit interface implementations because the class already has an event
    /// of the same name, which a public OnPress method would clash with.
    /// </summary>
    void IPressHandler.OnPress(PointerEventData e) => OnPress?.Invoke(e);

    void IReleaseHandler.OnRelease(PointerEventData e) => OnRelease?.Invoke(e);

    void IClickHandler.OnClick(PointerEventData e) => OnClick?.Invoke(e);

    void IDragStartHandler.OnDragStart(PointerEventData e) => OnDragStart?.Invoke(e);

    void IDragHandler.OnDrag(PointerEventData e) => OnDrag?.Invoke(e);

    void IDragEndHandler.OnDragEnd(PointerEventData e) => OnDragEnd?.Invoke(e);
}

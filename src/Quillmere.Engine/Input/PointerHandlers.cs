using System.Numerics;
using Quillmere.Engine.Cameras;

namespace Quillmere.Engine.Input;

/// <summary>What a pointer handler is told. Positions are window pixels; <see cref="WorldPosition"/> is in the hit camera's world.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Movement since the press, in pixels.</summary>
    public Vector2 TotalDelta => ScreenPosition - PressPosition;

    /// <summary>The object that was pressed (the collider's object, before bubbling).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The topmost object under the pointer now.</summary>
    public SceneObject? CurrentObject { get; internal set; }

    public Camera? Camera { get; internal set; }

    public Vector2 WorldPosition => Camera?.ScreenToWorldPoint(ScreenPosition) ?? ScreenPosition;

    public bool IsDragging { get; internal set; }

    /// <summary>Scroll amount for scroll events.</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IPressHandler
{
    void OnPress(PointerEventData e);
}

public interface IReleaseHandler
{
    void OnRelease(PointerEventData e);
}

/// <summary>A press and release on the same object without a drag between them.</summary>
public interface IClickHandler
{
    void OnClick(PointerEventData e);
}

public interface IDragStartHandler
{
    void OnDragStart(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IDragEndHandler
{
    void OnDragEnd(PointerEventData e);
}

/// <summary>The mouse entered (true) or left (false) the object.</summary>
public interface IHoverHandler
{
    void OnHover(bool isOver, PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

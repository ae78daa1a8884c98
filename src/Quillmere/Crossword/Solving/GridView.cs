using System.Numerics;

namespace Crossword.Solving;

/// <summary>
/// An orthographic view of the grid as plain numbers: the centre in world units, the size (half the visible height)
/// and the viewport's width over its height. World y grows downwards and the viewport runs from (0, 0) at the top
/// left to (1, 1) at the bottom right, as the engine's cameras do; one world unit is half the UI root's design height.
/// </summary>
public readonly record struct GridView(Vector2 Center, float Size, float Aspect)
{
    public float ViewWidth => 2 * Size * Aspect;

    public float ViewHeight => 2 * Size;

    public Vector2 WorldToViewport(Vector2 p) =>
        new(((p.X - Center.X) / ViewWidth) + 0.5f, ((p.Y - Center.Y) / ViewHeight) + 0.5f);

    public Vector2 ViewportToWorld(Vector2 v) =>
        new(Center.X + ((v.X - 0.5f) * ViewWidth), Center.Y + ((v.Y - 0.5f) * ViewHeight));

    /// <summary>The view moved, at its size, so that world point <paramref name="p"/> is seen at viewport point <paramref name="v"/>.</summary>
    public GridView Place(Vector2 v, Vector2 p) => this with { Center = Center - (ViewportToWorld(v) - p) };

    /// <summary>The view moved along x only so that world x <paramref name="x"/> is seen at viewport x <paramref name="vx"/>.</summary>
    public GridView PlaceX(float vx, float x) => this with { Center = Center with { X = Center.X - (ViewportToWorld(new Vector2(vx, 0)).X - x) } };

    /// <summary>The view moved along y only so that world y <paramref name="y"/> is seen at viewport y <paramref name="vy"/>.</summary>
    public GridView PlaceY(float vy, float y) => this with { Center = Center with { Y = Center.Y - (ViewportToWorld(new Vector2(0, vy)).Y - y) } };

    public float Vx(float x) => WorldToViewport(new Vector2(x, 0)).X;

    public float Vy(float y) => WorldToViewport(new Vector2(0, y)).Y;
}

using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Crossword.Solving;

/// <summary>Where the squares lie in the grid camera's world: equal squares in rows from <see cref="Origin"/>, the top-left corner.</summary>
public readonly record struct GridGeometry(int Rows, int Cols, float CellSize, Vector2 Origin)
{
    public RectF Bounds => new(Origin.X, Origin.Y, Cols * CellSize, Rows * CellSize);

    public RectF CellBox(int index) =>
        new(Origin.X + (index % Cols * CellSize), Origin.Y + (index / Cols * CellSize), CellSize, CellSize);

    public int Row(int index) => index / Cols;

    public int Column(int index) => index % Cols;
}

using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Raylib;

/// <summary>What raylib draws in one call: primitives of one kind, one texture, under one scissor box (-1: none).</summary>
internal readonly record struct BatchKey(int Kind, uint Texture, int Clip);

/// <summary>
/// Puts a frame's primitives, given in draw order, into as few batches as it can without changing a pixel: a primitive
/// joins the earliest batch of its key that comes after every batch holding an earlier primitive that may overlap it,
/// so only draws that touch no common pixel change places. Overlap is judged on a grid of tiles, which errs towards
/// keeping the order. The batches are then drawn in order, each in one raylib call.
/// </summary>
internal sealed class DrawBatcher
{
    public const int TileSize = 16;

    private readonly List<List<int>> _batches = [];
    private readonly List<BatchKey> _keys = [];
    private readonly Dictionary<BatchKey, List<int>> _byKey = [];
    private int[] _tiles = [];
    private int _columns;
    private int _rows;

    /// <summary>Batches made since <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    public BatchKey KeyOf(int batch) => _keys[batch];

    /// <summary>The primitives of a batch, in the order they were added.</summary>
    public IReadOnlyList<int> CommandsOf(int batch) => _batches[batch];

    /// <summary>Starts a frame of a window of the given size in pixels.</summary>
    public void Begin(int width, int height)
    {
        _columns = Math.Max(1, (width + TileSize - 1) / TileSize);
        _rows = Math.Max(1, (height + TileSize - 1) / TileSize);
        if (_tiles.Length < _columns * _rows)
        {
            _tiles = new int[_columns * _rows];
        }

        Array.Fill(_tiles, -1, 0, _columns * _rows);
        for (int i = 0; i < Count; i++)
        {
            _batches[i].Clear();
        }

        foreach (var list in _byKey.Values)
        {
            list.Clear();
        }

        Count = 0;
    }

    /// <summary>Whether nothing added so far may have touched a pixel of <paramref name="bounds"/>.</summary>
    public bool Untouched(RectF bounds)
    {
        var (c0, r0, c1, r1) = Span(bounds);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (_tiles[(r * _columns) + c] >= 0)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Adds primitive <paramref name="command"/>, which touches no pixel outside <paramref name="bounds"/>.</summary>
    public void Add(int command, BatchKey key, RectF bounds)
    {
        var (c0, r0, c1, r1) = Span(bounds);
        int after = -1;
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                after = Math.Max(after, _tiles[(r * _columns) + c]);
            }
        }

        if (!_byKey.TryGetValue(key, out var ofKey))
        {
            ofKey = [];
            _byKey[key] = ofKey;
        }

        int target = -1;
        for (int i = ofKey.Count - 1; i >= 0 && ofKey[i] >= after; i--)
        {
            target = ofKey[i];
        }

        if (target < 0)
        {
            target = NewBatch(key);
            ofKey.Add(target);
        }

        _batches[target].Add(command);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                ref int tile = ref _tiles[(r * _columns) + c];
                tile = Math.Max(tile, target);
            }
        }
    }

    private int NewBatch(BatchKey key)
    {
        if (Count == _batches.Count)
        {
            _batches.Add([]);
            _keys.Add(key);
        }
        else
        {
            _keys[Count] = key;
        }

        return Count++;
    }

    /// <summary>The tiles a rectangle touches, clamped to the window (a rectangle wholly outside still gets an edge tile).</summary>
    private (int C0, int R0, int C1, int R1) Span(RectF bounds)
    {
        static int Clamp(float v, int max) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v / TileSize), 0, max);
        return (Clamp(bounds.Left, _columns - 1), Clamp(bounds.Top, _rows - 1), Clamp(bounds.Right, _columns - 1), Clamp(bounds.Bottom, _rows - 1));
    }
}

namespace Crossword.Solving;

/// <summary>The fitted view of a whole grid and which pan buffer it needs.</summary>
public readonly record struct GridFit(GridView View, bool WidthBuffer, bool HeightBuffer)
{
    /// <summary>The largest size a zoom may reach.</summary>
    public float FullSize => View.Size;
}

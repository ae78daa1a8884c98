using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;

namespace Crossword.Solving;

/// <summary>
/// The grid camera's rectangle inside the grid's pane: the pane less a margin on every side, so the fitted grid,
/// centred in it, touches neither the window's edge nor the clue bar, and no pan or zoom brings it closer.
/// </summary>
public static class GridPane
{
    /// <summary>The margin between the pane's edges and the grid, in UI units.</summary>
    public const float MARGIN = Theme.Spacing.Large;

    /// <summary>
    /// The pane (0..1 of the screen, y down) of the camera rectangle a layout gives: beside a docked clue list it
    /// reaches the list, so the grid is centred in the whole column rather than in the part left of the grid's box.
    /// </summary>
    public static RectF Pane(RectF cameraRect, float? dockedListLeft) =>
        dockedListLeft is { } left && left > cameraRect.Right ? RectF.FromEdges(cameraRect.Left, cameraRect.Top, left, cameraRect.Bottom) : cameraRect;

    /// <summary>
    /// <paramref name="pane"/> less <see cref="MARGIN"/> on every side, for a UI area of <paramref name="uiSize"/>
    /// units; a pane too small for the margin keeps half of its size at least.
    /// </summary>
    public static RectF Inset(RectF pane, Vector2 uiSize)
    {
        float x = Math.Min(MARGIN / Math.Max(1, uiSize.X), pane.Width / 4);
        float y = Math.Min(MARGIN / Math.Max(1, uiSize.Y), pane.Height / 4);
        return RectF.FromEdges(pane.Left + x, pane.Top + y, pane.Right - x, pane.Bottom - y);
    }
}

using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Components.Tutorial;

/// <summary>Where an arrow stands beside its target; it points from there at the target.</summary>
public enum ArrowSide
{
    Above,
    Below,
    Left,
    Right,
}

/// <summary>An arrow's square and the side of its target it stands on.</summary>
public readonly record struct PlacedArrow(RectF Rect, ArrowSide Side)
{
    /// <summary>The middle of the square's edge that faces the target: where the arrow points.</summary>
    public Vector2 Tip => Side switch
    {
        ArrowSide.Above => new Vector2(Rect.Center.X, Rect.Bottom),
        ArrowSide.Below => new Vector2(Rect.Center.X, Rect.Top),
        ArrowSide.Left => new Vector2(Rect.Right, Rect.Center.Y),
        _ => new Vector2(Rect.Left, Rect.Center.Y),
    };
}

/// <summary>Text on the screen: where it is drawn, and how much covering it costs for each unit of its area (larger text, more).</summary>
public readonly record struct ScreenText(RectF Rect, float Weight = 1);

/// <summary>A page's box and arrows, in the UI units of the window.</summary>
public sealed record CoachMarkPlacement(RectF Box, IReadOnlyList<PlacedArrow> Arrows);

/// <summary>
/// Places a coach-mark page from the laid-out rectangles of the screen, so that it follows whatever layout the window
/// has: each arrow stands just beside its target and points at it (all of a page's arrows on the same side), and the
/// box rests inside the window, clear of the targets, the arrows and the controls that must stay visible, covering
/// as little of the screen's text as it can and as near its arrows as that allows.
/// </summary>
public static class CoachMarkLayout
{
    /// <summary>The box keeps this far from the window's edges.</summary>
    public const float Margin = 24;

    /// <summary>The box's search step; finer only moves it by less than a step.</summary>
    private const float Step = 20;

    /// <summary>What a unit of distance between box and arrows costs against a unit of area of covered text.</summary>
    private const float DistanceCost = 25;

    /// <summary>What a unit of area of another control under an arrow costs: an arrow on the wrong button misleads.</summary>
    private const float ArrowOnControlCost = 20;

    /// <summary>What a unit of distance off the targets' middle costs the box: among equal places, the centred one.</summary>
    private const float OffCentreCost = 2;

    /// <summary>What a unit of width given up costs the box: its text wraps onto more lines.</summary>
    private const float NarrowCost = 40;

    /// <summary>Where the arrow may stand along its target's edge, as shares of the edge: the middle first.</summary>
    private static readonly float[] Stations = [0.5f, 0.35f, 0.65f, 0.2f, 0.8f];

    private static readonly ArrowSide[] Sides = [ArrowSide.Above, ArrowSide.Below, ArrowSide.Left, ArrowSide.Right];

    /// <summary>How far an arrow's square reaches into its target: the glyph's point is that far inside the square.</summary>
    public static float TipInset(float arrowSize) => arrowSize / 6;

    /// <param name="window">The window's rectangle.</param>
    /// <param name="boxSize">The box's size; it shrinks to the window when the window is smaller.</param>
    /// <param name="arrowSize">The side of an arrow's square.</param>
    /// <param name="targets">One rectangle per arrow, in order.</param>
    /// <param name="keepClear">What neither the box nor an arrow may cover (the Skip control).</param>
    /// <param name="text">The screen's text, which the box and arrows cover as little as they can.</param>
    /// <param name="controls">The screen's other controls, which an arrow keeps off and the box covers as little as it can.</param>
    /// <param name="narrowWidth">A narrower width the box may take where the full one would cover more; 0 for none.</param>
    public static CoachMarkPlacement Place(RectF window, Vector2 boxSize, float arrowSize, IReadOnlyList<RectF> targets, IReadOnlyList<RectF> keepClear, IReadOnlyList<ScreenText> text, IReadOnlyList<RectF>? controls = null, float narrowWidth = 0)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ArgumentNullException.ThrowIfNull(keepClear);
        ArgumentNullException.ThrowIfNull(text);
        RectF inner = window.Inflate(-Margin, -Margin);
        var size = new Vector2(Math.Min(boxSize.X, Math.Max(1, inner.Width)), Math.Min(boxSize.Y, Math.Max(1, inner.Height)));

        // The text and controls inside a target (or holding it) are the target's own: an arrow may point into them.
        var covered = text.Where(t => !targets.Any(target => Contains(target, t.Rect))).ToList();
        var others = (controls ?? []).Where(c => !targets.Any(c.Intersects)).ToList();
        Vector2 middle = targets.Count == 0 ? window.Center : Union(targets).Center;

        (float Score, CoachMarkPlacement Placement)? best = null;
        foreach (ArrowSide side in Sides)
        {
            if (ArrowsOn(side, window, arrowSize, targets, keepClear, covered, others) is not { } arrows)
            {
                continue;
            }

            RectF reach = Union(arrows.Select(a => a.Rect));
            float arrowCost = arrows.Sum(a => Covers(a.Rect, covered) + (ArrowOnControlCost * Overlap(a.Rect, others)));
            var blocked = targets.Concat(arrows.Select(a => a.Rect)).Concat(keepClear).ToList();
            foreach (RectF box in BoxCandidates(inner, size).Concat(narrowWidth > 0 && narrowWidth < size.X ? BoxCandidates(inner, size with { X = narrowWidth }) : []))
            {
                if (blocked.Any(box.Intersects))
                {
                    continue;
                }

                float offCentre = Math.Abs(box.Center.X - middle.X) + Math.Abs(box.Center.Y - middle.Y);
                float narrower = (size.X - box.Width) * NarrowCost;
                float score = arrowCost + Covers(box, covered) + Overlap(box, others) + (DistanceCost * Gap(box, reach)) + (OffCentreCost * offCentre) + narrower;
                if (best is null || score < best.Value.Score)
                {
                    best = (score, new CoachMarkPlacement(box, arrows));
                }
            }
        }

        return best?.Placement ?? Fallback(inner, size, window, arrowSize, targets);
    }

    /// <summary>One arrow a target on the given side, each at the station along its edge that covers the least; null when a target has none there.</summary>
    private static List<PlacedArrow>? ArrowsOn(ArrowSide side, RectF window, float arrowSize, IReadOnlyList<RectF> targets, IReadOnlyList<RectF> keepClear, List<ScreenText> covered, List<RectF> others)
    {
        var arrows = new List<PlacedArrow>();
        foreach (RectF target in targets)
        {
            PlacedArrow? chosen = null;
            float least = float.MaxValue;
            foreach (float station in Stations)
            {
                var arrow = new PlacedArrow(ArrowRect(side, target, station, arrowSize), side);
                if (!Contains(window, arrow.Rect) || keepClear.Any(arrow.Rect.Intersects)
                    || targets.Any(other => other != target && arrow.Rect.Intersects(other)) || !target.Contains(arrow.Tip - Inward(side)))
                {
                    continue;
                }

                float cost = Covers(arrow.Rect, covered) + (ArrowOnControlCost * Overlap(arrow.Rect, others));
                if (cost < least)
                {
                    (chosen, least) = (arrow, cost);
                }
            }

            if (chosen is not { } found)
            {
                return null;
            }

            arrows.Add(found);
        }

        return arrows;
    }

    private static RectF ArrowRect(ArrowSide side, RectF target, float station, float size)
    {
        float inset = TipInset(size);
        float x = target.Left + (target.Width * station) - (size / 2);
        float y = target.Top + (target.Height * station) - (size / 2);
        return side switch
        {
            ArrowSide.Above => new RectF(x, target.Top + inset - size, size, size),
            ArrowSide.Below => new RectF(x, target.Bottom - inset, size, size),
            ArrowSide.Left => new RectF(target.Left + inset - size, y, size, size),
            _ => new RectF(target.Right - inset, y, size, size),
        };
    }

    /// <summary>A hair towards the target, so a tip on the target's edge counts as inside it.</summary>
    private static Vector2 Inward(ArrowSide side) => side switch
    {
        ArrowSide.Above => new Vector2(0, -0.5f),
        ArrowSide.Below => new Vector2(0, 0.5f),
        ArrowSide.Left => new Vector2(-0.5f, 0),
        _ => new Vector2(0.5f, 0),
    };

    private static IEnumerable<RectF> BoxCandidates(RectF inner, Vector2 size)
    {
        float maxX = inner.Right - size.X, maxY = inner.Bottom - size.Y;
        for (float y = inner.Top; ; y = Math.Min(y + Step, maxY))
        {
            for (float x = inner.Left; ; x = Math.Min(x + Step, maxX))
            {
                yield return new RectF(x, y, size.X, size.Y);
                if (x >= maxX)
                {
                    break;
                }
            }

            if (y >= maxY)
            {
                break;
            }
        }
    }

    /// <summary>A window too small for any clean placement: the arrows above their targets and the box where it covers the least of them.</summary>
    private static CoachMarkPlacement Fallback(RectF inner, Vector2 size, RectF window, float arrowSize, IReadOnlyList<RectF> targets)
    {
        var arrows = targets.Select(t => new PlacedArrow(Clamp(ArrowRect(ArrowSide.Above, t, 0.5f, arrowSize), window), ArrowSide.Above)).ToList();
        RectF box = BoxCandidates(inner, size).MinBy(b => Overlap(b, [.. targets, .. arrows.Select(a => a.Rect)]));
        return new CoachMarkPlacement(box, arrows);
    }

    private static RectF Clamp(RectF rect, RectF window) =>
        rect with
        {
            X = Math.Clamp(rect.X, window.Left, Math.Max(window.Left, window.Right - rect.Width)),
            Y = Math.Clamp(rect.Y, window.Top, Math.Max(window.Top, window.Bottom - rect.Height)),
        };

    private static bool Contains(RectF outer, RectF inner) =>
        inner.Left >= outer.Left - 0.01f && inner.Top >= outer.Top - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    private static float Overlap(RectF rect, IEnumerable<RectF> others)
    {
        float area = 0;
        foreach (RectF other in others)
        {
            if (rect.Intersects(other))
            {
                RectF both = rect.Intersect(other);
                area += both.Width * both.Height;
            }
        }

        return area;
    }

    private static float Covers(RectF rect, List<ScreenText> text)
    {
        float cost = 0;
        foreach (ScreenText t in text)
        {
            if (rect.Intersects(t.Rect))
            {
                RectF both = rect.Intersect(t.Rect);
                cost += both.Width * both.Height * t.Weight;
            }
        }

        return cost;
    }

    /// <summary>The distance between two rectangles; 0 when they touch or overlap.</summary>
    private static float Gap(RectF a, RectF b)
    {
        float dx = Math.Max(0, Math.Max(b.Left - a.Right, a.Left - b.Right));
        float dy = Math.Max(0, Math.Max(b.Top - a.Bottom, a.Top - b.Bottom));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    private static RectF Union(IEnumerable<RectF> rects)
    {
        var list = rects.ToList();
        return RectF.FromEdges(list.Min(r => r.Left), list.Min(r => r.Top), list.Max(r => r.Right), list.Max(r => r.Bottom));
    }
}

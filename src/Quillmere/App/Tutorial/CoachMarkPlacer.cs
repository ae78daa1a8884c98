using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Tutorial;

/// <summary>
/// Puts one coach-mark page's resting places where the screen's layout has its targets now (<see cref="CoachMarkLayout"/>):
/// the box's marker, each arrow's marker and the way each arrow points. A target the layout does not show is
/// replaced by its stand-in, and the page then reads its other text.
/// </summary>
public sealed class CoachMarkPlacer : Component
{
    private Vector2 _placedFor;
    private RectF[] _placedTargets = [];

    public required CoachMarks.Page Page { get; init; }

    public required UIRoot Root { get; init; }

    public required Box Box { get; init; }

    public required SceneObject BoxEnd { get; init; }

    public required Label Text { get; init; }

    public IReadOnlyList<Button> Buttons { get; init; } = [];

    public required IReadOnlyList<Label> Arrows { get; init; }

    public required IReadOnlyList<SceneObject> ArrowsEnd { get; init; }

    /// <summary>The controls the page must leave visible (the Skip pill).</summary>
    public IReadOnlyList<Widget> KeepClear { get; init; } = [];

    /// <summary>The scene whose text the page covers as little as it can.</summary>
    public Scene? Owner { get; init; }

    /// <summary>The last placement, in the window's UI units.</summary>
    public CoachMarkPlacement? Placement { get; private set; }

    /// <summary>The targets the last placement pointed at.</summary>
    public IReadOnlyList<Widget> Targets { get; private set; } = [];

    /// <summary>Places the page for the layout as it is; answers whether anything moved since the last placement.</summary>
    public bool Place()
    {
        bool otherwise = false;
        var targets = new List<Widget>();
        foreach (CoachMarks.Arrow arrow in Page.Arrows)
        {
            if (!IsShown(arrow.Target) && arrow.Otherwise is { } standIn && IsShown(standIn))
            {
                targets.Add(standIn);
                otherwise = true;
            }
            else
            {
                targets.Add(arrow.Target);
            }
        }

        RectF[] rects = [.. targets.Select(t => t.WorldRect)];
        Vector2 window = Root.ActiveSize;
        if (Placement is not null && window == _placedFor && rects.SequenceEqual(_placedTargets))
        {
            return false;
        }

        _placedFor = window;
        _placedTargets = rects;
        Targets = targets;
        Text.Text = otherwise && Page.OtherwiseText is { } other ? other : Page.Text;
        var (text, controls) = ScreenContent();
        CoachMarkPlacement placement = CoachMarkLayout.Place(
            Root.WorldRect,
            new Vector2(CoachMarks.BoxWidth, CoachMarks.BoxHeight),
            CoachMarks.ArrowSize,
            rects,
            [.. KeepClear.Where(IsShown).Select(w => w.WorldRect)],
            text,
            controls,
            CoachMarks.NarrowBoxWidth);
        Placement = placement;
        if (Math.Abs(placement.Box.Width - Box.Width) > 0.5f)
        {
            CoachMarks.ArrangeBox(Box, Text, Buttons, placement.Box.Width);
        }

        BoxEnd.LocalPosition = placement.Box.Center;
        for (int i = 0; i < Arrows.Count && i < placement.Arrows.Count; i++)
        {
            PlacedArrow arrow = placement.Arrows[i];
            ArrowsEnd[i].LocalPosition = arrow.Rect.Center;
            Arrows[i].Text = arrow.Side switch
            {
                ArrowSide.Above => CoachMarks.IconArrowDown,
                ArrowSide.Below => CoachMarks.IconArrowUp,
                ArrowSide.Left => CoachMarks.IconArrowRight,
                _ => CoachMarks.IconArrowLeft,
            };
        }

        return true;
    }

    private static bool IsShown(Widget widget) => widget.SceneObject.ActiveInHierarchy && !widget.WorldRect.IsEmpty;

    /// <summary>Where the screen draws text now (each shown label's lines, not its whole box) and where its controls are.</summary>
    private (List<ScreenText> Text, List<RectF> Controls) ScreenContent()
    {
        var rects = new List<ScreenText>();
        var controls = new List<RectF>();
        if (Owner is null)
        {
            return (rects, controls);
        }

        foreach (SceneObject root in Owner.RootObjects)
        {
            // Only the screen's full-window UI roots share this one's units; the grid and docked lists have cameras of their own.
            if (root == Root.SceneObject || root.GetComponent<UIRoot>() is not { } ui || ui.Camera.ViewportRect != new RectF(0, 0, 1, 1))
            {
                continue;
            }

            foreach (Label label in root.GetComponentsInChildren<Label>())
            {
                if (label.Text.Length > 0 && label.Layout.Size is { X: > 0, Y: > 0 } size)
                {
                    // A heading or the wordmark weighs more than a caption: their size over the body size, squared.
                    float scale = label.FinalFontSize * Math.Abs(label.SceneObject.LossyScale.Y) / Theme.Type.Body;
                    rects.Add(new ScreenText(Ink(label, size), Math.Clamp(scale * scale, 0.25f, 9)));
                }
            }

            foreach (Button button in root.GetComponentsInChildren<Button>())
            {
                if (button.Target is { } face && !face.WorldRect.IsEmpty)
                {
                    controls.Add(face.WorldRect);
                }
            }
        }

        return (rects, controls);
    }

    private static RectF Ink(Label label, Vector2 size)
    {
        RectF box = label.WorldRect;
        Vector2 scale = label.SceneObject.LossyScale;
        float width = Math.Min(box.Width, size.X * Math.Abs(scale.X)), height = Math.Min(box.Height, size.Y * Math.Abs(scale.Y));
        float x = label.Alignment switch
        {
            TextAlignment.Left => box.Left,
            TextAlignment.Right => box.Right - width,
            _ => box.Center.X - (width / 2),
        };
        return new RectF(x, box.Center.Y - (height / 2), width, height);
    }
}

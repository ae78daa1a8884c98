using Components;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Scrolling;

namespace Quillmere.Tests.Support;

/// <summary>A widget as the player meets it: where it is drawn in window pixels, cut by the clips above it.</summary>
/// <param name="Path">The object's path from its UI root, for messages.</param>
/// <param name="Visible">The part inside every clip above it; empty when scrolled out of its viewport.</param>
/// <param name="Viewport">The scroll view's viewport the widget moves in, if any, in window pixels.</param>
/// <param name="PixelsPerUnit">Window pixels per unit of the widget's own size: the camera that draws it, times the scales above it.</param>
public sealed record WalkedWidget(string Path, Widget Widget, RectF Visible, RectF? Viewport, float PixelsPerUnit)
{
    /// <summary>The height a label's text is drawn at, in window pixels; 0 for any other widget.</summary>
    public float TextPixels => Widget is Label label ? label.FinalFontSize * PixelsPerUnit : 0;
}

/// <summary>What is laid out on the window now: the surface on top (the top window, else the screen) and its widgets.</summary>
/// <param name="Surface">The top window's name, or the screen's.</param>
/// <param name="IsWindow">A window covers the screen: the tab bar is under it and does not count.</param>
/// <param name="TabBar">The screen's tab bar in window pixels, when it has one and no window covers it.</param>
/// <param name="Pressables">Every shown widget that takes a click, the tab bar's own tabs left out.</param>
/// <param name="Labels">Every shown label with text, the tab bar's left out.</param>
/// <param name="Pictures">Every shown box and picture (cards, faces, icons) but the root's background.</param>
/// <param name="TabBarLabels">The shown labels of the tab bar, when it is in <paramref name="TabBar"/>.</param>
public sealed record LayoutFacts(string Surface, bool IsWindow, RectF Window, RectF? TabBar, IReadOnlyList<WalkedWidget> Pressables, IReadOnlyList<WalkedWidget> Labels, IReadOnlyList<WalkedWidget> Pictures, IReadOnlyList<WalkedWidget> TabBarLabels);

/// <summary>
/// Walks the laid-out widgets of the app's top surface for layout checks that need no screenshot: each check takes
/// the facts and answers what is wrong, one line each.
/// </summary>
public static class LayoutWalker
{
    /// <summary>The smallest text a player is asked to read, in window pixels.</summary>
    public const float ReadablePixels = 12;

    private const float Slack = 0.5f;

    public static LayoutFacts Walk(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var window = new RectF(0, 0, host.Screen.Width, host.Screen.Height);
        if (GameController.Instance.sysMessageWinMgr?.PopupStack.Top is { } top)
        {
            UIRoot popupRoot = top.SceneObject.GetComponentInParent<UIRoot>()!;
            var (pressables, labels, pictures) = Collect(popupRoot, top.SceneObject, null);
            return new LayoutFacts(top.SceneObject.Name, true, window, null, pressables, labels, pictures, []);
        }

        // A screen may hold several roots (the solving screen's grid and its controls); the tab bar is on one of them.
        Scene scene = host.Scenes.LoadedScenes.Last(s => !s.IsBase);
        List<UIRoot> roots = [.. scene.RootObjects.Select(o => o.GetComponent<UIRoot>()).OfType<UIRoot>().Where(r => r.SceneObject.ActiveInHierarchy)];
        NavigationBarControl? bar = roots.SelectMany(r => r.SceneObject.GetComponentsInChildren<NavigationBarControl>()).FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);
        UIRoot main = bar?.SceneObject.GetComponentInParent<UIRoot>() ?? roots[0];
        RectF? barRect = bar?.SceneObject.GetComponent<Widget>() is { } barWidget ? ToScreen(main, barWidget.WorldRect) : null;
        var screenPressables = new List<WalkedWidget>();
        var screenLabels = new List<WalkedWidget>();
        var screenPictures = new List<WalkedWidget>();
        foreach (UIRoot root in roots)
        {
            var (pressables, labels, pictures) = Collect(root, root.SceneObject, bar?.SceneObject);
            screenPressables.AddRange(pressables);
            screenLabels.AddRange(labels);
            screenPictures.AddRange(pictures);
        }

        List<WalkedWidget> barLabels = bar is null ? [] : [.. bar.SceneObject.SelfAndDescendants().Select(o => o.GetComponent<Label>()).OfType<Label>().Where(IsShown).Select(l => Walked(main, l.SceneObject, l))];
        return new LayoutFacts(scene.Name, false, window, barRect, screenPressables, screenLabels, screenPictures, barLabels);
    }

    /// <summary>
    /// Every label a player sees now, on every surface, the tab bar's and those under a window included, as
    /// <see cref="Walk"/> finds them on the top surface.
    /// </summary>
    public static IEnumerable<WalkedWidget> ShownLabels(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (Label label in host.FindObjectsOfType<Label>())
        {
            if (IsShown(label) && label.SceneObject.GetComponentInParent<UIRoot>() is { } root)
            {
                yield return Walked(root, label.SceneObject, label);
            }
        }
    }

    /// <summary>
    /// Every text of the surface, its tab bar's included, is drawn at <see cref="ReadablePixels"/> or more; text
    /// that follows a zoom (<see cref="Label.MinPixelSize"/> 0) is left out.
    /// </summary>
    public static IEnumerable<string> LabelsReadable(LayoutFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return SmallerThan(facts.Labels.Concat(facts.TabBarLabels), ReadablePixels)
            .Select(l => FormattableString.Invariant($"{facts.Surface}: {l.Path} '{string.Join(" / ", ((Label)l.Widget).Lines)}' is drawn at {l.TextPixels:0.#} px"));
    }

    /// <summary>The labels, of those that keep a readable floor, drawn smaller than <paramref name="pixels"/>.</summary>
    public static IEnumerable<WalkedWidget> SmallerThan(IEnumerable<WalkedWidget> labels, float pixels) =>
        labels.Where(l => l.Widget is Label { MinPixelSize: > 0 } && l.TextPixels < pixels - 0.01f);

    /// <summary>Every pressable lies inside the window (a scrolled one inside its viewport, the viewport inside the window), and off the tab bar.</summary>
    public static IEnumerable<string> PressablesInsideAndOffTheBar(LayoutFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return InsideAndOffTheBar(facts, facts.Pressables);
    }

    /// <summary>Every text is drawn inside the window and off the tab bar, as <see cref="PressablesInsideAndOffTheBar"/> asks of pressables.</summary>
    public static IEnumerable<string> LabelsInsideAndOffTheBar(LayoutFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return InsideAndOffTheBar(facts, facts.Labels);
    }

    /// <summary>Every box and picture of a screen is drawn inside the window and off the tab bar (a window's may reach past it: its veil does).</summary>
    public static IEnumerable<string> PicturesInsideAndOffTheBar(LayoutFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return facts.IsWindow ? [] : InsideAndOffTheBar(facts, facts.Pictures);
    }

    /// <summary>
    /// On a browsing screen, no control lies over a control or a text of another of the blocks in its body (the
    /// body's children: the sign-in pill, the coin pill, the streak or wordmark, the cards). Layers above the body
    /// (the solving screen's panels) are not blocks.
    /// </summary>
    public static IEnumerable<string> BlocksApart(LayoutFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        if (facts.IsWindow)
        {
            yield break;
        }

        foreach (WalkedWidget control in facts.Pressables.Where(p => p.Visible.Width > 0 && InBody(p)))
        {
            string block = BlockOf(control.Path);
            foreach (WalkedWidget other in facts.Labels.Concat(facts.Pressables))
            {
                if (other != control && other.Visible.Width > 0 && InBody(other) && BlockOf(other.Path) != block && Overlap(control.Visible, other.Visible))
                {
                    yield return $"{facts.Surface}: {control.Path} at {Describe(control.Visible)} lies over {other.Path} at {Describe(other.Visible)}";
                }
            }
        }
    }

    private static bool InBody(WalkedWidget widget) => widget.Path.StartsWith("Main Container/", StringComparison.Ordinal);

    /// <summary>The first two steps of a path from the UI root: the body and its child the widget belongs to.</summary>
    private static string BlockOf(string path) => string.Join('/', path.Split('/').Take(2));

    private static IEnumerable<string> InsideAndOffTheBar(LayoutFacts facts, IReadOnlyList<WalkedWidget> widgets)
    {
        foreach (WalkedWidget item in widgets)
        {
            RectF room = item.Viewport ?? item.Visible;
            if (item.Viewport is not null && item.Visible.Width <= 0)
            {
                // Scrolled out of sight: reachable when its viewport is.
                room = item.Viewport.Value;
            }

            if (!Inside(room, facts.Window))
            {
                yield return $"{facts.Surface}: {item.Path} at {Describe(room)} leaves the window {Describe(facts.Window)}";
            }
            else if (facts.TabBar is { } bar && item.Visible.Width > 0 && Overlap(item.Visible, bar))
            {
                yield return $"{facts.Surface}: {item.Path} at {Describe(item.Visible)} lies on the tab bar {Describe(bar)}";
            }
        }
    }

    private static (List<WalkedWidget> Pressables, List<WalkedWidget> Labels, List<WalkedWidget> Pictures) Collect(UIRoot root, SceneObject from, SceneObject? skip)
    {
        var pressables = new List<WalkedWidget>();
        var labels = new List<WalkedWidget>();
        var pictures = new List<WalkedWidget>();
        foreach (SceneObject obj in from.SelfAndDescendants())
        {
            if (!obj.ActiveInHierarchy || (skip is not null && obj.IsDescendantOf(skip)) || obj == skip)
            {
                continue;
            }

            Widget? widget = obj.GetComponent<Widget>();
            if (obj.Components.Any(c => c is (IClickHandler or IPressHandler) and not Label && c.IsActiveAndEnabled) && (ClickFace(obj) ?? widget) is { } face && FinalAlpha(face) > 0.01f)
            {
                pressables.Add(Walked(root, obj, face));
            }

            if (obj.GetComponent<Label>() is { } label && IsShown(label))
            {
                labels.Add(Walked(root, obj, label));
            }

            if (widget is Box or Quillmere.Engine.UI.Images.Sprite && widget.IsActiveAndEnabled && widget.FinalAlpha > 0.01f && obj.Parent != root.SceneObject)
            {
                pictures.Add(Walked(root, obj, widget));
            }
        }

        return (pressables, labels, pictures);
    }

    /// <summary>A label the player sees: on, with text, neither see-through nor scaled to nothing, and drawn by a camera.</summary>
    private static bool IsShown(Label label) =>
        label.IsActiveAndEnabled
        && !label.Lines.All(string.IsNullOrWhiteSpace)
        && label.Color.A * FinalAlpha(label) > 0.01f
        && MathF.Abs(label.SceneObject.LossyScale.Y) > 0.01f
        && CameraFor(label) is not null;

    private static Camera? CameraFor(Widget widget) =>
        widget.Host.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << widget.SceneObject.Layer)) != 0);

    private static Widget? ClickFace(SceneObject obj) => obj.GetComponent<Quillmere.Engine.UI.Controls.Button>()?.Target;

    private static float FinalAlpha(Widget widget) => widget.Panel?.FinalAlpha ?? 1;

    private static WalkedWidget Walked(UIRoot root, SceneObject obj, Widget widget)
    {
        RectF visible = widget.WorldRect;
        RectF? viewport = null;
        for (Panel? p = widget.Panel; p is not null; p = p.ParentPanel)
        {
            if (p.WorldClipRect is { } clip)
            {
                visible = Clip(visible, clip);
                if (viewport is null && p.SceneObject.GetComponent<ScrollView>() is not null)
                {
                    viewport = ToScreen(root, clip);
                }
            }
        }

        float pixelsPerUnit = (CameraFor(widget) ?? root.Camera).PixelsPerUnit * MathF.Abs(obj.LossyScale.Y);
        return new WalkedWidget(PathOf(root.SceneObject, obj), widget, visible.Width > 0 && visible.Height > 0 ? ToScreen(root, visible) : RectF.Empty, viewport, pixelsPerUnit);
    }

    private static RectF Clip(RectF a, RectF b)
    {
        float left = MathF.Max(a.Left, b.Left), top = MathF.Max(a.Top, b.Top), right = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        return right > left && bottom > top ? RectF.FromEdges(left, top, right, bottom) : RectF.Empty;
    }

    private static RectF ToScreen(UIRoot root, RectF world)
    {
        var a = root.UIToScreen(world.Position);
        var b = root.UIToScreen(new System.Numerics.Vector2(world.Right, world.Bottom));
        return RectF.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static bool Inside(RectF r, RectF area) =>
        r.Left >= area.Left - Slack && r.Top >= area.Top - Slack && r.Right <= area.Right + Slack && r.Bottom <= area.Bottom + Slack;

    private static bool Overlap(RectF a, RectF b) =>
        a.Left < b.Right - Slack && a.Right > b.Left + Slack && a.Top < b.Bottom - Slack && a.Bottom > b.Top + Slack;

    private static string Describe(RectF r) => FormattableString.Invariant($"({r.Left:0},{r.Top:0})-({r.Right:0},{r.Bottom:0})");

    private static string PathOf(SceneObject root, SceneObject obj)
    {
        var names = new List<string>();
        for (SceneObject? o = obj; o is not null && o != root; o = o.Parent)
        {
            names.Add(o.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}

using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Tests.Support;

/// <summary>
/// The laid-out labels a player sees now, walked and measured by <see cref="LayoutWalker"/> (its final font size
/// through its objects' scales and the camera that draws its layer, in window pixels), and whether their text fits.
/// </summary>
public static class ReadableText
{
    /// <summary>A shown label and the size it is drawn at.</summary>
    public sealed record DrawnLabel(Label Label, string Text, float Pixels)
    {
        public override string ToString() => $"'{Text}' ({Path(Label.SceneObject)}) at {Pixels:0.#} px (size {Label.FinalFontSize:0.#}, scale {Label.SceneObject.LossyScale.Y:0.##}, text {Label.Layout.Size.X:0}x{Label.Layout.Size.Y:0} in {Label.Width:0}x{Label.Height:0})";
    }

    /// <summary>
    /// Every label with text that is shown, as <see cref="LayoutWalker.ShownLabels"/> walks them, except those that
    /// opt out of the floor because they follow a zoom.
    /// </summary>
    public static IEnumerable<DrawnLabel> Shown(GameHost host) =>
        LayoutWalker.ShownLabels(host).Where(l => l.Widget is Label { MinPixelSize: > 0 }).Select(Drawn);

    /// <summary>The shown labels drawn smaller than <paramref name="pixels"/>.</summary>
    public static IReadOnlyList<DrawnLabel> SmallerThan(GameHost host, float pixels) =>
        [.. LayoutWalker.SmallerThan(LayoutWalker.ShownLabels(host), pixels).Select(Drawn)];

    /// <summary>
    /// The shown labels whose text no longer fits their box: wider or taller than it, or cut short with "…". A label
    /// that sizes itself to its text always fits.
    /// </summary>
    public static IReadOnlyList<DrawnLabel> Overflowing(GameHost host) =>
        [.. Shown(host).Where(l => Overflows(l.Label))];

    private static DrawnLabel Drawn(WalkedWidget walked)
    {
        var label = (Label)walked.Widget;
        return new DrawnLabel(label, string.Join(" / ", label.Lines), walked.TextPixels);
    }

    private static bool Overflows(Label label)
    {
        const float Slack = 1;
        var layout = label.Layout;
        if (layout.IsTruncated)
        {
            return true;
        }

        return label.Overflow switch
        {
            TextOverflow.ResizeFreely => false,
            TextOverflow.ResizeHeight => layout.Size.X > label.Width + Slack,
            _ => layout.Size.X > label.Width + Slack || layout.Size.Y > label.Height + Slack,
        };
    }

    private static string Path(SceneObject obj) => obj.Parent is null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;
}

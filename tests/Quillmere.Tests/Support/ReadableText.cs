using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Tests.Support;

/// <summary>
/// Walks the laid-out labels a player sees now and measures each as the window draws it: its final font size
/// through its objects' scales and the camera that draws its layer, in window pixels.
/// </summary>
public static class ReadableText
{
    /// <summary>A shown label and the size it is drawn at.</summary>
    public sealed record DrawnLabel(Label Label, string Text, float Pixels)
    {
        public override string ToString() => $"'{Text}' ({Path(Label.SceneObject)}) at {Pixels:0.#} px (size {Label.FinalFontSize:0.#}, scale {Label.SceneObject.LossyScale.Y:0.##}, text {Label.Layout.Size.X:0}x{Label.Layout.Size.Y:0} in {Label.Width:0}x{Label.Height:0})";
    }

    /// <summary>
    /// Every label with text that is shown (active, neither see-through nor scaled to nothing, drawn by a camera), except those that opt out
    /// of the floor because they follow a zoom.
    /// </summary>
    public static IEnumerable<DrawnLabel> Shown(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (Label label in host.FindObjectsOfType<Label>())
        {
            if (!label.IsActiveAndEnabled || label.MinPixelSize <= 0 || label.Lines.All(string.IsNullOrWhiteSpace))
            {
                continue;
            }

            float alpha = label.Color.A * (label.SceneObject.GetComponentInParent<Panel>()?.FinalAlpha ?? 1);
            float scale = MathF.Abs(label.SceneObject.LossyScale.Y);
            if (alpha <= 0.01f || scale <= 0.01f || CameraFor(host, label.SceneObject.Layer) is not { } camera)
            {
                continue;
            }

            float pixels = label.FinalFontSize * scale * camera.PixelsPerUnit;
            yield return new DrawnLabel(label, string.Join(" / ", label.Lines), pixels);
        }
    }

    /// <summary>The shown labels drawn smaller than <paramref name="pixels"/>.</summary>
    public static IReadOnlyList<DrawnLabel> SmallerThan(GameHost host, float pixels) =>
        [.. Shown(host).Where(l => l.Pixels < pixels - 0.01f)];

    /// <summary>
    /// The shown labels whose text no longer fits their box: wider or taller than it, or cut short with "…". A label
    /// that sizes itself to its text always fits.
    /// </summary>
    public static IReadOnlyList<DrawnLabel> Overflowing(GameHost host) =>
        [.. Shown(host).Where(l => Overflows(l.Label))];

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

    private static Camera? CameraFor(GameHost host, int layer) =>
        host.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << layer)) != 0);

    private static string Path(SceneObject obj) => obj.Parent is null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;
}

using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>
/// What one layer's camera draws in a frame, drawn the way the host draws it (its panels in draw order, under the
/// camera's view and clip), with the text grouped into runs: the glyphs one label draws on one line.
/// </summary>
internal sealed class LayerFrame
{
    private LayerFrame(IReadOnlyList<DrawCall> calls) => Calls = calls;

    public IReadOnlyList<DrawCall> Calls { get; }

    /// <summary>Draws the panels under <paramref name="layerRoot"/> through <paramref name="camera"/>.</summary>
    public static LayerFrame Draw(SceneObject layerRoot, Camera camera)
    {
        var renderer = new RecordingRenderer { View = camera.View };
        renderer.PushClip(camera.WorldBounds);
        foreach (IDrawable panel in layerRoot.GetComponentsInChildren<Panel>().Where(p => p.IsActiveAndEnabled).Cast<IDrawable>().OrderBy(p => p.DrawOrder).ToArray())
        {
            panel.Draw(renderer, camera);
        }

        renderer.PopClip();
        return new LayerFrame(renderer.Calls);
    }

    /// <summary>
    /// Runs of glyphs in drawing order, a run ending where the pen goes back or changes line; each with the rectangle
    /// its glyphs cover.
    /// </summary>
    public IReadOnlyList<TextRun> TextRuns
    {
        get
        {
            var runs = new List<TextRun>();
            DrawCall? last = null;
            foreach (DrawCall glyph in Calls.Where(c => c.Kind == "Glyph"))
            {
                bool sameRun = last is { } l && MathF.Abs(l.PixelRect.Bottom - glyph.PixelRect.Bottom) < 0.5f && glyph.PixelRect.Left >= l.PixelRect.Left;
                if (sameRun)
                {
                    TextRun run = runs[^1];
                    runs[^1] = run with { Text = run.Text + glyph.Text, Rect = Union(run.Rect, glyph.PixelRect) };
                }
                else
                {
                    runs.Add(new TextRun(glyph.Text ?? "", glyph.PixelRect));
                }

                last = glyph;
            }

            return runs;
        }
    }

    private static RectF Union(RectF a, RectF b) =>
        RectF.FromEdges(MathF.Min(a.Left, b.Left), MathF.Min(a.Top, b.Top), MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom));

    public readonly record struct TextRun(string Text, RectF Rect);
}

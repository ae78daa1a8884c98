using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.Tests.Support;

/// <summary>
/// What the panels under one object draw in a frame, drawn the way the host draws them (in draw order, under the
/// camera's view and clip), each call with the part of it that is visible inside the clips, and the text grouped
/// into runs: the glyphs one label draws on one line.
/// </summary>
internal sealed class LayerFrame
{
    private readonly IReadOnlyList<bool> _cut;

    private LayerFrame(IReadOnlyList<DrawCall> calls, IReadOnlyList<bool> cut)
    {
        Calls = calls;
        _cut = cut;
    }

    /// <summary>The calls, each with its visible part.</summary>
    public IReadOnlyList<DrawCall> Calls { get; }

    /// <summary>Draws the panels under <paramref name="layerRoot"/> through <paramref name="camera"/>.</summary>
    public static LayerFrame Draw(SceneObject layerRoot, Camera camera)
    {
        var renderer = new VisibleRecorder { View = camera.View };
        renderer.PushClip(camera.WorldBounds);
        foreach (IDrawable panel in layerRoot.GetComponentsInChildren<Panel>().Where(p => p.IsActiveAndEnabled).Cast<IDrawable>().OrderBy(p => p.DrawOrder).ToArray())
        {
            panel.Draw(renderer, camera);
        }

        renderer.PopClip();
        return new LayerFrame(renderer.Calls, renderer.Cut);
    }

    /// <summary>The calls of one kind whose visible part is a square of <paramref name="side"/> pixels or part of one.</summary>
    public IEnumerable<DrawCall> Fills(float side) =>
        Calls.Where(c => c.Kind is "FillRect" or "FillRoundedRect" && MathF.Abs(c.PixelRect.Height - side) < 1 && c.PixelRect.Width <= side + 1);

    /// <summary>Runs of glyphs in drawing order, a run ending where the pen goes back or changes line.</summary>
    public IReadOnlyList<TextRun> TextRuns
    {
        get
        {
            var runs = new List<TextRun>();
            DrawCall? last = null;
            foreach ((DrawCall glyph, bool cut, bool covered) in Calls.Select((c, i) => (c, _cut[i], CoveredLater(i))).Where(c => c.c.Kind == "Glyph"))
            {
                bool sameRun = last is { } l && MathF.Abs(l.PixelRect.Bottom - glyph.PixelRect.Bottom) < 0.5f && glyph.PixelRect.Left >= l.PixelRect.Left;
                if (sameRun)
                {
                    TextRun run = runs[^1];
                    runs[^1] = run with { Text = run.Text + glyph.Text, Rect = Union(run.Rect, glyph.PixelRect), Alpha = MathF.Max(run.Alpha, glyph.Color.A), Cut = run.Cut || cut, Covered = run.Covered || covered };
                }
                else
                {
                    runs.Add(new TextRun(glyph.Text ?? "", glyph.PixelRect, glyph.Color.A, cut, covered));
                }

                last = glyph;
            }

            return runs;
        }
    }

    private static RectF Union(RectF a, RectF b) =>
        RectF.FromEdges(MathF.Min(a.Left, b.Left), MathF.Min(a.Top, b.Top), MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom));

    /// <summary>
    /// A run of glyphs: its text, the rectangle its visible parts cover, its most opaque glyph's alpha, whether a clip
    /// cuts it, and whether an opaque fill drawn after it hides a glyph of it.
    /// </summary>
    public readonly record struct TextRun(string Text, RectF Rect, float Alpha, bool Cut, bool Covered);

    private bool CoveredLater(int index)
    {
        RectF rect = Calls[index].PixelRect;
        for (int i = index + 1; i < Calls.Count; i++)
        {
            DrawCall later = Calls[i];
            if (later.Kind is "FillRect" or "FillRoundedRect" && later.Color.A >= 1 && later.PixelRect.Intersect(rect) == rect)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Records each call with its visible part: the drawn rectangle cut to the clips in force.</summary>
    private sealed class VisibleRecorder : IRenderer
    {
        private readonly Stack<RectF> _clips = new();

        public ViewTransform View { get; set; } = ViewTransform.Identity;

        public List<DrawCall> Calls { get; } = [];

        /// <summary>Per call: a clip cuts part of it away.</summary>
        public List<bool> Cut { get; } = [];

        public void FillRect(RectF rect, Color color) => Add("FillRect", rect, color);

        public void FillRoundedRect(RectF rect, float radius, Color color) => Add("FillRoundedRect", rect, color);

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Add("StrokeRoundedRect", rect, color);

        public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) =>
            Add("Line", RectF.FromEdges(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y)), color);

        public void FillCircle(System.Numerics.Vector2 center, float radius, Color color) => Add("FillCircle", RectF.FromCenter(center, new System.Numerics.Vector2(radius * 2)), color);

        public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) => Add("DrawTexture", destination, tint);

        public void DrawGlyph(FontFace font, int codepoint, System.Numerics.Vector2 origin, float size, Color color) =>
            Add("Glyph", new RectF(origin.X, origin.Y - size, size / 2, size), color, char.ConvertFromUtf32(codepoint));

        public void PushClip(RectF rect)
        {
            RectF px = View.ToPixels(rect);
            _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(px) : px);
        }

        public void PopClip() => _clips.Pop();

        private void Add(string kind, RectF world, Color color, string? text = null)
        {
            RectF px = View.ToPixels(world);
            RectF visible = _clips.Count > 0 ? px.Intersect(_clips.Peek()) : px;
            if (visible.IsEmpty && !px.IsEmpty)
            {
                return;
            }

            Calls.Add(new DrawCall(kind, px.IsEmpty ? px : visible, color, text));
            Cut.Add(!px.IsEmpty && (visible.Width < px.Width - 0.01f || visible.Height < px.Height - 0.01f));
        }
    }
}

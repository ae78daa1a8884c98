/*
 * Drives the whole app to a full grid, then checks the results panel after each engine step
 * instead of only in its end state. The last letter picks the panel: D completes the grid and
 * opens the success panel, X fills it wrongly and opens the fail panel. Shown finds the active
 * one, LayerFrame.Draw gathers the texts on it, and Inside and Overlap compare their rectangles in
 * window pixels.
 */
using System.Numerics;
using Crossword.Results;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>
/// The results panels frame by frame while their parts grow in, in every window shape: nothing is drawn before it
/// is laid out, so every text stays inside the window and the card, and no two texts overlap.
/// </summary>
public sealed class ResultsPanelFrameTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Theory]
    [InlineData(450, 800, 'D')]
    [InlineData(360, 780, 'D')]
    [InlineData(768, 1024, 'D')]
    [InlineData(1280, 720, 'D')]
    [InlineData(800, 600, 'D')]
    [InlineData(1000, 560, 'D')]
    [InlineData(450, 800, 'X')]
    [InlineData(1280, 720, 'X')]
    public void Each_frame_of_the_grow_in_draws_only_laid_out_parts_inside_the_window_and_the_card(int width, int height, char lastLetter)
    {
        using var app = new SolvingAppDriver(service);
        app.Rig.Headless.Resize(width, height);
        app.Open("PANGCORALALIKERISENTOE.");
        app.Rig.Headless.Advance(7);
        app.Type(lastLetter.ToString());
        ResultsInfo panel = null!;
        // The condition also stores the panel it finds, so the null start value is gone once this
        // assertion has passed.
        Assert.True(app.Rig.RunUntil(() => (panel = Shown(app)!) is not null, hostSeconds: 5));

        var window = new RectF(0, 0, width, height);
        Camera camera = panel.SceneObject.Parent!.GetComponent<Camera>()!;
        int frames = 0;
        bool timeSeen = false;
        // Both conditions must end: a tween list that empties early still gets 90 frames of
        // checks, and a longer growth is followed until the list is empty.
        while (app.Screen.endGameTweenList.Count > 0 || frames < 90)
        {
            // Fails on frame 600 instead of looping forever when a part never leaves the list.
            Assert.True(++frames < 600, "the parts never finished growing in");
            LayerFrame frame = LayerFrame.Draw(panel.SceneObject, camera);
            RectF card = camera.View.ToPixels(panel.Card!.WorldRect);
            string at = $"frame {frames} of the {width}×{height} panel";
            Assert.True(Inside(card, window), $"{at}: the card {card} leaves the window");
            IReadOnlyList<LayerFrame.TextRun> runs = frame.TextRuns;
            foreach (LayerFrame.TextRun run in runs)
            {
                Assert.True(Inside(run.Rect, window), $"{at}: '{run.Text}' at {run.Rect} leaves the window");
                Assert.True(Inside(run.Rect, card), $"{at}: '{run.Text}' at {run.Rect} leaves the card {card}");
            }

            for (int i = 0; i < runs.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a text with itself.
                for (int j = i + 1; j < runs.Count; j++)
                {
                    Assert.False(Overlap(runs[i].Rect, runs[j].Rect), $"{at}: '{runs[i].Text}' and '{runs[j].Text}' overlap");
                }
            }

            // A part drawn at all is one whose turn has come: the time only once its heading has started.
            if (panel is SucesssResultsInfo success)
            {
                bool timeDrawn = runs.Any(r => r.Text.StartsWith("YourTime", StringComparison.Ordinal));
                // Checks both directions: the time is missing while the scale is exactly zero and
                // present from the first growth on.
                Assert.Equal(success.resultTween02!.SceneObject.LocalScale != Vector2.Zero, timeDrawn);
                timeSeen |= timeDrawn;
            }

            app.Rig.Headless.Step();
        }

        // Without this, a success panel that never drew its time could pass the loop.
        Assert.True(panel is FailResultsInfo || timeSeen);
    }

    /// <summary>
    /// Null while neither panel is active, which keeps the caller's wait going.
    /// </summary>
    private static ResultsInfo? Shown(SolvingAppDriver app) =>
        app.Screen.successResultsInfo is { SceneObject.ActiveSelf: true } s ? s
        : app.Screen.failResultsInfo is { SceneObject.ActiveSelf: true } f ? f
        : null;

    private const float Slack = 1;

    private static bool Inside(RectF inner, RectF outer) =>
        inner.Left >= outer.Left - Slack && inner.Top >= outer.Top - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    /// <summary>
    /// Touching edges are no overlap: a shared strip 5 pixels wide and 0.8 high passes, because
    /// both sides must exceed the slack.
    /// </summary>
    private static bool Overlap(RectF a, RectF b)
    {
        RectF both = a.Intersect(b);
        return both.Width > Slack && both.Height > Slack;
    }
}

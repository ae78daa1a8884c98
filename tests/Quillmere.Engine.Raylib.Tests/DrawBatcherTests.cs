using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>
/// The frame's primitives go into as few batches as they can while every pair that may share a pixel keeps its
/// order. A scene is written as primitives "kind@x,y" of 10×10 pixels in draw order; the answer lists the batches,
/// each as the primitives' numbers in the order they are drawn.
/// </summary>
public class DrawBatcherTests
{
    public static TheoryData<string, string, string> Scenes => new()
    {
        // Squares, then each square's letter, as a grid draws: one batch per kind.
        { "grid", "a@0,0 a@20,0 a@40,0 b@0,0 b@20,0 b@40,0", "0 1 2 | 3 4 5" },
        // A background and its letter per square, interleaved: still one batch per kind.
        { "interleaved", "a@0,0 b@0,0 a@20,0 b@20,0 a@40,0 b@40,0", "0 2 4 | 1 3 5" },
        // A square over a letter over a square: nothing may pass what it covers.
        { "stacked", "a@0,0 b@5,5 a@8,8", "0 | 1 | 2" },
        // A later square over an earlier one of its kind stays after it in the same batch.
        { "same kind overlapping", "a@0,0 b@40,40 a@5,5", "0 2 | 1" },
        // A square clear of the letter in between joins the first batch; one over it cannot.
        { "passes only what it misses", "a@0,0 b@20,0 a@60,0 a@22,0", "0 2 | 1 | 3" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Batches_keep_the_order_of_every_overlapping_pair(string name, string scene, string expected)
    {
        var batcher = new DrawBatcher();
        batcher.Begin(200, 200);
        string[] items = scene.Split(' ');
        for (int i = 0; i < items.Length; i++)
        {
            var (kind, rect) = Parse(items[i]);
            batcher.Add(i, new BatchKey(kind, 0, -1), rect);
        }

        var batches = Enumerable.Range(0, batcher.Count).Select(b => string.Join(' ', batcher.CommandsOf(b)));
        Assert.True(expected == string.Join(" | ", batches), $"{name}: {string.Join(" | ", batches)}");
    }

    [Fact]
    public void A_clip_or_a_texture_of_its_own_makes_its_own_batch_and_a_new_frame_starts_empty()
    {
        var batcher = new DrawBatcher();
        batcher.Begin(200, 200);
        batcher.Add(0, new BatchKey(2, 7, -1), new RectF(0, 0, 10, 10));
        batcher.Add(1, new BatchKey(2, 7, 0), new RectF(20, 0, 10, 10));
        batcher.Add(2, new BatchKey(2, 8, -1), new RectF(40, 0, 10, 10));
        batcher.Add(3, new BatchKey(2, 7, -1), new RectF(100, 0, 10, 10));
        Assert.Equal(3, batcher.Count);
        Assert.Equal([0, 3], batcher.CommandsOf(0));
        Assert.False(batcher.Untouched(new RectF(5, 5, 2, 2)));
        Assert.True(batcher.Untouched(new RectF(100, 100, 20, 20)));

        batcher.Begin(200, 200);
        Assert.Equal(0, batcher.Count);
        Assert.True(batcher.Untouched(new RectF(0, 0, 200, 200)));
    }

    public static TheoryData<RectF, RectF> Pixels => new()
    {
        { new RectF(0, 0, 10, 10), new RectF(0, 0, 10, 10) },
        { new RectF(0.4f, 0.4f, 1f, 1f), new RectF(0, 0, 1, 1) },      // only the first pixel's centre is inside
        { new RectF(0.5f, 0.5f, 1f, 1f), new RectF(0, 0, 2, 2) },      // centres on the edges count
        { new RectF(0.6f, 0.6f, 0.3f, 0.3f), RectF.Empty },            // no centre inside
        { new RectF(4.074f, 0, 441.85f, 441.85f), new RectF(4, 0, 442, 442) },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_primitive_touches_the_pixels_whose_centres_lie_in_its_bounds(RectF bounds, RectF expected) =>
        Assert.Equal(expected, DrawBatch.TouchedPixels(bounds));

    private static (int Kind, RectF Rect) Parse(string item)
    {
        string[] parts = item.Split('@');
        string[] xy = parts[1].Split(',');
        return (parts[0][0] - 'a', new RectF(float.Parse(xy[0]), float.Parse(xy[1]), 10, 10));
    }
}

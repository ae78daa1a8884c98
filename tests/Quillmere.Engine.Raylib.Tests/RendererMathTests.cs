/*
 * Checks the pure arithmetic behind drawing, which needs no window: corner roundness, atlas font
 * sizes, scissor boxes and monitor DPI.
 */
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Raylib.Tests;

public class RendererMathTests
{
    /// <summary>
    /// Roundness is the radius over half the shorter side: 10 / (40 / 2) = 0.5, whichever side is
    /// shorter. An empty side gives 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 10, 0.5)] // radius relative to half the shorter side
    [InlineData(40, 100, 10, 0.5)]
    [InlineData(100, 40, 20, 1.0)] // a pill
    [InlineData(100, 40, 50, 1.0)] // clamped: raylib cannot round past a semicircle
    [InlineData(100, 40, 0, 0.0)]
    [InlineData(0, 40, 10, 0.0)]
    public void Converts_pixel_radius_to_roundness(float w, float h, float radius, float expected) =>
        Assert.Equal(expected, RaylibRenderer.Roundness(w, h, radius), 4);

    /// <summary>
    /// Sizes round to the nearest pixel and stop at 1024, but infinity gives 0 and not that cap.
    /// </summary>
    [Theory]
    [InlineData(13.4f, 13)]
    [InlineData(13.5f, 14)]
    [InlineData(0.4f, 0)]
    [InlineData(5000f, 1024)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Picks_whole_pixel_atlas_sizes(float pixels, int expected) => Assert.Equal(expected, RaylibRenderer.AtlasPixelSize(pixels));

    /// <summary>
    /// In the second row the right edge is 10.4 + 30.2 = 40.6, rounded to 41; less the left edge 10
    /// that leaves 31, where rounding the width alone would give 30.
    /// </summary>
    public static TheoryData<RectF, (int, int, int, int)> ScissorCases => new()
    {
        { new RectF(10, 20, 30, 40), (10, 20, 30, 40) },
        { new RectF(10.4f, 20.6f, 30.2f, 39.8f), (10, 21, 31, 39) }, // edges round independently
        { new RectF(5, 5, 0, 10), (0, 0, 0, 0) },
        { RectF.Empty, (0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ScissorCases))]
    public void Scissor_boxes_cover_the_clip_to_the_nearest_pixel(RectF clip, (int, int, int, int) expected) =>
        Assert.Equal(expected, DrawBatch.ScissorBox(clip));

    /// <summary>
    /// 508 mm is 20 inches, so 1920 / 20 = 96. A zero in either argument gives 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96.0f)]
    [InlineData(3840, 344, 283.5f)]
    [InlineData(1920, 0, 0f)] // the monitor does not report its size
    [InlineData(0, 508, 0f)]
    public void Works_out_monitor_dpi(int pixels, int millimetres, float expected) =>
        Assert.Equal(expected, RaylibHost.MonitorDpi(pixels, millimetres), 1);
}

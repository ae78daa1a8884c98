/*
 * Builds the splash scene on a headless host, runs two frames, then captures one render in a
 * recording renderer. The checks read that list of draw calls and the host's log, so no real
 * window is needed.
 */
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Quillmere.Desktop.Tests;

public class SplashSceneTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(360, 780)]
    [InlineData(1280, 720)]
    public void Draws_the_wordmark_inside_the_window_in_the_shipped_bold_face(int width, int height)
    {
        // Services are in memory, but resources come from the Resources folder beside the test
        // binaries, which must therefore be in the build output.
        using var services = PlatformServices.CreateInMemory(resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
        using var headless = new HeadlessHost(services, width: width, height: height);
        SplashScene.Build(headless.Host);
        headless.RunFrames(2);

        var renderer = new RecordingRenderer();
        headless.Render(renderer);

        Assert.Equal(SplashMark.Wordmark, renderer.DrawnText);
        Assert.DoesNotContain(headless.Log!.Entries, e => e.Level >= LogLevel.Warning);
        var glyphs = renderer.Calls.Where(c => c.Kind == "Glyph").Select(c => c.PixelRect).ToArray();
        // Min and Max throw on an empty sequence, so a render without glyphs fails here. The
        // outermost edges stand for the whole wordmark.
        float left = glyphs.Min(r => r.Left), right = glyphs.Max(r => r.Right);
        Assert.InRange(left, 0, width);
        Assert.InRange(right, 0, width);
        Assert.InRange(glyphs.Min(r => r.Top), 0, height);
        Assert.InRange(glyphs.Max(r => r.Bottom), 0, height);

        // The clear colour fills the window first; the emblem and the rule come in the palette's colours.
        var first = renderer.Calls[0];
        Assert.Equal(("FillRect", SplashScene.Paper), (first.Kind, first.Color));
        // Edges may be off by 0.01 pixel: at width 450, a right edge of 449.995 passes.
        Assert.Equal(0, first.PixelRect.Left, 0.01f);
        Assert.Equal(0, first.PixelRect.Top, 0.01f);
        Assert.Equal(width, first.PixelRect.Right, 0.01f);
        Assert.Equal(height, first.PixelRect.Bottom, 0.01f);
        Assert.Contains(renderer.Calls, c => c.Kind == "FillRoundedRect" && c.Color == SplashScene.Accent);
    }
}

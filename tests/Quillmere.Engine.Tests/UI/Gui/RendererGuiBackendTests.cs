/*
 * Checks that an ImmediateGuiHost without a backend of its own choosing draws through the real
 * renderer path: shapes in window pixels, text without markup, and area clipping. The window is
 * 540 by 1080, half of KitHost's default each way, yet the expected rectangles are unscaled.
 */
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Tests.UI;
using Quillmere.Engine.UI.Immediate;

namespace Quillmere.Engine.Tests.UI.Immediate;

public sealed class RendererGuiBackendTests : IDisposable
{
    private readonly KitHost _kit = new(width: 540, height: 1080);

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Draws_controls_in_window_pixels_over_the_ui_with_plain_text()
    {
        var gui = _kit.Root.SceneObject.CreateChild("gui").AddComponent(new ImmediateGuiHost());
        gui.Add(g =>
        {
            g.Box(new RectF(0, 0, 300, 200));
            g.Button(new RectF(10, 20, 200, 40), "Grant [b]100[/b]");
            g.BeginArea(new RectF(0, 100, 100, 50));
            g.Label("clipped, with the rest beyond the edge", width: 400);
            g.EndArea();
        });
        _kit.Headless.Step();

        var drawn = _kit.Render();
        Assert.Contains(drawn.Calls, c => c.Kind == "FillRoundedRect" && c.PixelRect == new RectF(10, 20, 200, 40));
        // The tags must appear as typed instead of being read as markup; only the space is
        // missing, as DrawnText carries none.
        Assert.Contains("Grant[b]100[/b]", drawn.DrawnText, StringComparison.Ordinal);
        Assert.True(drawn.Calls.FindIndex(c => c.Kind == "Glyph") > drawn.Calls.FindIndex(c => c.PixelRect == new RectF(10, 20, 200, 40)));
        Assert.Contains("clipped", drawn.DrawnText, StringComparison.Ordinal);
        // The label is 400 wide in an area of 100, so its first word is drawn and its last falls
        // outside the clip.
        Assert.DoesNotContain("edge", drawn.DrawnText, StringComparison.Ordinal);
    }
}

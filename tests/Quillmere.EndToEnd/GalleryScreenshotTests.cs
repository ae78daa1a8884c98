using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>Opens the widget gallery in the real window, in both orientations, and keeps the screenshots for review.</summary>
public class GalleryScreenshotTests(ITestOutputHelper output)
{
    private readonly DesktopProgram desktop = new(output);

    [DisplayFact]
    public Task The_gallery_draws_in_portrait() => Shoot("phone", 450, 800, "gallery-portrait.png");

    [DisplayFact]
    public Task The_gallery_draws_in_landscape() => Shoot("landscape", 1280, 720, "gallery-landscape.png");

    private async Task Shoot(string size, int width, int height, string reviewName)
    {
        using var run = await desktop.Screenshot(reviewName, "--gallery", "--frames", "30", "--size", size);
        Assert.DoesNotContain("ERROR", run.Output, StringComparison.Ordinal);

        var image = run.Image;
        Assert.Equal((width, height), (image.Width, image.Height));

        // The paper shows between the cards, and the accent of the primary buttons, toggles and bars is there.
        var counts = image.CountColours();
        int pixels = width * height;
        Assert.True(counts.GetValueOrDefault(0xF7F3EBu) > pixels / 20, "little or no paper background");
        Assert.True(counts.GetValueOrDefault(0xFFFDF9u) > pixels / 5, "little or no card surface");
        Assert.True(counts.GetValueOrDefault(0x2F5F8Fu) > pixels / 500, "little or no accent colour");
        Assert.True(counts.Count > 500, "too few colours for text, shadows and sprites");
    }
}

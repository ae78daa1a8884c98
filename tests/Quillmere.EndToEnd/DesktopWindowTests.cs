using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>Runs the real desktop program in a window.</summary>
public class DesktopWindowTests(ITestOutputHelper output)
{
    private readonly DesktopProgram desktop = new(output);

    [DisplayFact]
    public async Task Runs_frames_in_a_window_and_saves_a_screenshot_of_the_splash()
    {
        using var run = await desktop.Screenshot("splash-phone.png", "--frames", "30", "--size", "phone");
        var image = run.Image;
        Assert.Equal((450, 800), (image.Width, image.Height));

        // Not blank: the clear colour fills most of it, and dark ink (emblem, wordmark) shows.
        var counts = image.CountColours();
        int dark = counts.Where(c => IsDark(c.Key)).Sum(c => c.Value);

        int pixels = image.Width * image.Height;
        Assert.True(counts.Count >= 2, "the screenshot is a single colour");
        var (background, backgroundCount) = counts.MaxBy(c => c.Value);
        Assert.Equal(0xF7F3EBu, background); // the palette's paper
        Assert.InRange(backgroundCount, pixels / 2, pixels - 1);
        Assert.InRange(dark, pixels / 200, pixels / 4);

        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Logs", "quillmere.log")), "the log file was not written");
    }

    private static bool IsDark(uint rgb) =>
        ((rgb >> 16) * 0.3) + (((rgb >> 8) & 0xFF) * 0.59) + ((rgb & 0xFF) * 0.11) < 100;
}

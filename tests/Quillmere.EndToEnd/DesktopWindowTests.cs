using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>Runs the real desktop program in a window.</summary>
public class DesktopWindowTests(ITestOutputHelper output)
{
    private readonly DesktopProgram desktop = new(output);

    [DisplayFact]
    public async Task Runs_frames_in_a_window_and_saves_a_screenshot()
    {
        // Two seconds of frames: past the first screen change (whose busy veil darkens the window for a moment), on the
        // loading screen.
        using var run = await desktop.Screenshot("first-frames-phone.png", "--frames", "120", "--size", "phone");
        var image = run.Image;
        Assert.Equal((450, 800), (image.Width, image.Height));

        // The paper of the shell's background fills most of the window whichever screen the frames reached.
        var counts = image.CountColours();
        var (background, backgroundCount) = counts.MaxBy(c => c.Value);
        Assert.Equal(0xF7F3EBu, background);
        Assert.InRange(backgroundCount, image.Width * image.Height / 2, image.Width * image.Height);

        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Logs", "quillmere.log")), "the log file was not written");
    }
}

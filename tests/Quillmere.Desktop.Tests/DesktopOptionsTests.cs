/*
 * Pins the desktop program's command line through DesktopOptions.Parse, which returns either
 * options or an error message. One table maps accepted arguments to the exact options expected,
 * and a second maps refused arguments to a piece of the message. Further tests check the preset
 * window sizes and that the options' text form keeps the publisher key out.
 */
namespace Quillmere.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Values may follow an option as the next argument or after an equals sign, and only the first
    /// equals sign splits, so "--screenshot=a=b.png" yields "a=b.png". A preset fills just the side
    /// that was not given: width 600 with the tablet preset keeps height 1024. With no preset
    /// named, "--height=900" still gets the phone width, 450. The rows with 0.1 and 60 sit on the
    /// limits of the loading time, both accepted.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Valid => new()
    {
        { [], new DesktopOptions() },
        { ["--size", "phone"], new DesktopOptions { Width = 450, Height = 800 } },
        { ["--size", "tall"], new DesktopOptions { Preset = WindowPreset.Tall, Width = 360, Height = 780 } },
        { ["--size", "tablet"], new DesktopOptions { Preset = WindowPreset.Tablet, Width = 768, Height = 1024 } },
        { ["--size=landscape"], new DesktopOptions { Preset = WindowPreset.Landscape, Width = 1280, Height = 720 } },
        // Explicit sizes win over the preset, whichever comes first.
        { ["--width", "600", "--size", "tablet"], new DesktopOptions { Preset = WindowPreset.Tablet, Width = 600, Height = 1024 } },
        { ["--height=900"], new DesktopOptions { Width = 450, Height = 900 } },
        {
            ["--data", "/tmp/q data", "--screenshot", "out/shot.png", "--frames", "30", "--debug"],
            new DesktopOptions { DataFolder = "/tmp/q data", ScreenshotPath = "out/shot.png", Frames = 30, Debug = true }
        },
        { ["--screenshot=a=b.png"], new DesktopOptions { ScreenshotPath = "a=b.png" } },
        { ["--gallery", "--size", "tablet"], new DesktopOptions { Gallery = true, Preset = WindowPreset.Tablet, Width = 768, Height = 1024 } },
        { ["--no-ads"], new DesktopOptions { NoAds = true } },
        { ["--publisher-url", "http://127.0.0.1:5080"], new DesktopOptions { PublisherUrl = "http://127.0.0.1:5080" } },
        {
            ["--publisher-url=https://publisher.example.com/", "--publisher-key", "Key0123"],
            new DesktopOptions { PublisherUrl = "https://publisher.example.com/", PublisherKey = "Key0123" }
        },
        { ["--loading-seconds", "0.5"], new DesktopOptions { LoadingSeconds = 0.5 } },
        { ["--loading-seconds=8", "--size", "tablet"], new DesktopOptions { LoadingSeconds = 8, Preset = WindowPreset.Tablet, Width = 768, Height = 1024 } },
        { ["--loading-seconds", "0.1"], new DesktopOptions { LoadingSeconds = 0.1 } },
        { ["--loading-seconds", "60"], new DesktopOptions { LoadingSeconds = 60 } },
        { ["-h"], new DesktopOptions { ShowHelp = true } },
        { ["--frames", "5", "--help"], new DesktopOptions { Frames = 5, ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_valid_command_lines(string[] args, DesktopOptions expected)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        Assert.Null(error);
        // Compares by value against a separately built instance, so a member that a row leaves out
        // is expected at its default. The "--size phone" row names no Preset for that reason:
        // phone is what the defaults already hold.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// Several rows sit just outside a limit: 199 and 8193 around 200 to 8192, 0.05 and 60.5 around
    /// 0.1 to 60. Others fix the syntax: "Phone" fails because size names are case-sensitive,
    /// "+300" because a sign is refused even in range, "1,5" because a comma is no decimal
    /// separator, and "--size=" because an empty value counts as a missing one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "phone" }, "Unknown option 'phone'")]
    [InlineData(new[] { "--size" }, "'--size' needs a value")]
    [InlineData(new[] { "--size=" }, "'--size' needs a value")]
    [InlineData(new[] { "--size", "watch" }, "Unknown size 'watch'")]
    [InlineData(new[] { "--size", "Phone" }, "Unknown size 'Phone'")]
    [InlineData(new[] { "--width", "wide" }, "'--width' needs a whole number from 200 to 8192")]
    [InlineData(new[] { "--width", "199" }, "'--width' needs a whole number from 200 to 8192")]
    [InlineData(new[] { "--height", "8193" }, "'--height' needs a whole number from 200 to 8192")]
    [InlineData(new[] { "--width", "+300" }, "'--width' needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "'--frames' needs a whole number of at least 1")]
    [InlineData(new[] { "--frames", "1.5" }, "'--frames' needs a whole number of at least 1")]
    [InlineData(new[] { "--debug", "--data" }, "'--data' needs a value")]
    [InlineData(new[] { "--publisher-url", "127.0.0.1:5080" }, "'--publisher-url' needs an http or https address")]
    [InlineData(new[] { "--publisher-url", "ftp://127.0.0.1" }, "'--publisher-url' needs an http or https address")]
    [InlineData(new[] { "--publisher-key" }, "'--publisher-key' needs a value")]
    [InlineData(new[] { "--loading-seconds" }, "'--loading-seconds' needs a value")]
    [InlineData(new[] { "--loading-seconds", "0" }, "'--loading-seconds' needs a number of seconds from 0.1 to 60")]
    [InlineData(new[] { "--loading-seconds", "0.05" }, "'--loading-seconds' needs a number of seconds from 0.1 to 60")]
    [InlineData(new[] { "--loading-seconds", "60.5" }, "'--loading-seconds' needs a number of seconds from 0.1 to 60")]
    [InlineData(new[] { "--loading-seconds", "-1" }, "'--loading-seconds' needs a number of seconds")]
    [InlineData(new[] { "--loading-seconds", "1,5" }, "'--loading-seconds' needs a number of seconds")]
    [InlineData(new[] { "--loading-seconds", "NaN" }, "'--loading-seconds' needs a number of seconds")]
    [InlineData(new[] { "--loading-seconds", "fast" }, "'--loading-seconds' needs a number of seconds")]
    public void Rejects_bad_command_lines_with_a_message(string[] args, string expectedMessage)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        // A refused command line yields no partial options; callers can rely on exactly one of the
        // two results being null.
        Assert.Null(options);
        Assert.NotNull(error);
        // A substring is enough, so some rows quote only the start of a message; the "+300" row
        // stops before the range.
        Assert.Contains(expectedMessage, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(WindowPreset.Phone, 9.0 / 16.0)]
    [InlineData(WindowPreset.Tall, 9.0 / 19.5)]
    [InlineData(WindowPreset.Tablet, 3.0 / 4.0)]
    [InlineData(WindowPreset.Landscape, 16.0 / 9.0)]
    public void Presets_keep_their_shape_and_fit_a_1080p_desktop(WindowPreset preset, double aspect)
    {
        var (width, height) = DesktopOptions.PresetSize(preset);
        // Both ratios are rounded to two decimals before comparing, so 360 by 780 and 9 to 19.5
        // meet at 0.46. The cast matters: whole-number division of 450 by 800 would give 0.
        Assert.Equal(aspect, (double)width / height, 2);
        Assert.InRange(width, DesktopOptions.MinWindowSide, 1920);
        Assert.InRange(height, DesktopOptions.MinWindowSide, 1080);
    }

    [Fact]
    public void The_options_text_never_shows_the_publisher_key()
    {
        // Parse returns null for arguments it refuses, so the "!" holds only while this URL and
        // key stay valid.
        var options = DesktopOptions.Parse(["--publisher-url", "http://127.0.0.1:5080", "--publisher-key", "Secret0123456789"], out _)!;
        Assert.DoesNotContain("Secret0123456789", options.ToString(), StringComparison.Ordinal);
        // Without this check the test would also pass if the text dropped the key's entry
        // altogether; it must still say that a key is set.
        Assert.Contains("PublisherKey = set", options.ToString(), StringComparison.Ordinal);
    }
}

/*
 * Checks which links the desktop opener hands to xdg-open and how it reports failure. No process
 * is started: Opener supplies a launcher that records the start info and returns a task for the
 * exit code. Open answers as soon as the launch is decided, so a bad exit code can only reach the
 * log later.
 */
using System.ComponentModel;
using System.Diagnostics;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public class DesktopUrlOpenerTests
{
    private readonly MemoryLogger _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// A null task means that the program did not start. Without an explicit exit task the launch
    /// counts as finished with code 0.
    /// </summary>
    private DesktopUrlOpener Opener(bool starts = true, Task<int>? exit = null) => new(_log, info =>
    {
        _started.Add(info);
        return starts ? exit ?? Task.FromResult(0) : null;
    });

    /// <summary>
    /// The argument is the parsed URL, not the raw text: a space becomes %20, and scheme and host
    /// are lower-cased.
    /// </summary>
    [Theory]
    [InlineData("https://quillmere.example/help", "https://quillmere.example/help")]
    [InlineData("http://quillmere.example/a b", "http://quillmere.example/a%20b")]
    [InlineData("HTTPS://Quillmere.example/", "https://quillmere.example/")]
    [InlineData("mailto:support@quillmere.example?subject=Hi", "mailto:support@quillmere.example?subject=Hi")]
    public void Web_and_mail_links_go_to_xdg_open_as_one_argument(string url, string argument)
    {
        Assert.True(Opener().Open(url));

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([argument], info.ArgumentList);
    }

    /// <summary>
    /// There are two reasons to refuse: an absolute URL whose scheme is not allowed, and text that
    /// is no absolute URL at all, the empty string included.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.merrowick.quillmere", "Cannot open URL scheme 'market' on the desktop: market://details?id=com.merrowick.quillmere")]
    [InlineData("amzn://apps/android?p=x", "Cannot open URL scheme 'amzn' on the desktop")]
    [InlineData("file:///etc/passwd", "Cannot open URL scheme 'file'")]
    [InlineData("javascript:alert(1)", "Cannot open URL scheme 'javascript'")]
    [InlineData("quillmere.example/help", "not an absolute URL")]
    [InlineData("", "not an absolute URL")]
    public void Other_links_are_refused_with_a_warning(string url, string warning)
    {
        Assert.False(Opener().Open(url));

        Assert.Empty(_started);
        Assert.True(_log.Has(LogLevel.Warning, warning));
    }

    [Fact]
    public void A_link_no_handler_took_is_logged_when_xdg_open_says_so()
    {
        var exit = new TaskCompletionSource<int>();
        Assert.True(Opener(exit: exit.Task).Open("mailto:support@quillmere.example"));
        // Open has already answered true, and nothing is logged while the exit code is pending.
        Assert.Equal(0, _log.Count(LogLevel.Warning));

        exit.SetResult(3); // xdg-open: no tool to open it with
        // The warning may be written by a continuation on another thread, so the test polls for up
        // to a second.
        Assert.True(SpinWait.SpinUntil(() => _log.Count(LogLevel.Warning) > 0, TimeSpan.FromSeconds(1)));
        Assert.True(_log.Has(LogLevel.Warning, "no handler that opened mailto:support@quillmere.example (xdg-open exit code 3)"));

        Assert.True(Opener().Open("https://quillmere.example/"));
        // The count stays at one because exit code 0 adds no warning.
        Assert.Equal(1, _log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_handler_that_cannot_start_is_logged_and_answers_false()
    {
        // Process.Start throws this exception type when the program is not found. The opener must
        // turn it into false, as it does for a null task, with one error logged for each.
        var opener = new DesktopUrlOpener(_log, Task<int>? (_) => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://quillmere.example/"));
        Assert.False(Opener(starts: false).Open("https://quillmere.example/"));
        Assert.Equal(2, _log.Count(LogLevel.Error));
    }
}

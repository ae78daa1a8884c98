/*
 * Opens the voucher window in six window sizes, over an app stopped at the no-network stage, and
 * reads the wrapped lines of its instruction label once the layout has settled.
 */
using Components.Windows;
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The voucher window's instruction never leaves its last word, "coins.", alone on a line, in any window shape.</summary>
public sealed class RedeemWindowTextTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(360, 780)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1000, 560)]
    public void The_instruction_ends_on_a_line_of_two_words_at_least(int width, int height)
    {
        using var app = new AppRig(new FakeHttpClient(), width: width, height: height);
        app.Reachability.Reachable = false;
        app.Start();
        Assert.True(app.WaitForStage(StartupStage.NoNetwork));

        RedeemWindowDisplay window = app.Controller.sysMessageWinMgr!.OpenRedeemWindowPopup();
        app.Headless.Advance(AppRig.Settle);

        string last = window.InstructionLabel!.Lines[^1];
        // The no-break space is a separator too, so two words glued by one count as two. Trimming
        // first keeps a trailing blank from adding an empty piece.
        Assert.True(last.Trim().Split(' ', '\u00A0').Length >= 2, $"the last line is \"{last}\" of {string.Join(" / ", window.InstructionLabel.Lines)}");
    }
}

/*
 * Opens the prompt that offers today's puzzle with an ad, for coins or with a pass, and checks
 * what its callback is told for each choice. Open shows the window and lets it settle, then a test
 * clicks or presses a key and moves the rig's clock. Callback results collect in a list, so a test
 * can tell no answer from one answer or several. Analytics go to a recorder set in the
 * constructor.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce.Ads;

/// <summary>The ad prompt before today's puzzle: each way out, and what its caller hears.</summary>
public sealed class AdPromptWindowTests : IDisposable
{
    private readonly WindowsRig _rig = new();
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// Holds the callback's arguments in the order they came; an empty list means the caller has
    /// not been told to go on.
    /// </summary>
    private readonly List<(bool HideAllAds, bool ReOpen)> _next = [];

    public AdPromptWindowTests() => AnalyticsService.Configure(_analytics, _analytics, _analytics);

    private PuzzleAdPromptDisplay Window => _rig.Windows.PuzzleAdPromptWindow!;

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("with ads")]
    [InlineData("close button")]
    [InlineData("beside the card")]
    [InlineData("escape")]
    public void Every_way_but_the_other_two_plays_the_ad_and_then_goes_on_with_ads(string how)
    {
        Open(cost: 15);

        switch (how)
        {
            case "with ads": _rig.Click(Window.ContinuePuzzleAdButton!); break;
            case "close button": _rig.Click(Window.CloseXButton!); break;
            case "beside the card": _rig.PressBeside(); break;
            case "escape": _rig.Press(Key.Escape); break;
        }

        // One frame after the press the overlay already blocks input, but the caller must not have
        // heard yet: the ad is started after a wait.
        _rig.Headless.Step();
        Assert.True(_rig.Windows.BusyOverlayIsOpen, how);
        Assert.Empty(_next);
        // The time covers the wait before the ad plus the closing of the windows.
        _rig.Advance(PuzzleAdPromptDisplay.WaitToPlayAd + WindowsRig.Settle);

        // No ad can play in this rig, so the close follows at once.
        Assert.Equal([(false, false)], _next);
        Assert.False(_rig.Windows.BusyOverlayIsOpen);
        Assert.False(Window.ShowPanel);
        // The tap is logged once whichever of the four ways was taken.
        Assert.Single(_analytics.HostEvents, e => e.Name == "HOME_TAP_CLICK_TODAYS_PUZZLE");
    }

    [Fact]
    public void Without_ads_a_refused_spend_says_so_and_goes_nowhere()
    {
        Open(cost: 15);

        _rig.Click(Window.ContinuePuzzleNoAdButton!);
        _rig.Advance(WindowsRig.Settle);

        Assert.Empty(_next);
        Assert.False(_rig.Windows.BusyOverlayIsOpen);
        Assert.True(_rig.Windows.MessageSysMsgPopup!.ShowPanel);
        // The event is logged although the spend is refused, and it carries the price the window
        // was opened with.
        var spend = Assert.Single(_analytics.HostEvents, e => e.Name == PuzzleAdPromptDisplay.COIN_SPEND_PUZZLE_NO_ADS);
        Assert.Equal(15, spend.Parameters["CoinAmount"]);
    }

    [Fact]
    public void The_price_is_the_openers_and_the_pass_button_does_nothing_without_a_pass()
    {
        Open(cost: 25);
        // A price of 25, unlike the 15 used elsewhere, shows that the label follows the argument
        // and is not fixed.
        Assert.Equal("25", Window.ValueLabel!.Text);

        _rig.Click(Window.SubscribeSkipAdsButton!);
        _rig.Advance(WindowsRig.Settle);

        Assert.Empty(_next);
        Assert.True(Window.ShowPanel);
    }

    private void Open(int cost)
    {
        _rig.Windows.OpenPuzzleAdPromptWindowPopup((hide, reopen) => _next.Add((hide, reopen)), cost);
        _rig.Advance(WindowsRig.Settle);
        // Checked here so that a window that failed to open is reported as such, and not as a
        // missing callback later.
        Assert.True(Window.ShowPanel);
    }
}

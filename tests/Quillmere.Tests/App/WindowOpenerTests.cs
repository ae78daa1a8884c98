/*
 * Drives the window openers of a headless rig and checks the texts, sounds and closing of the
 * windows they bring up. xUnit makes a new instance of the class for each test case, so every case
 * starts with its own rig and Dispose ends it. A test opens a window through the rig's Windows or
 * by setting ShowPanel, and can read its labels straight away. Clicks, and checks that a window
 * has gone inactive, come only after the rig has advanced by WindowsRig.Settle.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

public sealed class WindowOpenerTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up again on each use, so it gives whatever window the manager holds at that moment.
    /// </summary>
    private AppMessageWindowDisplay AppMessage => _rig.Windows.AppMessageWindowPopup!;

    [Theory]
    [InlineData(false, "You got 25 more coins.")]
    [InlineData(true, "You completed an offer\nand got 25 coins.")]
    public void Got_coins_congratulates_with_the_amount(bool isOfferWall, string body)
    {
        _rig.Windows.OpenGotCoinsWindow(25, isOfferWall);
        Assert.Equal(("Congratulations!", body), (AppMessage.TitleLabel!.Text, AppMessage.BodyLabel!.Text));
        // Splitting the expected body gives the exact lines: one without the offer wall, two with
        // it. A label that wrapped either part further would add a line and fail.
        Assert.Equal(body.Split('\n'), AppMessage.BodyLabel.Lines);
    }

    [Fact]
    public void Got_item_names_the_item_and_the_message_box_shows_its_texts_with_an_empty_title_taking_no_room()
    {
        _rig.Windows.OpenGotItemWindow("Thirty-day pass");
        Assert.Equal("Thirty-day pass received!", AppMessage.BodyLabel!.Text);

        var message = _rig.Windows.MessageSysMsgPopup!;
        _rig.Windows.OpenMessageWindowPopup("Unable to connect to server.", "");
        // The card's height with an empty title is kept as the baseline; the same window, opened
        // later with a title, has to be taller.
        float withoutTitle = message.SceneObject.FindInDescendants("Card")!.GetComponent<Quillmere.Engine.UI.Box>()!.Height;
        Assert.False(message.header!.SceneObject.ActiveSelf);
        message.ShowPanel = false;
        _rig.Advance(WindowsRig.Settle);
        _rig.Windows.OpenMessageWindowPopup("Unable to connect to server.", "Error Loading Puzzle");
        Assert.True(message.header.SceneObject.ActiveSelf);
        Assert.True(message.SceneObject.FindInDescendants("Card")!.GetComponent<Quillmere.Engine.UI.Box>()!.Height > withoutTitle);
    }

    [Fact]
    public void Windows_are_made_once_and_reused()
    {
        _rig.Windows.OpenFunctionWindowPopup("A", "", null, null);
        var first = _rig.Window<FunctionalWindowDisplay>("FunctionWindowPopup");
        _rig.Press(Key.Escape);
        _rig.Advance(WindowsRig.Settle);
        _rig.Windows.OpenFunctionWindowPopup("B", "", null, null);
        // Assert.Same compares references, so a second window with equal contents would fail. The
        // header check then shows that the reused window took the new text.
        Assert.Same(first, _rig.Window<FunctionalWindowDisplay>("FunctionWindowPopup"));
        Assert.Equal("B", first.HeaderLabel!.Text);
    }

    [Theory]
    [InlineData(false, "CCParticle_iPhone")]
    [InlineData(true, "CCParticle_Tablet")]
    public void The_reward_window_bursts_coins_with_the_reward_sound_and_pauses_the_burst_two_seconds_in(bool tablet, string burst)
    {
        var reward = _rig.Windows.RewardWindowPopup!;
        reward.isTablet = tablet; // the opener copies the controller's tablet mode; without a controller it is off
        reward.ShowPanel = true;
        Assert.Equal(burst, reward.CoinCoolParticle!.SceneObject.Name);
        Assert.True(reward.CoinCoolParticle.IsPlaying);
        Assert.False(reward.CoinImage!.SceneObject.ActiveSelf);
        Assert.Equal(["coin-reward"], _rig.SoundsPlayed);

        // At 0.05 seconds a frame, the two advances below come to 1.0 + 1.05 = 2.05 seconds, one
        // frame past the two-second mark at which the burst must have stopped.
        _rig.Headless.FrameSeconds = 0.05;
        _rig.Advance(1.0);
        // Halfway through, either state passes: the burst still playing, or the coin picture
        // already shown.
        Assert.True(reward.CoinCoolParticle.IsPlaying || reward.CoinImage.SceneObject.ActiveSelf);
        _rig.Advance(1.05);
        Assert.False(reward.CoinCoolParticle.IsPlaying);
    }

    [Fact]
    public void The_reward_opener_fills_the_texts_and_the_actions()
    {
        int collected = 0;
        // The counter goes up only in the first action, so a value of 1 at the end shows that
        // Continue ran it exactly once.
        _rig.Windows.OpenRewardWindowPopup("Puzzle solved!", "Your reward for today's crossword", "+10", () => collected++, null);
        var reward = _rig.Windows.RewardWindowPopup!;
        Assert.Equal(("Puzzle solved!", "Your reward for today's crossword", "+10"), (reward.HeaderLabel!.Text, reward.MessageLabel!.Text, reward.RewardLabel!.Text));
        Assert.False(reward.isTablet);
        _rig.Advance(WindowsRig.Settle);
        _rig.Click(reward.ContinueButton!);
        Assert.Equal(1, collected);
    }

    [Fact]
    public void The_welcome_back_window_has_its_own_texts_and_no_actions()
    {
        _rig.Windows.OpenWelcomeBackWindowPopup();
        var welcome = _rig.Windows.WelcomeBackWindowPopup!;
        Assert.Equal("Welcome back!", welcome.HeaderLabel!.Text);
        Assert.Null(welcome.CancelButton);
        _rig.Advance(WindowsRig.Settle);
        _rig.Click(welcome.ContinueButton!);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(welcome.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_coin_store_closes_from_its_close_button_with_a_click()
    {
        // Built directly under the camera's scene object rather than by an opener, so the test
        // runs a frame and shows the panel itself.
        var store = Components.Windows.CoinStore.CoinStoreWindow.Build(_rig.Windows.SysMsgCamera.SceneObject);
        _rig.Headless.Step();
        store.ShowPanel = true;
        _rig.Advance(WindowsRig.Settle);
        Assert.Equal("-1", store.coinsLabel!.Text);
        _rig.Click(store.CloseXButton!);
        _rig.Advance(WindowsRig.Settle);
        Assert.False(store.SceneObject.ActiveSelf);
        // The whole list is compared, so a sound played on opening would fail this as surely as a
        // missing click.
        Assert.Equal(["click-tap-01"], _rig.SoundsPlayed);
    }
}

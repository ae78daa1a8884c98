/*
 * Shows the ad and store overlays in a headless host and uses them through the pointer, the
 * keyboard and the host clock. A test hands a view its callbacks, steps the host so that the view
 * is laid out, then clicks, presses keys or advances time and checks which callbacks ran. Several
 * tests also read the log, where showing and closing are written down. An OverlayHost belongs to
 * one test and is disposed with it.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Integrations.Ads;
using Quillmere.Integrations.Purchasing;

namespace Quillmere.Integrations.Tests.Overlay;

public sealed class OverlayViewTests
{
    /// <summary>
    /// The long body text makes the fitting test a real one, since it has to wrap inside the
    /// narrowest window.
    /// </summary>
    private static readonly HouseAd Ad = new(
        "Bonus collection",
        "Weekend Challenge",
        "The largest grids on the shelf, eight and nine squares across, for a slow Saturday.",
        "Crossword/BonusPuzzles/Covers/weekend-challenge.png",
        "Play now");

    private static StoreProduct Pack() => new(
        new CatalogProduct("coins_1150", ProductType.Consumable, new Dictionary<string, string>()),
        "coins_1150",
        true,
        new ProductListing("$3.99", 3.99m, "USD", "1150 Coins", "A purse of coins for a month of past puzzles."));

    /// <summary>
    /// Two upright windows and one wide one, so that a layout tuned to a single shape fails.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 450, 800 }, { 768, 1024 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_overlay_fits_the_window_with_text_of_twelve_pixels_or_more(int width, int height)
    {
        using var host = new OverlayHost(width, height);
        var display = new KitAdDisplay(host.Layer);
        var dialog = new PurchaseDialog(host.Layer);
        var window = new RectF(0, 0, width, height);

        display.ShowBanner(Ad, BannerPosition.TopCenter, () => { });
        // The last three arguments are the callbacks for clicked, reward earned and closed, in
        // that order; the tests below rely on it.
        display.ShowFullScreen(new FullScreenAd(AdFormat.Rewarded, Ad, 15, () => { }, () => { }, () => { }));
        host.Headless.Step();
        CheckFits(host, display.Banner!.SceneObject, window);
        CheckFits(host, display.FullScreen!.SceneObject, window);
        Assert.True(host.Pixels(display.Banner.Picture).Width > 0);
        // Only a lower bound on size: in a window 720 pixels high the picture must be at least 90.
        // It catches a layout that saves its text by squeezing the picture away.
        Assert.True(host.Pixels(display.FullScreen.Picture).Height >= height / 8f, "the picture takes a real part of the window");
        // The ad is closed before the dialog and the debugger open, so those two are laid out
        // without it.
        display.FullScreen.Close();

        dialog.Confirm(Pack(), _ => { });
        // Fills the debugger with as many events as the SDK keeps, the longest list it has to fit.
        display.ShowDebugger(new AdDebugSnapshot(
            [new AdUnitState(AdFormat.Banner, "house-banner", "shown"), new AdUnitState(AdFormat.Interstitial, "house-interstitial", "ready")],
            [.. Enumerable.Range(1, DesktopAdSdk.KeptEvents).Select(i => $"interstitial house-interstitial loaded ({i})")]));
        host.Headless.Step();
        CheckFits(host, dialog.Current!.SceneObject, window);
        CheckFits(host, display.Debugger!.SceneObject, window);
    }

    private static void CheckFits(OverlayHost host, SceneObject view, RectF window)
    {
        var labels = host.Labels(view).ToList();
        // Assert.All passes on an empty list, so without this line a view that drew no text would
        // count as fitting.
        Assert.NotEmpty(labels);
        Assert.All(labels, l =>
        {
            Assert.True(l.FontPixels >= 12, $"'{l.Label.Text}' is drawn {l.FontPixels:0.0} px high");
            Assert.True(Inside(l.Pixels, window), $"'{l.Label.Text}' at {l.Pixels} leaves the window {window}");
            // Allows one unit for rounding. Labels that resize freely have no fixed box to
            // overrun, so for them only the window check counts.
            Assert.True(l.Label.Layout.BoxSize.X <= l.Label.Size.X + 1 || l.Label.Overflow == Engine.UI.Text.TextOverflow.ResizeFreely, $"'{l.Label.Text}' runs past its box");
        });
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the conversion from interface units
    /// to window pixels.
    /// </summary>
    private static bool Inside(RectF r, RectF window) =>
        r.Left >= window.Left - 0.5f && r.Top >= window.Top - 0.5f && r.Right <= window.Right + 0.5f && r.Bottom <= window.Bottom + 0.5f;

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_countdown_on_the_host_clock_has_run()
    {
        using var host = new OverlayHost(450, 800);
        var display = new KitAdDisplay(host.Layer);
        int closed = 0;
        // The reward callback throws, so an interstitial that pays out breaks the test at once.
        display.ShowFullScreen(new FullScreenAd(AdFormat.Interstitial, Ad, 5, () => { }, () => throw new InvalidOperationException("no reward for an interstitial"), () => closed++));
        host.Headless.Step();
        var view = display.FullScreen!;
        Assert.Equal(("Close in 5 s", false), (view.Countdown.Text, view.CanClose));

        // Escape is pressed while the countdown runs, and the zero in the check below shows that
        // it closed nothing.
        host.Headless.PressKey(Key.Escape);
        host.Headless.Advance(4);
        Assert.Equal(("Close in 1 s", false, 0), (view.Countdown.Text, view.CanClose, closed));

        // Together with the 4 seconds before, 5.1 have passed. The extra tenth keeps the check off
        // the exact boundary.
        host.Headless.Advance(1.1);
        Assert.True(view.CanClose);
        host.Click(view.CloseButton.Target!);
        host.Headless.Step();

        Assert.Equal(1, closed);
        Assert.Null(display.FullScreen);
        Assert.Contains(host.Log.Entries, e => e.Message == "Ad shown: interstitial");
        Assert.Contains(host.Log.Entries, e => e.Message == "Ad closed: interstitial");
    }

    [Fact]
    public void A_rewarded_ad_earns_at_the_end_of_its_countdown_and_closed_early_earns_nothing()
    {
        using var host = new OverlayHost(1280, 720);
        var display = new KitAdDisplay(host.Layer);
        var heard = new List<string>();
        display.ShowFullScreen(new FullScreenAd(AdFormat.Rewarded, Ad, 15, () => heard.Add("clicked"), () => heard.Add("reward"), () => heard.Add("closed")));
        host.Headless.Step();
        var early = display.FullScreen!;
        // Unlike an interstitial, a rewarded ad can be closed from the start; the price is the
        // lost reward.
        Assert.True(early.CanClose);
        host.Click(early.ActionButton.Target!);
        host.Headless.Advance(10);
        host.Headless.PressKey(Key.Escape);
        // Closed at 10 seconds, the ad would have reached its 15 during this second stretch. No
        // reward may come, so closing has to stop the countdown.
        host.Headless.Advance(10);
        Assert.Equal(["clicked", "closed"], heard);

        heard.Clear();
        display.ShowFullScreen(new FullScreenAd(AdFormat.Rewarded, Ad, 15, () => { }, () => heard.Add("reward"), () => heard.Add("closed")));
        host.Headless.Step();
        // The reward comes when the countdown ends, while the ad is still open, which is why it is
        // heard before the close.
        host.Headless.Advance(15.1);
        Assert.Equal("Reward earned", display.FullScreen!.Countdown.Text);
        host.Click(display.FullScreen.CloseButton.Target!);
        host.Headless.Step();
        Assert.Equal(["reward", "closed"], heard);
    }

    [Fact]
    public void The_banner_click_and_its_removal_go_through_the_pointer_and_the_log()
    {
        using var host = new OverlayHost(450, 800);
        var display = new KitAdDisplay(host.Layer);
        int clicks = 0;
        display.ShowBanner(Ad, BannerPosition.TopCenter, () => clicks++);
        host.Headless.Step();
        var strip = host.Pixels(display.Banner!.Strip);
        // Measured in window pixels: the strip starts in the top left corner and spans the full
        // 450.
        Assert.Equal((0f, 0f, 450f), (strip.Left, strip.Top, strip.Width));

        host.Click(display.Banner.Strip);
        display.HideBanner();
        host.Headless.Step();

        Assert.Equal(1, clicks);
        Assert.Null(display.Banner);
        // Other log lines are filtered out by their prefix, so only the showing and the hiding are
        // compared, in order.
        Assert.Equal(["Ad shown: banner", "Ad hidden: banner"], host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Ad ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("buy", true)]
    [InlineData("cancel", false)]
    [InlineData("enter", true)]
    [InlineData("escape", false)]
    public void The_store_dialog_answers_once_by_its_buttons_or_keys(string how, bool expected)
    {
        using var host = new OverlayHost(768, 1024);
        var dialog = new PurchaseDialog(host.Layer);
        var answers = new List<bool>();
        dialog.Confirm(Pack(), answers.Add);
        host.Headless.Step();
        var view = dialog.Current!;
        // The labels come in the order of the scene tree, so this pins their order as well as
        // their text.
        Assert.Equal(["Quillmere desktop store", "Confirm your purchase", "1150 Coins", "A purse of coins for a month of past puzzles.", "$3.99", "Cancel", "Buy"],
            host.Labels(view.SceneObject).Select(l => l.Label.Text));

        switch (how)
        {
            case "buy": host.Click(view.BuyButton.Target!); break;
            case "cancel": host.Click(view.CancelButton.Target!); break;
            case "enter": host.Headless.PressKey(Key.Enter); break;
            default: host.Headless.PressKey(Key.Escape); break;
        }

        host.Headless.Step();
        // Pressed after the dialog has answered. In the cancel and escape cases a dialog still
        // listening would add a true to the answers.
        host.Headless.PressKey(Key.Enter);

        Assert.Equal([expected], answers);
        Assert.Null(dialog.Current);
        Assert.Equal(
            ["Store dialog shown: coins_1150", "Store dialog closed: coins_1150 " + (expected ? "bought" : "cancelled")],
            host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Store dialog", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reset_that_destroys_the_layer_ends_what_it_showed_and_the_layer_comes_back()
    {
        using var host = new OverlayHost(450, 800);
        var display = new KitAdDisplay(host.Layer);
        var heard = new List<string>();
        new PurchaseDialog(host.Layer).Confirm(Pack(), buy => heard.Add("bought " + buy));
        display.ShowFullScreen(new FullScreenAd(AdFormat.Rewarded, Ad, 15, () => { }, () => heard.Add("reward"), () => heard.Add("ad closed")));
        var first = host.Layer.Root;

        // Destroys the layer's root from under the open views, with no call to their own close
        // methods.
        first.SceneObject.Destroy();
        host.Headless.Step();
        // 20 seconds is past the 15 of the ad, so a countdown that outlived its view would show up
        // as a reward.
        host.Headless.Advance(20);

        // Sorted, because the test does not care which of the two views ends first. The dialog has
        // to answer false, so that whoever waits for it is not left hanging and nothing is bought.
        Assert.Equal(["ad closed", "bought False"], heard.Order(StringComparer.Ordinal));
        // Asking for Root again must give a new, living root and not the destroyed one.
        var again = host.Layer.Root;
        Assert.NotSame(first, again);
        Assert.False(again.IsDestroyed);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("dialog")]
    [InlineData("debugger")]
    public void Keys_pressed_while_a_view_covers_the_window_never_reach_the_game(string view)
    {
        using var host = new OverlayHost(450, 800);
        var game = host.Host.CreateObject("Game").AddComponent(new KeyRecorder());
        var display = new KitAdDisplay(host.Layer);
        switch (view)
        {
            case "interstitial": display.ShowFullScreen(new FullScreenAd(AdFormat.Interstitial, Ad, 5, () => { }, () => { }, () => { })); break;
            case "dialog": new PurchaseDialog(host.Layer).Confirm(Pack(), _ => { }); break;
            default: display.ShowDebugger(new AdDebugSnapshot([], [])); break;
        }

        // The view has to be up before the first key, or the game would rightly receive it.
        host.Headless.Step();
        host.Headless.PressKey(Key.A);
        host.Headless.PressKey(Key.Backspace);
        // Escape closes the store dialog, so here the key that takes a view away must be kept from
        // the game as well.
        host.Headless.PressKey(Key.Escape);

        Assert.Empty(game.Pressed);
    }

    private sealed class KeyRecorder : Component
    {
        public List<Key> Pressed { get; } = [];

        /// <summary>
        /// Collects the keys on each update, so one that slips through for a single frame is still
        /// found at the end.
        /// </summary>
        protected override void Update() => Pressed.AddRange(Input.KeysPressed);
    }
}

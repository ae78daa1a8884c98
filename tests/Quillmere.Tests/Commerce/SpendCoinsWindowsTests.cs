/*
 * Opens the coin-spending windows through the window manager and reads them back from the static
 * window properties of SystemWindowManager. After opening, the rig is advanced where a test needs
 * the window to have settled, then labels, sale tags and active buttons are compared and a buy
 * button is clicked to see which callback runs. The bonus window takes its listing from a static
 * source, which is cleared after each test.
 */
using Components.Windows;
using Managers;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

/// <summary>The featured-set and bonus-collection buy windows and the more-coins window, opened by the window manager.</summary>
public sealed class SpendCoinsWindowsTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    /// <summary>
    /// The collection source is static and would outlive this test, so it is cleared here and not
    /// left to answer for the next one.
    /// </summary>
    public void Dispose()
    {
        BonusSpendCoinsDisplay.CollectionSource = null;
        _rig.Dispose();
    }

    /// <summary>
    /// A set offers the whole set (to get, or to complete) and the one puzzle; a group that is no set offers only
    /// the one puzzle, whose price goes to its own label, and the store.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Spend 120 Coins, Get the\nFull Set of Featured Puzzles", "SolveSeriesSet,SolvingTheme")]
    [InlineData(false, false, "Spend 120 Coins, Complete the\nFull Set of Featured Puzzles", "SolveSeriesSet,SolvingTheme")]
    [InlineData(true, true, "", "StartSolvingOneBtn,FreeBtn")]
    [InlineData(false, true, "", "StartSolvingOneBtn,FreeBtn")]
    public void The_featured_window_offers_the_set_or_the_single_puzzle(bool isFullSet, bool isNotASet, string setText, string buttons)
    {
        var spends = new List<bool>();
        // 120 is the price of the set, 15 that of the single puzzle, and 25 ends up as "25%" on
        // the sale tag.
        _rig.Windows.OpenFeatSpendWindowPopup(120, 15, "TV Time", isFullSet, spends.Add, null, 25, "winter-set", isNotASet);
        _rig.Advance(HeadlessAppRig.Settle);
        var window = SystemWindowManager.FeatSpendWindow!;

        // Names are joined in the order of this array, not of the scene, so the expected strings
        // must list the buttons in the same order.
        var shown = new[] { window.SolveSeriesSet!, window.SolvingTheme!, window.StartSolvingOneBtn!, window.FreeBtn! }
            .Where(b => b.SceneObject.ActiveSelf).Select(b => b.SceneObject.Name);
        Assert.Equal(buttons, string.Join(",", shown));
        Assert.Equal(!isNotASet, window.SpendSetLabel!.SceneObject.ActiveSelf);
        // The set text is compared only for a real set; for a group that is no set the label is
        // hidden, and its text does not matter.
        if (!isNotASet)
        {
            Assert.Equal(setText, window.SpendSetLabel.Text);
        }

        var theme = isNotASet ? window.SpendThemeOneLabel! : window.SpendThemeLabel!;
        Assert.True(theme.SceneObject.ActiveSelf);
        Assert.Equal("Spend 15 Coins, Get this\nTV Time Puzzle", theme.Text);
        Assert.Equal(("25%", true), (window.SaleTag!.PercentLabel!.Text, window.SaleTag.SceneObject.ActiveSelf));
        Assert.Equal("winter-set", window._GroupID);

        _rig.Click(isNotASet ? window.StartSolvingOneBtn! : window.SolveSeriesSet!);
        // The callback's argument says what was bought: true for the single puzzle, false for the
        // whole set. That is why it equals isNotASet for the button clicked here.
        Assert.Equal([isNotASet], spends);
    }

    [Fact]
    public void The_bonus_window_shows_its_listing_at_once_and_its_price_once_it_has_grown_in()
    {
        // Only "classics" has an offer. Its 40 becomes the sale percentage and its 54 the price on
        // the button label.
        BonusSpendCoinsDisplay.CollectionSource = id => id == "classics" ? new BonusCollectionOffer("Classics", "Ten old favourites.", "", 40, 54) : null;
        int purchases = 0;
        _rig.Windows.OpenBonusSpendWindowPopup("classics", () => purchases++, null);
        var window = SystemWindowManager.BonusSpendWindow!;
        Assert.Equal(("Classics", "Ten old favourites."), (window.CollectionTitle!.Text, window.CollectionDescription!.Text));
        Assert.Equal("40%", window.SaleTag!.PercentLabel!.Text);
        // The rig has not been advanced yet, so the price must still be blank while title,
        // description and sale tag are already filled.
        Assert.Equal("", window.ValueLabel!.Text);

        _rig.Advance(HeadlessAppRig.Settle);
        Assert.Equal("SPEND 54", window.ValueLabel.Text);
        _rig.Click(window.PurchaseCollectionButton!);
        Assert.Equal(1, purchases);
    }

    /// <summary>Only the calendar and the solving screen have a cancel event for the more-coins window.</summary>
    [Theory]
    [InlineData(GameController.CALENDAR_SCENE, "CALENDAR_NOCOINS_CANCEL")]
    [InlineData(GameController.SOLVING_SCENE, "SOLVING_NOCOINS_CANCEL")]
    [InlineData(GameController.HOME_SCENE, null)]
    public void The_more_coins_window_names_the_cancel_event_of_its_screen(string scene, string? expected)
    {
        _rig.Windows.OpenMoreCoinsWindow(false, null);
        var window = SystemWindowManager.MoreCoinsWindow!;
        // The scene is set after opening, so the event name has to follow the current value. On
        // the home screen it is null, meaning that there is no event to send.
        window.CurrentScene = scene;
        Assert.Equal(expected, window.CancelEventName);
    }
}

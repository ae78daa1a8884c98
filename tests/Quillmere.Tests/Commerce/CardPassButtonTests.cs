/*
 * Buys the thirty-day pass through the app's own screens and checks what they show before and
 * after. The app runs headless against a local publisher service shared by the class, and tests
 * click buttons, then run frames until a condition holds. The price test swaps in product data of
 * its own and refreshes the offer directly. Grants are counted through analytics events, which is
 * how a second purchase would be noticed.
 */
using System.Text.Json;
using Components;
using Components.Windows.CoinStore;
using Managers;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

/// <summary>The pass strip on home's card: the offer with the store's price buys a pass, and once it is granted the strip counts its days.</summary>
public sealed class CardPassButtonTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Fact]
    public void The_card_offer_buys_a_pass_then_shows_its_days_and_buys_no_second()
    {
        using var rig = new PlatformAppRig(service);
        var block = rig.App.Find<CurrentPuzzleBlockComponent>();
        var strip = block.passButton!;
        Assert.False(strip.ShowsActive);
        Assert.True(strip.passInactive!.ActiveInHierarchy);
        Assert.False(strip.passActive!.ActiveInHierarchy);
        Assert.Equal(CurrentPuzzleBlockComponent.PASS_OFFER_TEXT, strip.passInactive.GetComponentInChildren<Quillmere.Engine.UI.Label>()!.Text);

        // Home's arrival over (no window or busy overlay left to take the press), the offer is pressed.
        var windows = rig.Controller.sysMessageWinMgr!;
        // The press must wait until the scene change is over and nothing covers the card, or a
        // window or the overlay would take it.
        Assert.True(rig.App.RunUntil(() => !rig.Controller.IsChangingScene && !windows.AnyPopupsOpen() && !windows.BusyOverlayIsOpen), "home did not settle");
        rig.App.Click(strip.Button!);
        // The purchase takes several frames, so the test runs until the pass is active; on a
        // timeout the latest log lines explain why.
        Assert.True(rig.App.RunUntil(() => rig.Controller.PassManager!.HasActiveThirtyDayPass()), string.Join(" | ", rig.App.Log.Entries.TakeLast(15).Select(e => e.Message)));
        // The strip follows the pass a little later, so it gets a second to redraw before it is
        // read.
        rig.App.Headless.Advance(1);

        Assert.True(strip.ShowsActive);
        Assert.False(strip.passInactive.ActiveInHierarchy);
        Assert.True(strip.passActive.ActiveInHierarchy);
        Assert.Equal("No ads: 30 days left", strip.passDaysRemainingLabel!.DaysRemainingLabel!.Text);
        Assert.True(block.dailyButton!.cachedHasActivePass);

        // With a pass active the purchase is not started again.
        int grants = rig.App.Analytics.HostEvents.Count(e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED);
        // Called directly, because the offer button is no longer shown. The guard under test is in
        // the method and not in the button being hidden.
        strip.StartPassPurchase();
        rig.App.Headless.Advance(2);
        // Compared with 1 as well as with the later count; otherwise two grants from the first
        // press would go unnoticed.
        Assert.Equal(1, grants);
        Assert.Equal(grants, rig.App.Analytics.HostEvents.Count(e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED));
    }

    /// <summary>Each case: whether the product data names the pass, and whether it names it on sale.</summary>
    public static TheoryData<bool, bool> PriceCases => new()
    {
        { true, false },
        { true, true },
        { false, false },
    };

    /// <summary>
    /// Three cases cover a named pass at its normal price, one on sale, and product data without
    /// the pass. Sale without a name cannot occur, so it is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(PriceCases))]
    public void The_offer_shows_the_store_price_only_for_a_pass_the_product_data_names(bool named, bool onSale)
    {
        using var rig = new PlatformAppRig(service);
        var block = rig.App.Find<CurrentPuzzleBlockComponent>();
        var price = block.passButton!.passInactive!.GetComponent<DynamicStorePrice>()!;
        var row = price.StoreProductComponent!;
        Assert.Equal(PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID, row.ProductID);
        // Emptied first, so that an empty label afterwards means the update wrote no price, and
        // not that an old one was never there.
        row.PriceLabel!.Text = "";

        // The unnamed case still serves a product, a coin pack, so the data is valid and lacks
        // just the pass.
        ServeProducts(rig, named ? [(PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID, onSale)] : [("coins_0300", false)]);
        price.UpdateDynamicPrice();

        Assert.Equal(named ? rig.Controller.purchaseMgr!.PriceStringForCoinQuantity(row.ProductID) : "", row.PriceLabel.Text);
        // The store has a price in all three cases. An empty label is therefore due to the product
        // data and not to a missing store price.
        Assert.False(string.IsNullOrEmpty(rig.Controller.purchaseMgr!.PriceStringForCoinQuantity(row.ProductID)));
        Assert.Equal(named && onSale, row.PriceIsRed);
        // The sale colour needs both the name and the sale flag; in the other cases the label
        // keeps the row's own look.
        Assert.Equal(named && onSale ? StoreProductComponent.SalePriceLook.Text : row.PriceLook.Text, row.PriceLabel.Color);
    }

    private void ServeProducts(PlatformAppRig rig, (string Id, bool Sale)[] products)
    {
        string body = JsonSerializer.Serialize(new
        {
            Products = products.Select(p => new Dictionary<string, object>
            {
                ["ProductID"] = p.Id,
                ["BaseCoinAmount"] = 0,
                ["CurrentCoinAmount"] = 0,
                ["DisplayName"] = p.Id,
                ["Description"] = "",
                ["IsOnSale"] = p.Sale,
            }),
        });
        // Despite its name, Fail is used here with status 200 to put a prepared body in place of
        // the service's own answer.
        service.Fail("/quillmere/productdata", 200, body, 1);
        bool fetched = false;
        // The refresh is asynchronous, so the flag tells when it is done. The failure callback
        // stops the test at once with a clear message instead of letting it time out.
        ProductDataManager.Instance.RefreshProductData(() => fetched = true, () => Assert.Fail("the product data fetch failed"));
        Assert.True(rig.App.RunUntil(() => fetched));
    }

    [Fact]
    public void The_profile_pass_row_invites_buys_and_then_says_the_pass_is_active()
    {
        using var rig = new PlatformAppRig(service);
        rig.Controller.LoadNewScene(GameController.PROFILE_SCENE);
        Assert.True(rig.App.WaitForScreen(GameController.PROFILE_SCENE), string.Join(" | ", rig.App.Errors));
        // Reaching the screen is not enough: its arrival must settle before the row can take a
        // click.
        rig.App.Headless.Advance(HeadlessAppRig.Settle);
        var profile = rig.App.Find<Mediators.ProfileSceneMediator>();
        var badge = profile.PassBadge!;
        var face = (Quillmere.Engine.UI.Images.Sprite)profile.PassRowButton!.Target!;
        // The three values are the invitation text, the active text and the shine on the button.
        // The shine goes with the invitation, so the purchase flips all three.
        Assert.Equal((true, false, true), (badge.ActivateText!.SceneObject.ActiveSelf, badge.ActiveText!.SceneObject.ActiveSelf, face.Shine));

        rig.App.Click(profile.PassRowButton);
        Assert.True(rig.App.RunUntil(() => rig.Controller.PassManager!.HasActiveThirtyDayPass()), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(1);
        Assert.Equal((false, true, false), (badge.ActivateText.SceneObject.ActiveSelf, badge.ActiveText.SceneObject.ActiveSelf, face.Shine));

        // A press on the active row buys nothing more.
        int grants = rig.App.Analytics.HostEvents.Count(e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED);
        // Unlike the card's offer, this row stays clickable with a pass active, so the real button
        // is pressed here.
        rig.App.Click(profile.PassRowButton);
        rig.App.Headless.Advance(2);
        Assert.Equal((1, 1), (grants, rig.App.Analytics.HostEvents.Count(e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED)));
    }
}

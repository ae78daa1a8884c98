/*
 * Builds and fills the store row of the pass. Build stacks two faces on the shared card: the offer
 * with its buy button, and the days left of a running pass; a PassButton holds both and shows one
 * at a time. SetValues lets the base class store the values and call the overridden
 * UpdateSaleDisplay, then replaces the plain price with one that has a lead-in. The sale tag
 * follows the fixed-sale flag alone, and the price stays out of red.
 */
using System.Numerics;
using Components.Misc;
using Components.Widgets;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.CoinStore;

/// <summary>The pass's row of the store: its price after a short lead-in, and a sale mark only when the publisher names a sale.</summary>
public sealed class PassProductComponent : StoreProductComponent
{
    public const string INACTIVE_TITLE = "30-Day Pass";
    public const string INACTIVE_TEXT = "No banner or interstitial ads";
    public const string ACTIVE_TITLE = "Pass active: no ads";
    public const string DAYS_FORMAT = "{0} days left";

    public string PriceLabelPreText { get; set; } = "";

    /// <summary>The faces the store switches by whether a pass is active.</summary>
    public PassButton? Faces { get; set; }

    public override void SetValues(string? price, string coins, string originalCoins, string? saleDescription, bool fixedSale)
    {
        // Has to run first: the base writes the bare price into the same label, which would wipe
        // out the lead-in if it came later. It also calls UpdateSaleDisplay, so the override below
        // has already run when this returns.
        base.SetValues(price, coins, originalCoins, saleDescription, fixedSale);
        if (PriceLabel is not null)
        {
            // "Only" and "4.99" give "Only 4.99"; a null price leaves the lead-in and the space.
            PriceLabel.Text = PriceLabelPreText + " " + (price ?? "");
        }
    }

    public override void UpdateSaleDisplay()
    {
        // Coin amounts are ignored here, unlike in the base, where more coins than the regular
        // amount also shows the sale display.
        SaleDisplay?.SetActive(_fixedSale);
        OriginalCoin?.SceneObject.SetActive(false);
        // Puts PriceLook back on the button and the label, even during a fixed sale.
        ShowPriceRed(false);
    }

    public static new PassProductComponent Build(SceneObject parent, string productId, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild("Product " + productId);
        var parts = RowParts.Build(obj, width);
        // Positions count from the row's centre. At a width of 800 the left edge is -400 and the
        // text is 528 - 28 = 500 wide around -122, so it runs from -372 to 128 and stops 20 short
        // of the button.
        float left = -width / 2;
        float textWidth = parts.TextWidth - 28;
        float textCentre = left + 28 + (textWidth / 2);

        var inactive = obj.CreateChild("Pass Inactive");
        var title = inactive.CreateChild("Title").AddComponent(new Label(Theme.Labels.BoldLineLeft with { MinFontSize = Theme.Type.Caption })
        {
            Text = INACTIVE_TITLE,
            Size = new Vector2(textWidth, 60),
            Depth = 5,
        });
        title.SceneObject.LocalPosition = new Vector2(textCentre, -24);
        var text = inactive.CreateChild("Text").AddComponent(new Label(Theme.Labels.LineLeft with { FontSize = Theme.Type.Caption, Color = Theme.Palette.InkMuted, MinFontSize = Theme.Type.Caption })
        {
            Text = INACTIVE_TEXT,
            Size = new Vector2(textWidth, 48),
            Depth = 5,
        });
        text.SceneObject.LocalPosition = new Vector2(textCentre, 30);
        // RowParts hangs the button on the row itself; moving it under the offer face makes it
        // vanish with that face while a pass is active.
        parts.Buy.SceneObject.SetParent(inactive);
        var shine = title.SceneObject.AddComponent(new ShiningUIElement());

        var active = obj.CreateChild("Pass Active");
        var activeTitle = active.CreateChild("Title").AddComponent(new Label(Theme.Labels.BoldLineLeft with { Color = Theme.Palette.Success, MinFontSize = Theme.Type.Caption })
        {
            // This face has no button, so its texts span the whole row less 28 on each side and
            // sit on its centre.
            Text = ACTIVE_TITLE,
            Size = new Vector2(width - 56, 60),
            Depth = 5,
        });
        activeTitle.SceneObject.LocalPosition = new Vector2(0, -24);
        var days = active.CreateChild("Days").AddComponent(new Label(Theme.Labels.LineLeft with { FontSize = Theme.Type.Caption, Color = Theme.Palette.InkMuted, MinFontSize = Theme.Type.Caption })
        {
            // The raw format is the label's first text on purpose: PassDaysRemainingLabel keeps
            // whatever it finds on its first update as its format, so {0} must still be there
            // then.
            Text = DAYS_FORMAT,
            Size = new Vector2(width - 56, 48),
            Depth = 5,
        });
        days.SceneObject.LocalPosition = new Vector2(0, 30);
        var daysLabel = days.SceneObject.AddComponent(new PassDaysRemainingLabel { DaysRemainingLabel = days });
        active.SetActive(false);

        var sale = obj.CreateChild("Sale Display");
        var tag = sale.CreateChild("Sale Tag").AddComponent(new Box { Color = Theme.Palette.Gold, Pill = true, Size = new Vector2(124, 46), Depth = 6 });
        // The tag's right edge meets the end of the text area: at a width of 800 its centre is
        // -400 + 528 - 62 = 66 and it ends at 128, level with the title's box.
        tag.SceneObject.LocalPosition = new Vector2(left + parts.TextWidth - 62, -24);
        tag.SceneObject.CreateChild("Sale Tag Text").AddComponent(new Label(Theme.Labels.Badge with { FontSize = Theme.Type.Caption, MinFontSize = 1 })
        {
            Text = "SALE",
            Size = tag.Size,
            Depth = 7,
        });
        sale.SetActive(false);

        var faces = obj.AddComponent(new PassButton { passInactive = inactive, passActive = active, passInactiveShine = shine, passDaysRemainingLabel = daysLabel });
        // CoinLabel and OriginalCoin stay null, so the base fill skips them.
        return obj.AddComponent(new PassProductComponent
        {
            ProductID = productId,
            PriceLabel = parts.Buy.Label,
            SaleDisplay = sale,
            BuyButton = parts.Buy,
            PriceLabelPreText = "Only",
            Faces = faces,
        });
    }
}

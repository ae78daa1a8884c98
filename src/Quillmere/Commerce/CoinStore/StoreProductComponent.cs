/*
 * Lays out one product row and fills it from the store's text values. SetValues parses the coin
 * amounts, writes the labels and stores the sale flag, then UpdateSaleDisplay decides from those
 * stored values which sale parts show and whether the price turns red. Build assembles a coin pack
 * on top of RowParts, the card and button that PassProductComponent builds on too. Labels and sale
 * parts are optional: a null one is skipped, which lets a subclass leave some out.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.CoinStore;

/// <summary>
/// One coin pack of the store: the coins it grants, its regular amount struck through while it grants more, the
/// publisher's sale text and its price on the buy button. A sale the publisher names without extra coins shows its
/// price in red; every fill sets the price colour again, so a sale that ends leaves no red behind.
/// </summary>
public class StoreProductComponent : Component
{
    public const float Height = 132;

    private const float SaleTagWidth = 124;
    /// <summary>
    /// The sale text starts 156 from the row's left edge: a margin of 16, the tag's 124 and a gap
    /// of 16.
    /// </summary>
    private const float SaleTextLeft = 16 + SaleTagWidth + 16;

    /// <summary>The price button of a fixed sale: a light face with the price in red.</summary>
    public static readonly Theme.ControlLook SalePriceLook = Theme.Secondary with { Normal = Theme.Palette.Surface, Text = Theme.Palette.Danger };

    /// <summary>
    /// The values of the last fill. UpdateSaleDisplay reads the amounts and the flag from here, so
    /// it can run again without a new fill.
    /// </summary>
    protected int _coins;
    protected int _originalCoins;
    protected string? _saleDescription;
    protected bool _fixedSale;

    public string ProductID { get; set; } = "";

    public Label? PriceLabel { get; set; }

    public Label? CoinLabel { get; set; }

    public SceneObject? SaleDisplay { get; set; }

    public OriginialValueComponent? OriginalCoin { get; set; }

    public Label? saleLabel { get; set; }

    /// <summary>The button whose press buys this row's product.</summary>
    public Button? BuyButton { get; set; }

    /// <summary>The look of the price button outside a fixed sale.</summary>
    public Theme.ControlLook PriceLook { get; set; } = Theme.Primary;

    /// <summary>The price is shown as a sale's (red).</summary>
    public bool PriceIsRed { get; private set; }

    public virtual void SetValues(string? price, string coins, string originalCoins, string? saleDescription, bool fixedSale)
    {
        // Text that does not parse counts as 0 and does not stop the fill.
        _coins = ParseOrZero(coins);
        _originalCoins = ParseOrZero(originalCoins);
        _saleDescription = saleDescription;
        if (PriceLabel is not null)
        {
            PriceLabel.Text = price ?? "";
        }

        if (CoinLabel is not null)
        {
            // Parsed culture-independently but shown with the player's digit grouping: "12500"
            // reads 12,500 in US English.
            CoinLabel.Text = _coins.ToString("N0", CultureInfo.CurrentCulture);
        }

        if (OriginalCoin is not null)
        {
            OriginalCoin.OriginalValue = _originalCoins.ToString("N0", CultureInfo.CurrentCulture);
        }

        if (saleLabel is not null)
        {
            saleLabel.Text = saleDescription ?? "";
        }

        // The flag must be stored before the call below, which reads it and the two amounts;
        // otherwise the row would show the previous fill's sale.
        _fixedSale = fixedSale;
        UpdateSaleDisplay();
    }

    public virtual void UpdateSaleDisplay()
    {
        // Extra coins take precedence over a fixed sale. With 1200 coins against a regular 1000,
        // the sale display and the struck amount show and the price keeps its normal look,
        // whatever the flag. With 1000 against 1000, only the flag shows the sale display, and the
        // price turns red.
        bool extraCoins = _originalCoins < _coins;
        SaleDisplay?.SetActive(extraCoins || _fixedSale);
        OriginalCoin?.SceneObject.SetActive(extraCoins);
        ShowPriceRed(!extraCoins && _fixedSale);
    }

    protected void ShowPriceRed(bool red)
    {
        PriceIsRed = red;
        // Both outcomes assign a full look, so a row that is filled again does not keep the
        // colours of an earlier sale.
        var look = red ? SalePriceLook : PriceLook;
        if (BuyButton is not null)
        {
            BuyButton.Look = look;
        }

        if (PriceLabel is not null)
        {
            // PriceLabel is set separately from BuyButton and may be missing or another label, so
            // it gets the look's text colour itself.
            PriceLabel.Color = look.Text;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (saleLabel is null && SaleDisplay is not null)
        {
            // Build leaves the sale display hidden, so the search has to include inactive objects.
            // A label set beforehand is kept.
            saleLabel = SaleDisplay.GetComponentInChildren<Label>(includeInactive: true);
        }
    }

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else: "1200" gives 1200, while
    /// "1,200", " 1200", empty text and numbers beyond 32 bits give 0.
    /// </summary>
    private static int ParseOrZero(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;

    /// <summary>Builds a coin pack row of <paramref name="width"/> under <paramref name="parent"/>, its centre at the object's position.</summary>
    public static StoreProductComponent Build(SceneObject parent, string productId, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild("Product " + productId);
        var parts = RowParts.Build(obj, width);
        Atlas atlas = UIResources.For(parent.Host).Atlas("ui");
        float left = -width / 2;
        var coin = obj.CreateChild("Coin").AddComponent(new Sprite { Atlas = atlas, SpriteName = "coin", Color = Theme.Palette.Gold, Size = new Vector2(64), Depth = 5 });
        // A margin of 28 plus half the icon's 64, so the coin covers 28 to 92 from the left edge.
        coin.SceneObject.LocalPosition = new Vector2(left + 28 + 32, -22);
        var coins = obj.CreateChild("Coin Label").AddComponent(new Label(Theme.Labels.BoldLineLeft with { FontSize = Theme.Type.Title, MinFontSize = Theme.Type.Body })
        {
            Size = new Vector2(210, 72),
            Depth = 5,
        });
        // The label is 210 wide and centred, so 108 + 105 makes it start 16 after the coin and end
        // at 318; the regular amount follows at 330.
        coins.SceneObject.LocalPosition = new Vector2(left + 108 + 105, -22);

        var original = obj.CreateChild("Original Coin");
        original.LocalPosition = new Vector2(left + 330 + 70, -18);
        original.CreateChild("Value").AddComponent(new Label(Theme.Labels.LineLeft with { FontSize = Theme.Type.Caption, Color = Theme.Palette.InkMuted })
        {
            Size = new Vector2(140, 52),
            Depth = 5,
        });
        // OriginialValueComponent looks for its label among its children in Awake, so the Value
        // child is created first. Without a label it ignores the amounts it is given.
        var originalCoin = original.AddComponent(new OriginialValueComponent());

        var sale = obj.CreateChild("Sale Display");
        var description = sale.CreateChild("Sale Label").AddComponent(new Label(Theme.Labels.LineLeft with { FontSize = Theme.Type.Caption, Color = Theme.Palette.Success, MinFontSize = Theme.Type.Caption })
        {
            Size = new Vector2(parts.TextWidth - SaleTextLeft, 48),
            Depth = 5,
        });
        // The text fills what the tag leaves free. At a width of 800 it is 528 - 156 = 372 wide
        // around -58, from -244 to 128, where the text area ends.
        description.SceneObject.LocalPosition = new Vector2(left + SaleTextLeft + ((parts.TextWidth - SaleTextLeft) / 2), 34);
        var tag = sale.CreateChild("Sale Tag").AddComponent(new Box { Color = Theme.Palette.Gold, Pill = true, Size = new Vector2(SaleTagWidth, 46), Depth = 6 });
        tag.SceneObject.LocalPosition = new Vector2(left + 16 + (SaleTagWidth / 2), 36);
        tag.SceneObject.CreateChild("Sale Tag Text").AddComponent(new Label(Theme.Labels.Badge with { FontSize = Theme.Type.Caption, MinFontSize = 1 })
        {
            Text = "SALE",
            Size = tag.Size,
            Depth = 7,
        });
        // Hidden until a fill finds extra coins or a fixed sale.
        sale.SetActive(false);

        var row = obj.AddComponent(new StoreProductComponent
        {
            ProductID = productId,
            PriceLabel = parts.Buy.Label,
            CoinLabel = coins,
            SaleDisplay = sale,
            OriginalCoin = originalCoin,
            saleLabel = description,
            BuyButton = parts.Buy,
        });
        original.SetActive(false);
        return row;
    }

    /// <summary>What every product row shares: its card, and the buy button at its right.</summary>
    protected internal sealed record RowParts(Box Card, Button Buy, float TextWidth)
    {
        public const float ButtonWidth = 232;

        public static RowParts Build(SceneObject obj, float width)
        {
            var card = obj.CreateChild("Card").AddComponent(new Box
            {
                Size = new Vector2(width, Height),
                Color = Theme.Palette.Paper,
                CornerRadius = Theme.Radius.Medium,
                BorderWidth = Theme.Metrics.FieldBorder,
                BorderColor = Theme.Palette.Rule,
                Depth = 3,
            });
            // Both Build methods use this button's label as PriceLabel, so the dash stays until
            // the first SetValues.
            var buy = ControlBuilder.Button(obj, "—", Theme.Primary, new Vector2(ButtonWidth, Theme.Metrics.ControlHeight - 24), depth: 5);
            buy.SceneObject.Name = "Buy Button";
            // Leaves 20 to the card's right edge: at a width of 800 the centre is 400 - 20 - 116 =
            // 264.
            buy.SceneObject.LocalPosition = new Vector2((width / 2) - 20 - (ButtonWidth / 2), 0);
            // The 40 is 20 on either side of the button, so a width of 800 leaves 528 for text.
            return new RowParts(card, buy, width - ButtonWidth - 40);
        }
    }
}

/*
 * Runs the modal question of one purchase, from building its widgets to reporting a single yes or
 * no. Build creates the scrim and card, hands the callback to the view and wires the two buttons.
 * Clicks and keys both end in Answer, which takes the callback out of its field, destroys the
 * scene object and then calls it. OnDestroy covers a dialog torn down from elsewhere and reports a
 * refusal. Layout stacks the card's rows from the top and derives the card's height from them.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Purchasing;

/// <summary>The store dialog's view: a dimmed screen that takes every press, and a card with the product and the two buttons.</summary>
public sealed class PurchaseDialogView : OverlayView, IKeyInterceptor
{
    public const string Heading = "Confirm your purchase";
    public const string StoreCaption = "Quillmere desktop store";

    /// <summary>
    /// Non-null only while the question is open. Whoever reports the result clears it first, so the
    /// callback cannot run twice.
    /// </summary>
    private Action<bool>? _answer;

    /// <summary>
    /// This and the other widgets stay null until Build assigns them, so a view must come from
    /// Build.
    /// </summary>
    public Box Scrim { get; private set; } = null!;

    public Box Card { get; private set; } = null!;

    public Label Store { get; private set; } = null!;

    public Label Title { get; private set; } = null!;

    public Label Product { get; private set; } = null!;

    public Label Description { get; private set; } = null!;

    public Label Price { get; private set; } = null!;

    public Button BuyButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public int KeyPriority => SdkOverlayLayer.KeyPriority;

    public static PurchaseDialogView Build(SceneObject obj, UIRoot root, StoreProduct product, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(product);
        var view = new PurchaseDialogView { Root = root, _answer = answer };
        view.Scrim = obj.CreateChild("Scrim").AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Scrim, Depth = 0 });
        view.Scrim.SceneObject.AddComponent(new WidgetCollider());
        var card = obj.CreateChild("Card");
        // The pivot is the middle of the top edge, so in Layout x = 0 is the card's centre line
        // and y counts down from its top.
        view.Card = card.AddComponent(new Box { Pivot = new Vector2(0.5f, 0), Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Window, Depth = 1 });
        card.AddComponent(new WidgetCollider());
        view.Store = Paragraph(card, "Store", StoreCaption, Theme.Type.Caption, false, Theme.Palette.InkMuted, 2);
        view.Title = Paragraph(card, "Title", Heading, Theme.Type.Title, true, Theme.Palette.Ink, 2);
        view.Product = Paragraph(card, "Product", product.Listing.Title, Theme.Type.Body, true, Theme.Palette.Ink, 2);
        view.Description = Paragraph(card, "Description", product.Listing.Description, Theme.Type.Body, false, Theme.Palette.InkMuted, 2);
        view.Price = Paragraph(card, "Price", product.Listing.PriceText, Theme.Type.Headline, true, Theme.Palette.Accent, 2);
        view.CancelButton = ControlBuilder.Button(card, "Cancel", Theme.Secondary, depth: 2);
        view.BuyButton = ControlBuilder.Button(card, "Buy", Theme.Primary, depth: 2);
        // Attached after the widgets are assigned, because Layout dereferences them.
        obj.AddComponent(view);
        view.ListenClick(view.BuyButton, () => view.Answer(true));
        view.ListenClick(view.CancelButton, () => view.Answer(false));
        return view;
    }

    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Checked before Enter: if both are pressed together, this answer wins and the later
        // Answer(true) finds no callback.
        if (input.ConsumeKeyPress(Key.Escape))
        {
            Answer(false);
        }

        // The non-short-circuit | consumes both keys; with || a keypad press made together with
        // Enter would be left unconsumed.
        if (input.ConsumeKeyPress(Key.Enter) | input.ConsumeKeyPress(Key.KeypadEnter))
        {
            Answer(true);
        }

        TakeOtherKeys(input);
    }

    /// <summary>Closes the dialog and answers once; later presses do nothing.</summary>
    public void Answer(bool buy)
    {
        if (_answer is not { } answer)
        {
            return;
        }

        // Cleared before Destroy, or OnDestroy could report a refusal for a purchase the player
        // accepted.
        _answer = null;
        SceneObject.Destroy();
        answer(buy);
    }

    /// <summary>Gone without an answer (the game's scenes were reset under it): the player bought nothing.</summary>
    protected override void OnDestroy()
    {
        if (_answer is { } answer)
        {
            _answer = null;
            answer(false);
        }
    }

    protected override void Layout(Vector2 area)
    {
        Scrim.Size = area;
        float width = Math.Min(Theme.Metrics.WindowWidth, area.X - (2 * Theme.Spacing.XLarge));
        float inner = width - (2 * Theme.Metrics.WindowPadding);
        float y = Theme.Metrics.WindowPadding;
        y = Place(Store, 0, y, inner) + Theme.Spacing.Small;
        y = Place(Title, 0, y, inner) + Theme.Spacing.Large;
        y = Place(Product, 0, y, inner) + Theme.Spacing.Small;
        // An empty description takes neither a row nor a gap; StoreOffers.Parse turns a missing
        // one into an empty string.
        y = Description.Text.Length > 0 ? Place(Description, 0, y, inner) + Theme.Spacing.Large : y;
        y = Place(Price, 0, y, inner) + Theme.Spacing.Large;
        // With inner 300 and a gap of 10, each button is 145 wide and centred at -77.5 or 77.5,
        // leaving -5 to 5 free.
        float buttonWidth = (inner - Theme.Spacing.Medium) / 2;
        var buttonSize = new Vector2(buttonWidth, Theme.Metrics.ControlHeight);
        Size(CancelButton, buttonSize, new Vector2(-(buttonWidth + Theme.Spacing.Medium) / 2, y + (buttonSize.Y / 2)));
        Size(BuyButton, buttonSize, new Vector2((buttonWidth + Theme.Spacing.Medium) / 2, y + (buttonSize.Y / 2)));
        y += buttonSize.Y + Theme.Metrics.WindowPadding;
        Card.Size = new Vector2(width, y);
        // Centres the card vertically but keeps a minimum top margin, so a card taller than the
        // area overflows at the bottom, not the top.
        Card.SceneObject.LocalPosition = new Vector2(area.X / 2, Math.Max(Theme.Spacing.Large, (area.Y - y) / 2));
    }

    private static void Size(Button button, Vector2 size, Vector2 centre)
    {
        if (button.Target is { } face)
        {
            face.Size = size;
        }

        if (button.Label is { } label)
        {
            label.Size = new Vector2(size.X - (2 * Theme.Spacing.Medium), size.Y);
        }

        button.SceneObject.LocalPosition = centre;
    }
}
